/*
 * Feeds the camera source missing, broken or interrupted input and expects a readable reason
 * instead of an exception or an endless wait. CameraPoseFactory.TryCreate answers a bad setup with
 * null and a reason, while a source or capture that fails later reports through its Problem
 * property. Videos and damaged models are written to a temporary folder that is deleted with each
 * test instance, and the good model comes from the shared fixture.
 */
using KidMotion.App.Pose.Camera;

namespace KidMotion.App.Tests.Pose.Camera;

/// <summary>Nothing to see, broken files, a bad model: a clear reason, no exception, no hang.</summary>
[Collection(PoseModelCollection.Name)]
public sealed class CameraBadInputTests(PoseModelFixture fixture) : ScopedTest, IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public enum Case { NoCamera, MissingVideo, CorruptVideo, MissingModel, WrongChecksumModel }

    [Theory]
    [InlineData(Case.NoCamera, "camera số 63")]
    [InlineData(Case.MissingVideo, "Không thấy tệp video")]
    [InlineData(Case.CorruptVideo, "Không mở được tệp video")]
    [InlineData(Case.MissingModel, "tools/fetch-pose-model.sh")]
    [InlineData(Case.WrongChecksumModel, "SHA-256")]
    public void NoSourceAndAReasonThatSaysWhatIsMissing(Case what, string reasonPart)
    {
        // Start from settings in which everything works and let each case break a single thing, so
        // the reason can only come from that one.
        string goodVideo = CameraTestMedia.WriteVideo(temp.File("ok.avi"), CameraTestMedia.Repeat(CameraTestMedia.NobodyFrame, 3));
        string modelDir = Path.Combine(temp.Path, "models");
        Directory.CreateDirectory(modelDir);
        // With fetching off, a missing or damaged model is reported and not replaced by a
        // download.
        var settings = new CameraSettings { VideoPath = goodVideo, ModelDirectory = Path.GetDirectoryName(fixture.ModelPath), FetchModel = false };
        switch (what)
        {
            case Case.NoCamera:
                // The video path has to be cleared, as the working video would otherwise be used
                // instead of the device.
                settings = settings with { VideoPath = null, Device = 63 };
                break;
            case Case.MissingVideo:
                settings = settings with { VideoPath = temp.File("nothing-here.mp4") };
                break;
            case Case.CorruptVideo:
                // A fixed byte pattern rather than random data, so each run meets the same file.
                // The cast keeps the low eight bits: i = 37 gives 259, stored as 3.
                File.WriteAllBytes(temp.File("broken.mp4"), [.. Enumerable.Range(0, 20000).Select(i => (byte)(i * 7))]);
                settings = settings with { VideoPath = temp.File("broken.mp4") };
                break;
            case Case.MissingModel:
                settings = settings with { ModelDirectory = modelDir };
                break;
            case Case.WrongChecksumModel:
                // The name is right and only the content is wrong, so this reaches the checksum
                // and not the missing-file case.
                File.WriteAllBytes(Path.Combine(modelDir, PoseModelStore.FileName(PoseModelKind.Full)), [1, 2, 3]);
                settings = settings with { ModelDirectory = modelDir };
                break;
        }

        CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason);

        Assert.Null(source);
        Assert.NotNull(reason);
        Assert.Contains(reasonPart, reason, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void FetchReplacesADamagedModelInTheCache()
    {
        string dir = Path.Combine(temp.Path, "cache");
        Directory.CreateDirectory(dir);
        string target = Path.Combine(dir, PoseModelStore.FileName(PoseModelKind.Lite));
        File.WriteAllText(target, "not a model");

        string? path = PoseModelStore.Ensure(new CameraSettings { Model = PoseModelKind.Lite, ModelDirectory = dir }, out string? problem);

        // The same path comes back, so the damaged file was replaced where it lay.
        Assert.Equal(target, path);
        Assert.Null(problem);
        Assert.True(File.Exists(Path.Combine(dir, "NOTICE-pose-model.txt")));
        // Loading is the final proof: the text written above could not be opened as a model.
        using var model = new PoseLandmarkModel(path!, 2);
    }

    [Fact]
    public void ACameraWithoutAPictureForThreeSecondsIsStalledUntilTheNextOne()
    {
        // one picture a second, timed by a clock the test moves
        string video = CameraTestMedia.WriteVideo(temp.File("slow.avi"), CameraTestMedia.Repeat(CameraTestMedia.NobodyFrame, 5), fps: 1);
        var clock = new TestClock();
        using var capture = new CameraCapture(fixture.Settings with { VideoPath = video, VideoRealTime = true, StallClock = clock });
        Assert.True(capture.Start());
        Assert.True(capture.FrameArrived.WaitOne(CameraWorker.Guard), "no picture came");
        Assert.Null(capture.Problem);

        // read only with every picture from before the clock moved: one slipping in between means another try
        string? problem;
        long seen;
        // Pictures arrive on another thread and one of them would clear the stall. If Sequence is
        // the same before and after, no picture came between moving the clock and reading Problem;
        // otherwise the round is repeated.
        do
        {
            seen = capture.Sequence;
            clock.Advance(CameraCapture.StallTime + TimeSpan.FromSeconds(1));
            problem = capture.Problem;
        }
        while (capture.Sequence != seen);
        Assert.Contains("không gửi hình nữa", problem);

        while (capture.Sequence == seen) Assert.True(capture.FrameArrived.WaitOne(CameraWorker.Guard), "no picture came again");
        // The stall is not final: the next picture clears it without a restart.
        Assert.Null(capture.Problem);
    }

    [Fact]
    public void VideoThatEndsOrBreaksOffReportsItAndPollStaysQuiet()
    {
        // a video cut off in the middle: plays what it has, then says the pictures stopped
        string video = CameraTestMedia.WriteVideo(temp.File("cut.avi"), CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(640, 360), 30));
        // Cutting the file in half leaves a start that still opens, so the failure comes during
        // play and not in TryCreate.
        byte[] bytes = File.ReadAllBytes(video);
        File.WriteAllBytes(video, bytes[..(bytes.Length / 2)]);
        var settings = fixture.Settings with { VideoPath = video, VideoLoop = false };
        using CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason);
        Assert.True(source is not null, reason);

        CameraWorker.Drain(source);
        Assert.NotNull(source.Problem);
        // The first Poll may still hand over a last waiting result; only the second has to come
        // back empty.
        source.Poll(0);
        Assert.Null(source.Poll(0));
        // The last picture stays available after the pictures have ended.
        Assert.NotNull(source.Picture);
        // Either the capture has stopped or it gives a problem; running on without a word is what
        // is ruled out.
        Assert.False(source.Capture.IsRunning && source.Capture.Problem is null);
    }
}
