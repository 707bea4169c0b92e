using KidMotion.Engine;
using KidMotion.Engine.Input;

namespace KidMotion.App.Pose;

/// <summary>
/// A tracker that turns a camera (or a video file) into landmarks. The camera code registers one
/// in <see cref="PoseSources.CameraFactory"/> at start-up.
/// </summary>
public interface ICameraSourceFactory
{
    /// <summary>Null when a tracker can run on this machine now; otherwise why not (for the log).</summary>
    string? CannotRunReason();

    /// <summary>
    /// A new tracker, not yet polled: over the first front-facing camera when
    /// <paramref name="videoPath"/> is null, else over that video file.
    /// </summary>
    /// <param name="preferredWidth">wanted picture width in pixels (1280 by default)</param>
    IPoseSource Create(string? videoPath, int preferredWidth);
}

/// <summary>The chosen kind of pose source and how to make one; <see cref="Reason"/> says why it was chosen.</summary>
public sealed class PoseSelection
{
    public PoseSelection(string kind, string reason, Func<int, IPoseSource> create)
    {
        Kind = kind;
        Reason = reason;
        this.create = create;
    }

    private readonly Func<int, IPoseSource> create;

    /// <summary>"camera", "video", "simulated", "recorded" or "scripted".</summary>
    public string Kind { get; }
    public string Reason { get; }

    public IPoseSource Create(int preferredWidth = WebCamSource.DefaultWidth) => create(preferredWidth);

    public override string ToString() => $"{Kind} ({Reason})";
}

/// <summary>Picks the pose source from the PoseSource setting: auto | simulated | recorded:PATH | camera | video:PATH.</summary>
public static class PoseSources
{
    /// <summary>Registration point for the camera tracker; null until the camera code sets it.</summary>
    public static ICameraSourceFactory? CameraFactory { get; set; }

    /// <summary>
    /// Resolves <paramref name="setting"/>. "auto" takes the camera when <see cref="CameraFactory"/>
    /// says it can run, else the simulated body. An explicit choice that cannot work still gives a
    /// selection whose sources report the problem (shown on screen) rather than another kind.
    /// The choice and its reason are logged.
    /// </summary>
    public static PoseSelection Select(string? setting, InputState input)
    {
        var selection = Resolve((setting ?? "").Trim(), input);
        Log.Info($"pose source: {selection.Kind} ({selection.Reason})");
        return selection;
    }

    private static PoseSelection Resolve(string setting, InputState input)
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
                var camera = CameraFactory;
                if (camera is null) return Simulated(input, "auto: no camera tracker in this build");
                var why = SafeReason(camera);
                if (why is null) return Camera(camera, null, "auto: a camera tracker can run");
                return Simulated(input, $"auto: camera unavailable: {why}");
            }
            case "simulated":
                return Simulated(input, "chosen in the settings");
            case "camera":
            case "video":
            {
                if (kind == "video" && path.Length == 0) return Broken("video", "video: needs a file, e.g. video:/path/clip.mp4");
                var camera = CameraFactory;
                if (camera is null) return Broken(kind, "no camera tracker in this build");
                var why = SafeReason(camera);
                if (why is not null) return Broken(kind, why);
                return Camera(camera, kind == "video" ? path : null, "chosen in the settings");
            }
            case "recorded":
                if (path.Length == 0) return Broken("recorded", "recorded: needs a file, e.g. recorded:/path/session.jsonl");
                return new PoseSelection("recorded", $"chosen in the settings: {path}", _ => RecordedSessionPlayer.Open(path));
            default:
                Log.Warn($"pose source: unknown setting \"{setting}\"; using auto");
                return Resolve("auto", input);
        }
    }

    private static string? SafeReason(ICameraSourceFactory camera)
    {
        try
        {
            return camera.CannotRunReason();
        }
        catch (Exception e)
        {
            return $"the camera check failed: {e.Message}";
        }
    }

    private static PoseSelection Simulated(InputState input, string reason) =>
        new("simulated", reason, _ => new SimulatedBody(input));

    private static PoseSelection Camera(ICameraSourceFactory camera, string? video, string reason) =>
        new(video is null ? "camera" : "video", reason, width => camera.Create(video, width));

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
