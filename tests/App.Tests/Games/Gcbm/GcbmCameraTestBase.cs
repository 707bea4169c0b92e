using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// The jumping game fed by a pose source through the camera component, as the app plays it, in a
/// headless host at 60 frames a second.
/// </summary>
public abstract class GcbmCameraTestBase : CameraGameTestBase
{
    /// <summary>Opens the game with the camera on <paramref name="source"/>; returns its controller.</summary>
    protected static GCBMController OpenGame(HeadlessHost host, PoseSelection source)
    {
        OpenWithCamera(host, source, GcbmScreen.Name, GcbmScreen.Build);
        return GCBMController.Instance!;
    }
}
