using KidMotion.Engine;
using KidMotion.Engine.Input;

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

/// <summary>A camera tracker made once (its model is slow to load) and started and stopped per game.</summary>
public interface ICameraTracker : IPoseSource
{
    /// <summary>Stops any picture and opens the camera again without starting it.</summary>
    bool Open();

    /// <summary>Starts capturing (opening first when needed).</summary>
    bool Start();

    /// <summary>Stops capturing and releases the camera; the tracker stays usable.</summary>
    void Stop();
}

/// <summary>A pose source that waits for <see cref="Start"/> before it delivers.</summary>
public interface IStartablePoseSource : IPoseSource
{
    void Start();
}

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
    public void Dispose() => owned?.Dispose();

    public override string ToString() => $"{Kind} ({Reason})";
}

/// <summary>Picks the pose source from the PoseSource setting: auto | simulated | recorded:PATH | camera | video:PATH.</summary>
public static class PoseSources
{
    /// <summary>
    /// Resolves <paramref name="setting"/>. "auto" takes the camera when <paramref name="cameraFactory"/>
    /// says it can run, else the simulated body (also when there is no factory). An explicit choice that cannot work still gives a
    /// selection whose sources report the problem (shown on screen) rather than another kind.
    /// The choice and its reason are logged.
    /// </summary>
    public static PoseSelection Select(string? setting, InputState input, ICameraSourceFactory? cameraFactory = null)
    {
        var selection = Resolve((setting ?? "").Trim(), input, cameraFactory);
        Log.Info($"pose source: {selection.Kind} ({selection.Reason})");
        return selection;
    }

    private static PoseSelection Resolve(string setting, InputState input, ICameraSourceFactory? factory)
    {
        string kind = setting;
        string path = "";
        int colon = setting.IndexOf(':');
        if (colon > 0)
        {
            kind = setting[..colon];
            path = setting[(colon + 1)..].Trim();
        }
        kind = kind.Trim().ToLowerInvariant();

        switch (kind)
        {
            case "" or "auto":
            {
                if (factory is null) return Simulated(input, "auto: no camera tracker in this build", NoTrackerText);
                var tracker = TryCamera(factory, null, out var why);
                if (tracker is not null)
                    return Camera(tracker, "camera", "auto: a camera tracker can run",
                        problem => Simulated(input, $"auto: the camera stopped: {problem}", problem));
                return Simulated(input, $"auto: camera unavailable: {why}", why ?? NoTrackerText);
            }
            case "simulated":
                return Simulated(input, "chosen in the settings");
            case "camera":
            case "video":
            {
                if (kind == "video" && path.Length == 0) return Broken("video", "video: needs a file, e.g. video:/path/clip.mp4");
                if (factory is null) return Broken(kind, "no camera tracker in this build");
                var tracker = TryCamera(factory, kind == "video" ? path : null, out var why);
                if (tracker is null) return Broken(kind, why ?? "the camera tracker cannot run");
                return Camera(tracker, kind, "chosen in the settings");
            }
            case "recorded":
                if (path.Length == 0) return Broken("recorded", "recorded: needs a file, e.g. recorded:/path/session.jsonl");
                return new PoseSelection("recorded", $"chosen in the settings: {path}", _ => RecordedSessionPlayer.Open(path));
            default:
                Log.Warn($"pose source: unknown setting \"{setting}\"; using auto");
                return Resolve("auto", input, factory);
        }
    }

    private static ICameraTracker? TryCamera(ICameraSourceFactory factory, string? video, out string? reason)
    {
        try
        {
            var tracker = factory.TryCreate(video, WebCamSource.DefaultWidth, out reason);
            if (tracker is null) reason ??= "the camera tracker cannot run";
            return tracker;
        }
        catch (Exception e)
        {
            reason = $"the camera tracker failed: {e.Message}";
            return null;
        }
    }

    /// <summary>Said on the game screens when this build has no way to read a camera.</summary>
    public const string NoTrackerText = "Bản này không đọc được máy quay.";

    private static PoseSelection Simulated(InputState input, string reason, string? cameraProblem = null) =>
        new("simulated", reason, _ => new SimulatedBody(input)) { CameraProblem = cameraProblem };

    private static PoseSelection Camera(ICameraTracker tracker, string kind, string reason, Func<string, PoseSelection>? fallback = null)
    {
        // keep the loaded model, let go of the camera until a screen needs it
        tracker.Stop();
        return new(kind, reason, _ => new CameraLease(tracker), tracker, fallback);
    }

    private static PoseSelection Broken(string kind, string problem)
    {
        Log.Error($"pose source {kind}: {problem}");
        return new PoseSelection(kind, problem, _ => new UnavailablePoseSource(kind, problem));
    }
}

/// <summary>A source that sees nobody and says why.</summary>
public sealed class UnavailablePoseSource(string name, string problem) : IPoseSource
{
    public string Name { get; } = name;
    public string? Problem { get; } = problem;
    public Engine.Rendering.Bitmap? Picture => null;
    public List<System.Numerics.Vector2>? Poll(double time) => null;
    public void Dispose() { }
}

/// <summary>One game's use of the long-lived camera tracker: opened when made, started by Play, stopped when released.</summary>
internal sealed class CameraLease : IStartablePoseSource
{
    private readonly ICameraTracker tracker;
    private bool released;

    public CameraLease(ICameraTracker tracker)
    {
        this.tracker = tracker;
        tracker.Open();
    }

    public string Name => tracker.Name;
    public Engine.Rendering.Bitmap? Picture => released ? null : tracker.Picture;
    public string? Problem => tracker.Problem;

    public void Start()
    {
        if (!released) tracker.Start();
    }

    public List<System.Numerics.Vector2>? Poll(double time) => released ? null : tracker.Poll(time);

    public void Dispose()
    {
        if (released) return;
        released = true;
        tracker.Stop();
    }
}
