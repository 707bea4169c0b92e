using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Tests.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// The jumping game fed by a pose source through the camera component, as the app plays it, in a
/// headless host at 60 frames a second.
/// </summary>
public abstract class GcbmCameraTestBase : ShellTestBase, IDisposable
{
    protected readonly HeadlessHost host = new(1.0 / 60);
    protected readonly LogCapture log = Log.Capture();

    protected GcbmCameraTestBase() => Log.WriteToConsole = false;

    /// <summary>Opens the game with the camera on <paramref name="source"/>; returns its controller.</summary>
    protected static GCBMController OpenGame(HeadlessHost host, PoseSelection source)
    {
        var cameraNode = new Node("WebCamSource");
        host.Runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.Select(source);
        host.Runtime.Scenes.Register(GcbmScreen.Name, GcbmScreen.Build);
        host.Runtime.Scenes.LoadNow(GcbmScreen.Name);
        return GCBMController.Instance!;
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
