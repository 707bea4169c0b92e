/*
 * Builds a small running app around WebCamSource: a camera on a persistent node, a screen with two
 * annotation layers, and an empty screen to switch to. The constructor selects the source before
 * it loads the screen, because the layer starts the camera. Tests then step Host and read the
 * deliveries, each kept with its frame number.
 */
using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Pose;

/// <summary>A headless host with the kept camera source and a screen holding an annotation layer per child (the second delivers only when two play).</summary>
internal sealed class PoseTestRig : IDisposable
{
    public const string ScreenName = "PoseTest";

    public PoseTestRig(PoseSelection? selection)
    {
        Host = new HeadlessHost();
        var node = new Node("WebCamSource");
        Host.Runtime.Scenes.Persistent.Add(node);
        Camera = node.AddComponent<WebCamSource>();
        Camera.Select(selection);
        // Runs on each load, so reloading the screen replaces Annotation while Delivered keeps
        // growing.
        Host.Runtime.Scenes.Register(ScreenName, scene =>
        {
            var layer = scene.Root.AddChild("PoseLayer", 1920, 1080);
            Annotation = layer.AddComponent<PointListAnnotation>();
            // Keeps the list itself, not a copy, so tests can check whether deliveries share one.
            Annotation.handleData = points => Delivered.Add((Host.Runtime.Clock.FrameCount, points));
            var second = scene.Root.AddChild("PoseLayer2", 1920, 1080).AddComponent(new PointListAnnotation { player = 1 });
            second.handleData = points => DeliveredSecond.Add((Host.Runtime.Clock.FrameCount, points));
        });
        Host.Runtime.Scenes.Register("Other", _ => { });
        Host.Runtime.Scenes.LoadNow(ScreenName);
    }

    public HeadlessHost Host { get; }
    public WebCamSource Camera { get; }
    public PointListAnnotation Annotation { get; private set; } = null!;
    public List<(long Frame, List<Vector2> Points)> Delivered { get; } = new();
    public List<(long Frame, List<Vector2> Points)> DeliveredSecond { get; } = new();

    public static PoseSelection Scripted(ScriptedPoseSource source) => new("scripted", "test", _ => source);

    public void Dispose()
    {
        // Scene loads leave a persistent node in place, so it has to be removed here.
        Camera.Node.Destroy();
    }
}
