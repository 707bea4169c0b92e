
namespace KidMotion.App.Pose;

/// <summary>The chosen kind of pose source and how to make one; <see cref="Reason"/> says why it was chosen.</summary>
public sealed class PoseSelection : IDisposable
{
    private readonly Func<int, IPoseSource> create;
    private readonly IDisposable? owned;
    private readonly Func<string, PoseSelection>? fallback;

    /// <param name="fallback">what to use instead when a source of this selection reports a problem
    /// while playing (auto's camera falls back to the simulated body); null: keep showing the problem</param>
    public PoseSelection(string kind, string reason, Func<int, IPoseSource> create, IDisposable? owned = null,
        Func<string, PoseSelection>? fallback = null)
    {
        Kind = kind;
        Reason = reason;
        this.create = create;
        this.owned = owned;
        this.fallback = fallback;
    }

    /// <summary>The selection to switch to after <paramref name="problem"/>, or null when this one has none.</summary>
    public PoseSelection? FallBack(string problem) => fallback?.Invoke(problem);

    /// <summary>"camera", "video", "simulated", "recorded" or "scripted".</summary>
    public string Kind { get; }
    public string Reason { get; }

    /// <summary>Why the camera could not be used, when this selection stands in for one (auto without a camera).</summary>
    public string? CameraProblem { get; init; }

    public IPoseSource Create(int preferredWidth = WebCamSource.DefaultWidth) => create(preferredWidth);

    /// <summary>Releases what the selection keeps between games (the camera tracker).</summary>
    public void Dispose()
    {
        // the camera's fallback and the app's end may both let go of the same selection
        if (Interlocked.Exchange(ref disposed, 1) == 0) owned?.Dispose();
    }

    private int disposed;

    public override string ToString() => $"{Kind} ({Reason})";
}
