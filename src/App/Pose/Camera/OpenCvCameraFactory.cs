using KidMotion.Engine.Rendering;

namespace KidMotion.App.Pose.Camera;

/// <summary>The camera code's tracker (OpenCV capture and pose model) behind <see cref="ICameraSourceFactory"/>.</summary>
public sealed class OpenCvCameraFactory : ICameraSourceFactory
{
    private readonly CameraSettings settings;

    /// <param name="lookup">reads the "Camera:*" and "PoseModel*" settings (e.g. an IConfiguration indexer)</param>
    /// <param name="stallClock">the clock of the capture's stall rule; the system clock when null</param>
    public OpenCvCameraFactory(Func<string, string?> lookup, TimeProvider? stallClock = null)
    {
        settings = CameraSettings.From(lookup);
        if (stallClock is not null) settings = settings with { StallClock = stallClock };
    }

    /// <summary>The pipeline behind the newest tracker made, for callers that follow its worker.</summary>
    internal CameraPoseSource? LastMade { get; private set; }

    public ICameraTracker? TryCreate(string? videoPath, int preferredWidth, out string? reason)
    {
        var wanted = settings with
        {
            VideoPath = videoPath ?? settings.VideoPath,
            PreferredWidth = preferredWidth > 0 ? preferredWidth : settings.PreferredWidth,
        };
        var source = CameraPoseFactory.TryCreate(wanted, out reason, start: false);
        LastMade = source ?? LastMade;
        return source is null ? null : new Tracker(source);
    }

    private sealed class Tracker(CameraPoseSource source) : ICameraTracker, ITwoPlayerPoseSource
    {
        public int Players { get => source.Players; set => source.Players = value; }
        public List<System.Numerics.Vector2>? PollPlayer(int player) => source.PollPlayer(player);
        public string Name => source.Name;
        public Bitmap? Picture => source.Picture;
        public string? Problem => source.Problem;
        public List<System.Numerics.Vector2>? Poll(double time) => source.Poll(time);
        public bool Open() => source.Capture.Open();
        public bool Start() => source.Capture.Start();
        public void Stop() => source.Capture.Stop();
        public void Dispose() => source.Dispose();
    }
}
