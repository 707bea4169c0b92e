using OpenCvSharp;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Follows one body through the frames of one camera: the last result's crop while tracking, a search
/// (<see cref="PoseLandmarkModel.Find"/>) after a loss. A found body becomes a track only when the next
/// frame shows it again with the same build, and a track ends when it stops looking like a person for a
/// few frames in a row, so a shape in the room neither starts nor keeps one. Runs on a pose worker.
/// </summary>
public sealed class PoseTracker : IDisposable
{
    // frames a track may look odd (motion blur, a limb leaving the picture) before it ends
    private const int BadFramesToEnd = 3;
    // summed bone change over the torso a frame may show; a redrawn phantom changes far more
    private const float MaxChange = 1.6f;
    // frames after a loss during which the search looks first where the child was
    private const int RememberLost = 45;

    private readonly PoseLandmarkModel model;
    private readonly MotionFinder motion = new();
    private readonly float[] build = new float[BodyCheck.BoneCount];
    private readonly float[] now = new float[BodyCheck.BoneCount];
    private PoseCrop? tracking;
    private bool confirmed, roomBehind;
    private int badFrames, searchRound, sinceLost = int.MaxValue;
    private PoseCrop lostAt;
    private int width, height;

    public PoseTracker(PoseLandmarkModel model, float threshold, Rect? zone = null)
    {
        this.model = model;
        Threshold = threshold;
        Zone = zone;
    }

    /// <summary>Presence below which a followed body counts as gone.</summary>
    public float Threshold { get; }

    /// <summary>The part of the frame searched for a new body (frame pixels); null for the whole frame.</summary>
    public Rect? Zone { get; set; }

    /// <summary>A further test a new body must pass (not another player's); set before the first frame.</summary>
    public Func<PoseEstimate, bool>? Accept { get; set; }

    /// <summary>Where the followed body is looked for in the next frame; null while searching.</summary>
    public PoseCrop? Crop => confirmed ? tracking : null;

    /// <summary>Search rounds in a row that found nobody.</summary>
    public int SearchRound => searchRound;

    /// <summary>The body seen in this frame, or null (nobody, or a new body not yet confirmed).</summary>
    public PoseEstimate? Step(Mat frame)
    {
        if (frame.Width != width || frame.Height != height)
        {
            End(remember: false);
            width = frame.Width;
            height = frame.Height;
        }
        // a frame left unsettled is one the room does not learn from, nothing worse
        roomBehind = false;
        if (sinceLost < int.MaxValue) sinceLost++;

        if (tracking is { } crop)
        {
            PoseEstimate e = model.Run(frame, crop);
            bool good = e.Presence >= Threshold && BodyCheck.Plausible(e, width, height, starting: false);
            if (good)
            {
                BodyCheck.BoneLengths(e, now);
                // the found body came from a loose crop; its build is set by this first followed frame
                good = !confirmed || BodyCheck.Change(build, now) <= MaxChange;
            }
            if (good && PoseLandmarkModel.IsUsable(e.NextCrop, width, height))
            {
                // the build follows slowly, so a phantom cannot drift into another shape
                float follow = confirmed ? 0.3f : 1f;
                for (int i = 0; i < build.Length; i++) build[i] += follow * (now[i] - build[i]);
                tracking = e.NextCrop;
                confirmed = true;
                badFrames = 0;
                // what moves matters only to a search: the room is learnt from this frame after the result is out
                roomBehind = true;
                return e;
            }
            if (confirmed && e.Presence >= Threshold && ++badFrames < BadFramesToEnd) return null;
            End(remember: confirmed);
        }

        IEnumerable<PoseCrop> first = motion.Update(frame).Where(InZone);
        if (sinceLost <= RememberLost) first = first.Take(1).Prepend(lostAt);
        PoseEstimate? found = model.Find(frame, Threshold, searchRound, Zone, first, Accept);
        if (found is null || !PoseLandmarkModel.IsUsable(found.NextCrop, width, height))
        {
            searchRound++;
            return null;
        }
        searchRound = 0;
        tracking = found.NextCrop;
        confirmed = false;
        return null;
    }

    /// <summary>
    /// Does the rest of the last <see cref="Step"/>'s work on the same frame, off the result's path: the
    /// picture of the room learns from a frame whose body was followed. Call it after each step.
    /// </summary>
    public void Settle(Mat frame)
    {
        if (!roomBehind) return;
        roomBehind = false;
        motion.Update(frame);
    }

    /// <summary>Forgets the followed body and the room, as after a change of zones.</summary>
    public void Reset()
    {
        End(remember: false);
        sinceLost = int.MaxValue;
        searchRound = 0;
    }

    private bool InZone(PoseCrop c) =>
        Zone is not { } z || (c.CenterX >= z.X && c.CenterX < z.X + z.Width && c.CenterY >= z.Y && c.CenterY < z.Y + z.Height);

    private void End(bool remember)
    {
        if (remember && tracking is { } c)
        {
            // a little wider than the body was, in case it moved on
            lostAt = c with { Side = c.Side * 1.3f, Rotation = 0 };
            sinceLost = 0;
        }
        tracking = null;
        confirmed = false;
        badFrames = 0;
    }

    public void Dispose() => motion.Dispose();
}
