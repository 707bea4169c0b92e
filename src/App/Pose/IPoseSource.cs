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

/// <summary>
/// A source that can see two children at once, one in each half of the picture (the screen's left half is
/// player 0's). <see cref="IPoseSource.Poll"/> gives player 0; <see cref="PollPlayer"/> the other, after it.
/// </summary>
public interface ITwoPlayerPoseSource : IPoseSource
{
    /// <summary>1: one child anywhere; 2: one child per half.</summary>
    int Players { get; set; }

    /// <summary>The newest points of <paramref name="player"/> since the last call for them, as Poll gives them; null when nothing new.</summary>
    List<Vector2>? PollPlayer(int player);
}
