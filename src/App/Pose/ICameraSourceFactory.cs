
namespace KidMotion.App.Pose;

/// <summary>
/// Makes camera trackers. Start-up sets the camera code's factory as a service of the runtime
/// (unless one is set already: tests set their own) and hands it to <see cref="PoseSources.Select"/>.
/// </summary>
public interface ICameraSourceFactory
{
    /// <summary>
    /// A tracker over the first front-facing camera (<paramref name="videoPath"/> null) or over a
    /// video file, opened but not capturing; null and the reason when none can run here.
    /// </summary>
    /// <param name="preferredWidth">wanted picture width in pixels (1280 by default)</param>
    ICameraTracker? TryCreate(string? videoPath, int preferredWidth, out string? reason);
}
