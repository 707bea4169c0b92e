/*
 * Plays videos as if they were a camera and follows the body points through the pose pipeline to
 * the game. PoseSources.Select builds the source through the factory, whose LastMade gives the
 * test the pipeline, and PoseTestRig holds the camera node and collects what is delivered. The
 * tests wait for a model result and then step the host once, so the outcome does not depend on how
 * fast the model runs. InLayer converts positions read off the photo into layer units for
 * comparison.
 */
using KidMotion.App.Pose;
using KidMotion.Engine.Input;
using KidMotion.App.Pose.Camera;

namespace KidMotion.App.Tests.Pose.Camera;

/// <summary>The camera tracker behind the kept camera source and a screen's annotation layer, on the headless host.</summary>
[Collection(PoseModelCollection.Name)]
public sealed class CameraFeedTests(PoseModelFixture model) : ScopedTest, IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Answers the factory's settings lookups from the test and gives null for other keys. The
    /// model folder is the fixture's, so the test uses the model that is already there.
    /// </summary>
    private OpenCvCameraFactory FullModelFactory()
    {
        string modelDir = Path.GetDirectoryName(model.ModelPath)!;
        return new OpenCvCameraFactory(key => key switch
        {
            "PoseModel" => "full",
            "PoseModelDir" => modelDir,
            _ => null,
        }, TestClock.Held);
    }

    [Fact]
    public void AVideoAsTheCameraFeedsTheAnnotationLayerAndStopsWithTheSource()
    {
        string video = CameraTestMedia.WriteVideo(temp.File("person.avi"), CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(640, 360), 30));
        var factory = FullModelFactory();
        using var selection = PoseSources.Select("video:" + video, new InputState(), factory);
        Assert.Equal("video", selection.Kind);
        // Filled while Select creates the source, so it can only be read afterwards.
        var pipeline = factory.LastMade!;
        using var rig = new PoseTestRig(selection);
        rig.Camera.InitializeWebCamTexture();
        rig.Camera.Play();

        // a frame of the game after each model result
        while (rig.Delivered.Count < 3)
        {
            // Fails as soon as the video has ended or no result comes, so missing points cannot
            // leave the loop running forever.
            Assert.True(CameraWorker.NextResultOrEnd(pipeline) && !pipeline.Drained,
                "no points reached the annotation layer; problem: " + rig.Camera.Problem);
            rig.Host.Step();
        }

        var points = rig.Delivered[^1].Points;
        Assert.Equal(33, points.Count);
        // Y grows upward in the layer, so the nose (point 0) has the larger value than the ankle
        // (point 27).
        Assert.True(points[0].Y > points[27].Y, "nose above ankle");
        // the joints land where they are in the picture: (x, y) read off the photo, 548x342 pixels
        AssertPair(points, 15, 16, (75, 95), (355, 165), "wrists");
        // The midpoint of both hips is the same whichever one the model calls left, so no pairing
        // is needed.
        AssertNear(points, (points[23] + points[24]) / 2, (270, 238), "hips");
        AssertPair(points, 25, 26, (355, 250), (235, 282), "knees");
        AssertPair(points, 27, 28, (420, 265), (260, 315), "ankles");
        Assert.NotNull(rig.Camera.Picture);
        Assert.Null(rig.Camera.Problem);

        rig.Camera.Stop();
        int delivered = rig.Delivered.Count;
        // Lets the worker finish what it had in hand, so a result that arrives after Stop would
        // show up in the count during the five steps.
        CameraWorker.Drain(pipeline);
        rig.Host.Step(5);
        Assert.Equal(delivered, rig.Delivered.Count);
        Assert.False(rig.Camera.IsPlaying);
    }

    [Fact]
    public void TwoChildrenBeforeTheKeptCameraSourceReachTheGameEachInTheirHalf()
    {
        // the game's own path: the kept camera source, asked for two children, hands each child over
        string video = CameraTestMedia.WriteVideo(temp.File("two.avi"), Enumerable.Range(0, 40).Select(i =>
            CameraTestMedia.Composed("home.jpg", [(260, 330, 400), (260, 950, 420)], i, out _)));
        var factory = FullModelFactory();
        using var selection = PoseSources.Select("video:" + video, new InputState(), factory);
        var pipeline = factory.LastMade!;
        using var rig = new PoseTestRig(selection);
        // Set before playing starts, so that the source is asked for two bodies from the outset.
        rig.Camera.Players = 2;
        rig.Camera.InitializeWebCamTexture();
        rig.Camera.Play();
        Assert.True(rig.Camera.CanFollowTwo);

        var (left, right) = (new List<System.Numerics.Vector2>(), new List<System.Numerics.Vector2>());
        while (left.Count < 3 || right.Count < 3)
        {
            Assert.True(CameraWorker.NextResultOrEnd(pipeline) && !pipeline.Drained,
                $"{left.Count} and {right.Count} results reached the game; problem: {rig.Camera.Problem}");
            // A child's points stay readable between results. Comparing frame numbers around the
            // step counts a result only when it is new, so each child needs three fresh ones.
            long[] before = [rig.Camera.LatestFrameOf(0), rig.Camera.LatestFrameOf(1)];
            rig.Host.Step();
            if (rig.Camera.LatestFrameOf(0) != before[0] && rig.Camera.LatestPointsOf(0) is { } a) left.Add((a[23] + a[24]) / 2);
            if (rig.Camera.LatestFrameOf(1) != before[1] && rig.Camera.LatestPointsOf(1) is { } b) right.Add((b[23] + b[24]) / 2);
        }
        // mirrored: the child on the frame's right plays on the screen's left
        Assert.All(left, h => Assert.True(h.X < -100, $"player 1's hips at {h}"));
        // The 100 units on either side of the middle keep a body standing near the centre from
        // passing for either child.
        Assert.All(right, h => Assert.True(h.X > 100, $"player 2's hips at {h}"));
    }

    // a photo pixel in the annotation layer: the photo 600 high, centred in the 1280x720 frame,
    // shown mirrored and 1080 units high with the origin in the middle
    private static System.Numerics.Vector2 InLayer((float X, float Y) photo)
    {
        // The photo's hips at (270, 238) show the steps: scale is about 1.754, which puts them at
        // about (633, 477.5) in the frame. Mirroring, turning Y upward and multiplying by 1.5,
        // which is 1080 / 720, gives about (10.5, -176).
        const float scale = 600f / 342;
        float fx = 640 + (photo.X - 548 / 2f) * scale, fy = 360 + (photo.Y - 342 / 2f) * scale;
        return new System.Numerics.Vector2(-(fx - 640) * 1.5f, (360 - fy) * 1.5f);
    }

    /// <summary>
    /// In layer units: 120 is 80 pixels of the frame, or about 46 pixels of the photo.
    /// </summary>
    private const float Reach = 120;

    private static void AssertNear(IReadOnlyList<System.Numerics.Vector2> all, System.Numerics.Vector2 seen, (float, float) photo, string what)
    {
        var want = InLayer(photo);
        Assert.True(System.Numerics.Vector2.Distance(seen, want) < Reach,
            $"{what} at {seen}, the picture has them at {want}; all: {string.Join(" ", all.Select(p => $"{p.X:0},{p.Y:0}"))}");
    }

    // left and right as the model names them may swap: either way round
    private static void AssertPair(IReadOnlyList<System.Numerics.Vector2> all, int a, int b, (float, float) one, (float, float) other, string what)
    {
        var (p, q) = (all[a], all[b]);
        var (u, v) = (InLayer(one), InLayer(other));
        // Taking the worse distance of each pairing makes both joints fit under the same pairing.
        // Judging each joint by its nearest target alone would accept both wrists lying on one
        // spot.
        float straight = MathF.Max(System.Numerics.Vector2.Distance(p, u), System.Numerics.Vector2.Distance(q, v));
        float crossed = MathF.Max(System.Numerics.Vector2.Distance(p, v), System.Numerics.Vector2.Distance(q, u));
        Assert.True(MathF.Min(straight, crossed) < Reach,
            $"{what} at {p} and {q}, the picture has them at {u} and {v}; all: {string.Join(" ", all.Select(x => $"{x.X:0},{x.Y:0}"))}");
    }

    [Fact]
    public void InAutoModeACameraThatStopsGivesWayToTheSimulatedBody()
    {
        // the "camera" is a video that plays once, so its pictures stop after a second
        string video = CameraTestMedia.WriteVideo(temp.File("once.avi"), CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(640, 360), 30));
        string modelDir = Path.GetDirectoryName(model.ModelPath)!;
        // PoseModel is not answered here, so the choice of model is left to the factory; VideoLoop
        // is “false” so that the pictures really end.
        var factory = new OpenCvCameraFactory(key => key switch
        {
            "Camera:Video" => video,
            "Camera:VideoLoop" => "false",
            "PoseModelDir" => modelDir,
            _ => null,
        }, TestClock.Held);
        // Capture starts before the selection is made, so that the switch is sure to be recorded.
        using var log = KidMotion.Engine.Log.Capture();
        using var selection = PoseSources.Select("auto", new InputState(), factory);
        Assert.Equal("camera", selection.Kind);
        var pipeline = factory.LastMade!;
        using var rig = new PoseTestRig(selection);
        rig.Camera.InitializeWebCamTexture();
        rig.Camera.Play();

        // a frame of the game after each model result, up to the end of the pictures
        while (!pipeline.Drained)
        {
            Assert.True(CameraWorker.NextResultOrEnd(pipeline), "the pictures never ended; problem: " + rig.Camera.Problem);
            rig.Host.Step();
        }
        // The end of the pictures does not switch the source at once; the host needs further
        // frames to notice it, here up to the given limit.
        Assert.True(rig.Host.StepUntil(() => rig.Camera.Selected?.Kind == "simulated", 60), "never fell back; problem: " + rig.Camera.Problem);
        // Taken right after the switch as the mark for later: a higher count after ten more steps
        // must come from the simulated body.
        int fromCamera = rig.Delivered.Count;
        Assert.True(fromCamera > 0, "the camera delivered nothing before it stopped");
        Assert.True(log.Contains("switching to simulated"), "the switch is logged");

        rig.Host.Step(10);
        // The camera node goes on playing through the switch; its source is exchanged and the old
        // problem is gone, so the game needs no restart.
        Assert.True(rig.Camera.IsPlaying);
        Assert.Equal("simulated", rig.Camera.Source?.Name);
        Assert.True(rig.Delivered.Count > fromCamera, "the simulated body delivers");
        Assert.Null(rig.Camera.Problem);
    }
}
