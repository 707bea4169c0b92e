using System.Numerics;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Pose;

/// <summary>
/// Something that sees a body: the simulated figure, a recorded session, or the camera tracker.
/// Polled once per displayed frame on the main thread.
/// </summary>
public interface IPoseSource : IDisposable
{
    /// <summary>Short name for logs and settings ("simulated", "recorded", "camera").</summary>
    string Name { get; }

    /// <summary>
    /// Returns a new list of 33 landmarks when a new pose result is ready since the last poll,
    /// else null (nobody seen, or nothing new). Points are in the annotation layer's units:
    /// origin at the centre of the displayed picture, x right, y up, 1080 units high,
    /// each coordinate truncated toward zero, mirror already applied.
    /// </summary>
    /// <param name="time">seconds since the app started, from the frame clock</param>
    List<Vector2>? Poll(double time);

    /// <summary>The picture to draw behind the games (camera image), or null when there is none.</summary>
    Bitmap? Picture { get; }

    /// <summary>Why the source cannot deliver (no camera, model missing, ...), for the log and screen; null when fine.</summary>
    string? Problem { get; }
}
