using System.Numerics;
using static KidMotion.App.Pose.PoseLandmarks;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Whether a model estimate could be a person. The model draws a body-shaped answer into any crop, and on
/// a busy picture it can be confident about one that is not there; such phantoms show limbs it cannot
/// see, bones out of proportion and a shape that flickers from frame to frame. Starting a track asks more
/// than keeping one, so a real child who moves fast or half leaves the picture is not dropped at once.
/// </summary>
public static class BodyCheck
{
    // limb joints: what the model cannot see on a phantom
    private static readonly int[] LimbJoints = [LeftElbow, RightElbow, LeftWrist, RightWrist, LeftKnee, RightKnee, LeftAnkle, RightAnkle];

    /// <summary>The bones compared from frame to frame, in the order of <see cref="BoneLengths"/>.</summary>
    private static readonly (int A, int B)[] LimbBones =
    [
        (LeftShoulder, LeftElbow), (LeftElbow, LeftWrist), (RightShoulder, RightElbow), (RightElbow, RightWrist),
        (LeftHip, LeftKnee), (LeftKnee, LeftAnkle), (RightHip, RightKnee), (RightKnee, RightAnkle),
        (LeftShoulder, RightShoulder), (LeftHip, RightHip),
    ];

    public const int BoneCount = 10;

    /// <summary>
    /// True when the estimate has a person's build: head above shoulders above hips, bones in human
    /// proportion to the torso, and the limbs inside the picture seen by the model.
    /// </summary>
    /// <param name="starting">the stricter test for a new track; false for one already followed</param>
    public static bool Plausible(PoseEstimate e, int width, int height, bool starting) =>
        Why(e, width, height, starting) is null;

    /// <summary>Why the estimate is not a person's (for logs and tests), or null when it could be.</summary>
    public static string? Why(PoseEstimate e, int width, int height, bool starting)
    {
        ReadOnlySpan<Vector2> p = e.Points;
        Vector2 shoulders = (p[LeftShoulder] + p[RightShoulder]) / 2, hips = (p[LeftHip] + p[RightHip]) / 2;
        float torso = Vector2.Distance(shoulders, hips);
        if (!float.IsFinite(torso) || torso < 8) return "no torso";
        // image y grows downwards; a child may lean or bend to reach, less so when first found
        if (hips.Y - shoulders.Y < torso * (starting ? 0.5f : 0.2f)) return "shoulders not above hips";
        if (p[Nose].Y > (starting ? shoulders.Y : hips.Y)) return "head not above the body";

        if (Ratio(p, LeftShoulder, RightShoulder, torso) > 1.1f || Ratio(p, LeftHip, RightHip, torso) > 0.8f) return "too wide";
        if (Ratio(p, Nose, LeftShoulder, torso) > 0.9f || Ratio(p, Nose, RightShoulder, torso) > 0.9f) return "head apart";
        for (int i = 0; i < 8; i++)
        {
            var (a, b) = LimbBones[i];
            if (Ratio(p, a, b, torso) > (i < 4 ? 0.9f : 1.1f)) return "limb too long";
        }

        float margin = 0.02f * Math.Max(width, height);
        float seen = 0;
        int inside = 0;
        foreach (int j in LimbJoints)
        {
            if (p[j].X < -margin || p[j].Y < -margin || p[j].X > width + margin || p[j].Y > height + margin) continue;
            inside++;
            seen += e.Visibility[j];
        }
        // a child too close shows no legs; then the arms decide
        if (inside >= 2 && seen / inside < (starting ? 0.9f : 0.5f)) return "limbs not seen";
        if (starting)
        {
            // limbs joined: an arm or a leg folded to almost nothing is a shape, not a body
            if (Ratio(p, LeftShoulder, LeftElbow, torso) + Ratio(p, LeftElbow, LeftWrist, torso) < 0.35f
                || Ratio(p, RightShoulder, RightElbow, torso) + Ratio(p, RightElbow, RightWrist, torso) < 0.35f) return "arm folded away";
            if (Ratio(p, LeftHip, LeftKnee, torso) + Ratio(p, LeftKnee, LeftAnkle, torso) < 0.45f
                || Ratio(p, RightHip, RightKnee, torso) + Ratio(p, RightKnee, RightAnkle, torso) < 0.45f) return "leg folded away";
        }
        return null;
    }

    /// <summary>The compared bones' lengths over the torso's, written into <paramref name="into"/> (<see cref="BoneCount"/> long).</summary>
    public static void BoneLengths(PoseEstimate e, Span<float> into)
    {
        ReadOnlySpan<Vector2> p = e.Points;
        float torso = Vector2.Distance((p[LeftShoulder] + p[RightShoulder]) / 2, (p[LeftHip] + p[RightHip]) / 2);
        for (int i = 0; i < BoneCount; i++) into[i] = Ratio(p, LimbBones[i].A, LimbBones[i].B, torso);
    }

    /// <summary>
    /// How much the build changed between two frames: the summed change of the bones over the torso.
    /// A real body turning or reaching changes a few bones a little; a phantom redraws itself.
    /// </summary>
    public static float Change(ReadOnlySpan<float> before, ReadOnlySpan<float> now)
    {
        float sum = 0;
        for (int i = 0; i < BoneCount; i++) sum += MathF.Abs(now[i] - before[i]);
        return sum;
    }

    private static float Ratio(ReadOnlySpan<Vector2> p, int a, int b, float torso) => Vector2.Distance(p[a], p[b]) / torso;
}
