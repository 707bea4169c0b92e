using System.Numerics;
using KidMotion.App.Pose.Camera;

namespace KidMotion.App.Tests.Pose.Camera;

/// <summary>The whole camera pipeline on generated videos: capture thread, model worker, Poll on the test thread.</summary>
[Collection(PoseModelCollection.Name)]
public sealed class CameraPoseSourceTests(PoseModelFixture model) : ScopedTest, IDisposable
{
    private const int Nose = 0, LeftHip = 23, RightHip = 24, LeftAnkle = 27, RightAnkle = 28;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private CameraPoseSource Open(string video, bool mirror = true, bool loop = true)
    {
        var settings = model.Settings with { VideoPath = video, Mirror = mirror, VideoLoop = loop };
        CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason);
        Assert.True(source is not null, reason);
        Assert.Null(reason);
        return source;
    }

    /// <summary>Polls like the frame loop does, once per model result, until <paramref name="done"/>.</summary>
    private static List<List<Vector2>> PollUntil(CameraPoseSource source, Func<List<List<Vector2>>, bool> done)
    {
        var lists = new List<List<Vector2>>();
        while (!done(lists))
        {
            Assert.True(CameraWorker.NextResultOrEnd(source), $"no result came, with {lists.Count} lists; problem: {source.Problem}");
            List<Vector2>? list = source.Poll(0);
            if (list is not null) lists.Add(list);
            Assert.False(source.Drained && !done(lists), $"the pictures ended with {lists.Count} lists; problem: {source.Problem}");
        }
        return lists;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PersonGives33PointsInTheAnnotationSpaceOfTheShownPicture(bool mirror)
    {
        // the person stands right of centre in the captured frame; a red mark sits in its top-left corner
        string video = CameraTestMedia.WriteVideo(temp.File("person.avi"), CameraTestMedia.Repeat(() =>
        {
            var f = CameraTestMedia.PersonFrame(900, 360);
            f[new OpenCvSharp.Rect(0, 0, 48, 48)].SetTo(new OpenCvSharp.Scalar(0, 0, 255));
            return f;
        }, 30));
        using var source = Open(video, mirror);
        int presentResults = 0;
        source.ResultPublished = r => { if (r.Points is not null) Interlocked.Increment(ref presentResults); };

        var lists = PollUntil(source, l => l.Count >= 10);

        foreach (var points in lists)
        {
            Assert.Equal(33, points.Count);
            Assert.All(points, p =>
            {
                Assert.Equal(MathF.Truncate(p.X), p.X);
                Assert.Equal(MathF.Truncate(p.Y), p.Y);
                Assert.InRange(p.X, -1400, 1400);
                Assert.InRange(p.Y, -900, 900);
            });
        }
        // at most one new list per model result
        Assert.True(lists.Count <= Volatile.Read(ref presentResults), $"{lists.Count} lists from {presentResults} results");

        List<Vector2> last = lists[^1];
        Vector2 nose = last[Nose];
        float hipsY = MathF.Max(last[LeftHip].Y, last[RightHip].Y);
        float anklesY = MathF.Max(last[LeftAnkle].Y, last[RightAnkle].Y);
        Assert.True(nose.Y > hipsY && hipsY > anklesY, $"nose {nose.Y}, hips {hipsY}, ankles {anklesY}");
        // frame 1280x720 shown 1080 high: scale 1.5; the nose is about 210 px right of centre, 100 px above it
        Assert.InRange(mirror ? -nose.X : nose.X, 200, 450);
        Assert.InRange(nose.Y, 50, 260);

        var picture = source.Picture;
        Assert.NotNull(picture);
        Assert.Equal((CameraTestMedia.Width, CameraTestMedia.Height), (picture.Width, picture.Height));
        int corner = mirror ? (picture.Width - 10) * 4 : 10 * 4;
        int i = 10 * picture.Width * 4 + corner;
        Assert.True(picture.Pixels[i] > 180 && picture.Pixels[i + 1] < 80 && picture.Pixels[i + 2] < 80,
            $"red mark expected at the {(mirror ? "right" : "left")}, got {picture.Pixels[i]},{picture.Pixels[i + 1]},{picture.Pixels[i + 2]}");
        Assert.Null(source.Problem);
    }

    [Fact]
    public void NobodyInFrameGivesNullWhilePicturesKeepComing()
    {
        string video = CameraTestMedia.WriteVideo(temp.File("empty.avi"), CameraTestMedia.Repeat(CameraTestMedia.NobodyFrame, 20));
        using var source = Open(video);
        var results = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        source.ResultPublished = r => results.Enqueue(r.Points is not null);

        var lists = PollUntil(source, _ => results.Count >= 8);

        Assert.DoesNotContain(true, results);
        Assert.Empty(lists);
        Assert.NotNull(source.Picture);
        Assert.Null(source.Problem);
    }

    [Fact]
    public void PersonLostAndFoundAgainElsewhere()
    {
        // frames left of centre, with nobody, right of centre; played once, each frame read when the worker
        // has taken the last one, so every frame gets its result however busy the machine is
        const int there = 15, gone = 12, all = there + gone + there;
        var frames = CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(450, 360), there)
            .Concat(CameraTestMedia.Repeat(CameraTestMedia.NobodyFrame, gone))
            .Concat(CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(850, 360), there));
        string video = CameraTestMedia.WriteVideo(temp.File("lost.avi"), frames);
        var settings = model.Settings with { VideoPath = video, Mirror = false, VideoLoop = false, VideoRealTime = false };
        using CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason);
        Assert.True(source is not null, reason);
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(long index, bool present)>();
        source.ResultPublished = r => seen.Enqueue((r.FrameSequence - 1, r.Points is not null));

        // to the video's end, polled after each result
        var lists = new List<List<Vector2>>();
        while (!source.Drained)
        {
            Assert.True(CameraWorker.NextResultOrEnd(source), "the video never ended");
            if (source.Poll(0) is { } list) lists.Add(list);
        }
        if (source.Poll(0) is { } last) lists.Add(last);
        Assert.NotNull(source.Problem);

        var results = seen.ToArray();
        Assert.Equal(Enumerable.Range(0, all).Select(i => (long)i), results.Select(r => r.index));
        // found by the search on the first frame, published from the next, once it shows again
        Assert.All(results[1..there], r => Assert.True(r.present, $"frame {r.index}"));
        Assert.All(results[there..(there + gone)], r => Assert.False(r.present, $"frame {r.index}"));
        // found again within a few search rounds and followed to the end
        int back = Array.FindIndex(results, there + gone, r => r.present);
        Assert.InRange(back, there + gone + 1, there + gone + 5);
        Assert.All(results[back..], r => Assert.True(r.present, $"frame {r.index}"));
        // found again 400 px further right: 600 annotation units
        float moved = lists[^1][Nose].X - lists[0][Nose].X;
        Assert.InRange(moved, 520, 680);
    }

    [Fact]
    public void TwoChildrenInTwoZonesAreFollowedApartAndNeverSwapped()
    {
        // two children a little over a third of the frame high on a busy room, each swaying in their own half,
        // the video played in a loop
        string video = CameraTestMedia.WriteVideo(temp.File("two.avi"), Enumerable.Range(0, 75).Select(i =>
        {
            int sway = (int)Math.Round(30 * Math.Sin(i * 0.3));
            return CameraTestMedia.Composed("home.jpg", [(260, 330 + sway, 400), (260, 950 - sway, 420)], i, out _);
        }));
        var settings = model.Settings with { VideoPath = video, Mirror = true, VideoLoop = true };
        using CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason, start: false);
        Assert.True(source is not null, reason);
        source.Players = 2;
        Assert.True(source.Capture.Start());

        var lists = new[] { new List<List<Vector2>>(), new List<List<Vector2>>() };
        void PollBoth()
        {
            if (source.Poll(0) is { } first) lists[0].Add(first);
            if (source.PollPlayer(1) is { } second) lists[1].Add(second);
        }
        // played round until each child has been followed a while, however busy the machine is
        while (lists[0].Count < 8 || lists[1].Count < 8)
        {
            Assert.True(CameraWorker.NextResultOrEnd(source), $"{lists[0].Count} and {lists[1].Count} lists; problem: {source.Problem}");
            PollBoth();
        }

        // mirrored: the child on the frame's right is the screen's left, player 1's; each stays on their side
        Assert.All(lists[0], p => Assert.True(Hips(p).X < -100, $"player 1 at {Hips(p)}"));
        Assert.All(lists[1], p => Assert.True(Hips(p).X > 100, $"player 2 at {Hips(p)}"));
        Assert.Null(source.PollPlayer(2));
    }

    private static Vector2 Hips(List<Vector2> p) => (p[LeftHip] + p[RightHip]) / 2;

    [Fact]
    public void CameraCanBeOpenedWithoutStartingStoppedAndStartedAgain()
    {
        // the camera source object lives across screens: opened, started for a game, stopped after it
        string video = CameraTestMedia.WriteVideo(temp.File("person.avi"), CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(640, 360), 30));
        var settings = model.Settings with { VideoPath = video };
        using CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason, start: false);
        Assert.True(source is not null, reason);
        Assert.True(source.Capture.IsOpen);
        Assert.False(source.Capture.IsRunning);
        CameraWorker.Idle(source);
        Assert.Null(source.Poll(0));
        Assert.Null(source.Picture);

        for (int round = 0; round < 2; round++)
        {
            Assert.True(source.Capture.Start());
            PollUntil(source, l => l.Count >= 3);
            source.Capture.Stop();
            Assert.False(source.Capture.IsOpen);
            Assert.Null(source.Problem);
            // the last frame read before the stop may still be shown, and a model run in flight may still land
            CameraWorker.Drain(source);
            source.Poll(0);
            long frames = source.Capture.Sequence;
            int version = source.Picture!.Version;
            CameraWorker.Idle(source);
            Assert.Null(source.Poll(0));
            Assert.Equal(frames, source.Capture.Sequence);
            Assert.Equal(version, source.Picture.Version);
        }
    }
}
