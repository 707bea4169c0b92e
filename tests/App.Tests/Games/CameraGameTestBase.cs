using KidMotion.App.Pose;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Games;

/// <summary>
/// A game screen fed by a pose source through the camera component, as the app plays it, in a
/// headless host at 60 frames a second.
/// </summary>
public abstract class CameraGameTestBase : ShellTestBase, IDisposable
{
    protected readonly HeadlessHost host = new(1.0 / 60);
    protected readonly LogCapture log = Log.Capture();

    protected CameraGameTestBase() => Log.WriteToConsole = false;

    /// <summary>Puts the camera on <paramref name="source"/> and opens the screen; returns its root.</summary>
    protected static Node OpenWithCamera(HeadlessHost host, PoseSelection source, string screen, Action<Scene> build)
    {
        var cameraNode = new Node("WebCamSource");
        host.Runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.Select(source);
        host.Runtime.Scenes.Register(screen, build);
        host.Runtime.Scenes.LoadNow(screen);
        return host.Runtime.Scenes.Active.Root;
    }

    // the camera lives in the persistent scene, so it goes with the screen
    public new void Dispose()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.Active.Root.Destroy();
        host.Runtime.Scenes.Persistent.Destroy();
        log.Dispose();
        base.Dispose();
    }
}
