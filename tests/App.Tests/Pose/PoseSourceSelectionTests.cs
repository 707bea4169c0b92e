/*
 * Checks how a setting string becomes a pose source and how long the camera tracker behind it
 * lives. PoseSources.Select returns a selection with a kind and a reason, asking the factory for a
 * tracker where a camera or video is wanted; the source itself is made later by Create. The fakes
 * stand in for hardware: FakeFactory notes each request and either refuses or hands out a
 * FakeTracker, whose counters show when it is opened, started and stopped.
 */
using KidMotion.App.Pose;
using KidMotion.Engine;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Tests.Pose;

public class PoseSourceSelectionTests : ScopedTest
{
    private sealed class FakeTracker : ICameraTracker
    {
        public int Opens, Starts, Stops;
        public bool Disposed;
        public string Name => "camera";
        public Bitmap? Picture => null;
        public string? Problem => null;
        public bool Capturing;
        /// <summary>
        /// Gives points only between Start and Stop, so a delivery proves that the tracker was
        /// started and not merely opened.
        /// </summary>
        public List<System.Numerics.Vector2>? Poll(double time) => Capturing ? Enumerable.Repeat(System.Numerics.Vector2.Zero, 33).ToList() : null;
        public bool Open() { Opens++; return true; }
        public bool Start() { Starts++; Capturing = true; return true; }
        public void Stop() { Stops++; Capturing = false; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// A null reason makes TryCreate succeed; any other text makes it fail and comes back as why.
    /// </summary>
    private sealed class FakeFactory(string? reason) : ICameraSourceFactory
    {
        public readonly List<string?> Asked = new();
        public FakeTracker? Made;

        public ICameraTracker? TryCreate(string? videoPath, int preferredWidth, out string? why)
        {
            Asked.Add(videoPath);
            why = reason;
            // Made keeps the new tracker for the test to inspect and stays null after a refusal.
            return reason is null ? Made = new FakeTracker() : null;
        }
    }

    [Theory]
    [InlineData("auto", null, "camera")]
    [InlineData("", null, "camera")]
    [InlineData("auto", "Không tìm thấy camera số 0", "simulated")]
    [InlineData("simulated", null, "simulated")]
    [InlineData("AUTO", "no model", "simulated")]
    [InlineData("nonsense", "no camera", "simulated")]
    [InlineData("camera", null, "camera")]
    [InlineData("camera", "Không tìm thấy camera số 0", "camera")]
    [InlineData("video:/tmp/clip.mp4", null, "video")]
    [InlineData("recorded:/tmp/x.jsonl", null, "recorded")]
    public void The_setting_picks_the_source_and_the_log_says_why(string setting, string? cameraProblem, string kind)
    {
        // The same missing camera has two outcomes: auto and an unknown word fall back to
        // simulated, while an explicit camera keeps its kind.
        var factory = new FakeFactory(cameraProblem);
        using var log = Log.Capture();

        using var selection = PoseSources.Select(setting, new InputState(), factory);

        Assert.Equal(kind, selection.Kind);
        Assert.True(log.Contains($"pose source: {kind} ("));
        // The factory's own words must survive into the reason, or a fallback would hide its
        // cause.
        if (cameraProblem is not null && factory.Asked.Count > 0) Assert.Contains(cameraProblem, selection.Reason);
        if (setting.StartsWith("video:")) Assert.Equal("/tmp/clip.mp4", Assert.Single(factory.Asked));
        if (setting == "camera" && cameraProblem is not null)
        {
            // an explicit choice is not swapped for another kind: its sources say what is wrong
            using var source = selection.Create();
            Assert.Equal(cameraProblem, source.Problem);
            Assert.Null(source.Poll(0));
        }
    }

    [Fact]
    public void Without_a_camera_tracker_auto_is_the_simulated_body()
    {
        // Having no factory counts as having no camera and is not an error.
        using var selection = PoseSources.Select("auto", new InputState(), null);
        Assert.Equal("simulated", selection.Kind);
        using var source = selection.Create();
        Assert.IsType<SimulatedBody>(source);
    }

    [Fact]
    public void The_camera_tracker_is_made_once_opened_per_game_started_by_the_layer_and_stopped_between_games()
    {
        var factory = new FakeFactory(null);
        // No using here, because the test disposes the selection itself and then looks at the
        // tracker.
        var selection = PoseSources.Select("camera", new InputState(), factory);
        Assert.Equal((0, 0, 1), (factory.Made!.Opens, factory.Made.Starts, factory.Made.Stops));   // the camera is let go until needed
        using var rig = new PoseTestRig(selection);   // the layer starts the camera
        rig.Host.Step(2);
        var tracker = factory.Made!;
        Assert.Equal((1, 1, 1), (tracker.Opens, tracker.Starts, tracker.Stops));
        Assert.Equal(2, rig.Delivered.Count);

        rig.Camera.Stop();                            // leaving a game
        // Leaving adds one stop, and the next game adds one open and one start, which takes the
        // counts from (1, 1, 1) to (2, 2, 2) on the same tracker.
        rig.Camera.InitializeWebCamTexture();         // the next game
        rig.Host.Runtime.Scenes.LoadNow(PoseTestRig.ScreenName);
        rig.Host.Step();
        Assert.Equal((2, 2, 2), (tracker.Opens, tracker.Starts, tracker.Stops));
        Assert.Single(factory.Asked);
        // Stopping the camera must leave the tracker alive for the next game; it ends only with
        // the selection.
        Assert.False(tracker.Disposed);

        rig.Camera.Stop();
        selection.Dispose();
        Assert.True(tracker.Disposed);
    }
}
