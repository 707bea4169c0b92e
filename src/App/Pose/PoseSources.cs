using KidMotion.Engine;
using KidMotion.Engine.Input;

namespace KidMotion.App.Pose;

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

    /// <summary>
    /// True when <paramref name="setting"/> has to try a camera (opening it and loading the pose
    /// model), which is worth doing beside the first frames: see <see cref="WaitingFor"/>.
    /// </summary>
    public static bool TriesCamera(string? setting, ICameraSourceFactory? cameraFactory)
    {
        if (cameraFactory is null) return false;
        // anything else is auto, camera or video (an unknown setting means auto)
        return Split((setting ?? "").Trim()).Kind is not ("simulated" or "recorded");
    }

    /// <summary>What stands in while the camera of <paramref name="setting"/> is being opened: its sources see nobody yet.</summary>
    public static PoseSelection WaitingFor(string? setting)
    {
        string kind = Split((setting ?? "").Trim()).Kind == "video" ? "video" : "camera";
        return new PoseSelection(kind, "opening the camera", _ => new UnavailablePoseSource(kind, OpeningText));
    }

    // "kind" or "kind:path": the kind in lower case, the path as given
    private static (string Kind, string Path) Split(string setting)
    {
        int colon = setting.IndexOf(':');
        return colon > 0
            ? (setting[..colon].Trim().ToLowerInvariant(), setting[(colon + 1)..].Trim())
            : (setting.Trim().ToLowerInvariant(), "");
    }

    /// <summary>Said while the camera is being opened.</summary>
    public const string OpeningText = "Đang mở máy quay…";

    private static PoseSelection Resolve(string setting, InputState input, ICameraSourceFactory? factory)
    {
        var (kind, path) = Split(setting);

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
