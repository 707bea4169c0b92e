/*
 * Checks that files dropped on the window reach components through Input.DroppedFiles for a single
 * frame, using a component that records the list at each Update.
 */
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Tests.Hosting;

public class DroppedFilesTests
{
    private sealed class Recorder : Component
    {
        public List<IReadOnlyList<string>> Frames { get; } = new();
        /// <summary>
        /// Keeps the list itself, not a copy, so a list emptied or refilled later would show in the
        /// result.
        /// </summary>
        protected internal override void Update() => Frames.Add(Runtime.Input.DroppedFiles);
    }

    [Fact]
    public void Files_dropped_between_frames_are_seen_in_the_next_frame_only_and_in_order()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("S", s => s.Root.AddComponent<Recorder>());
        host.Runtime.Scenes.LoadNow("S");
        var recorder = host.Runtime.Scenes.Active.Root.GetComponent<Recorder>()!;
        host.Step();
        host.Runtime.Input.AddDroppedFile("/tmp/a.png");
        host.Runtime.Input.AddDroppedFile("/tmp/mã QR.jpg");
        host.Step(2);
        // The frame before the drop, the one after it, and the next.
        Assert.Equal([[], ["/tmp/a.png", "/tmp/mã QR.jpg"], []], recorder.Frames.TakeLast(3).Select(f => f.ToArray()));
    }
}
