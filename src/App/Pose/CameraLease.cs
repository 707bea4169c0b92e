
namespace KidMotion.App.Pose;

/// <summary>
/// One game's use of the long-lived camera tracker: opened when made, started by Play, stopped when released.
/// A tracker that follows two children does so through the lease too.
/// </summary>
internal sealed class CameraLease : IStartablePoseSource, ITwoPlayerPoseSource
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

    public int Players
    {
        get => tracker is ITwoPlayerPoseSource two ? two.Players : 1;
        set
        {
            if (tracker is ITwoPlayerPoseSource two) two.Players = value;
        }
    }

    public List<System.Numerics.Vector2>? PollPlayer(int player) =>
        released ? null : tracker is ITwoPlayerPoseSource two ? two.PollPlayer(player) : player == 0 ? tracker.Poll(0) : null;

    public void Dispose()
    {
        if (released) return;
        released = true;
        tracker.Stop();
    }
}
