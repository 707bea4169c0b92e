using KidMotion.Engine;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>
/// Plays the camera source while its screen is shown and stops it when the screen goes, as leaving a
/// game does. With <see cref="OnlyCameras"/> it leaves the simulated body and recordings alone (a
/// screen that only wants a camera picture).
/// </summary>
public sealed class CameraWhileShown : Component
{
    private bool started;

    public bool OnlyCameras { get; set; }

    protected override void OnEnable()
    {
        var camera = WebCamSource.Instance;
        if (camera is null) return;
        if (OnlyCameras && camera.Selected?.Kind is not ("camera" or "video")) return;
        try
        {
            started = camera.EnsurePlaying();
        }
        catch (Exception e)
        {
            Log.Error($"camera could not start: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        if (started) WebCamSource.Instance?.Stop();
    }
}
