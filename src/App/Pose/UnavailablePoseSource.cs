
namespace KidMotion.App.Pose;

/// <summary>A source that sees nobody and says why.</summary>
public sealed class UnavailablePoseSource(string name, string problem) : IPoseSource
{
    public string Name { get; } = name;
    public string? Problem { get; } = problem;
    public Engine.Rendering.Bitmap? Picture => null;
    public List<System.Numerics.Vector2>? Poll(double time) => null;
    public void Dispose() { }
}
