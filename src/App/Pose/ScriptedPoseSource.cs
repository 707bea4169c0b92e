using System.Numerics;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Pose;

/// <summary>
/// A pose source that returns queued results, one per poll (null entries = nobody seen).
/// For tests and tools that need exact points.
/// </summary>
public sealed class ScriptedPoseSource : IPoseSource
{
    private readonly Queue<List<Vector2>?> queue = new();

    public string Name => "scripted";
    public Bitmap? Picture => null;
    public string? Problem { get; set; }
    public bool Disposed { get; private set; }
    public int Polls { get; private set; }

    /// <summary>When the queue is empty: repeat this result on every poll (null = nothing).</summary>
    public List<Vector2>? Steady { get; set; }

    public void Enqueue(List<Vector2>? points) => queue.Enqueue(points);

    public List<Vector2>? Poll(double time)
    {
        Polls++;
        var next = queue.Count > 0 ? queue.Dequeue() : Steady;
        return next is null ? null : new List<Vector2>(next);
    }

    public void Dispose() => Disposed = true;
}
