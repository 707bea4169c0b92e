using System.Numerics;

namespace KidMotion.App.Games.Common;

/// <summary>What both games ask of a tracker result before they use it.</summary>
public static class BodyFrame
{
    /// <summary>Landmarks further out than this are tracker noise, not a body.</summary>
    public const float AbsurdCoordinate = 100_000;

    /// <summary>A frame the games can read: 33 landmarks with sane coordinates. Anything else is skipped whole.</summary>
    public static bool IsUsable(List<Vector2>? points)
    {
        if (points is null || points.Count < 33) return false;
        for (int i = 0; i < 33; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            if (MathF.Abs(p.X) > AbsurdCoordinate || MathF.Abs(p.Y) > AbsurdCoordinate) return false;
        }
        return true;
    }

    /// <summary>
    /// Head and feet in the picture, <paramref name="H"/> units high: near the centre line and well
    /// inside the top and bottom to be found; once <paramref name="found"/>, only loose bounds are kept.
    /// </summary>
    public static bool CheckInside(IReadOnlyList<Vector2> points, float H, bool found)
    {
        var nose = points[0];
        var left = points[27];
        var right = points[28];
        if (nose.Y > H / 2 + 100) return false;
        if (left.Y < -H / 2 - 100) return false;
        if (right.Y < -H / 2 - 100) return false;
        if (found) return true;
        if (Outside(nose.X) || Outside(left.X) || Outside(right.X)) return false;
        if (nose.Y < H / 2 - 400) return false;
        if (left.Y > -H / 2 + 400) return false;
        if (right.Y > -H / 2 + 400) return false;
        return true;

        static bool Outside(float x) => x < -360 || x > 360;
    }

    /// <summary>
    /// Why a body is not in frame, for the guidance shown to the child, by the same bounds as
    /// <see cref="CheckInside"/>: head or feet beyond the picture's edge is too close; off the
    /// centre line is to one side (the way to step is towards the screen's centre); head low or
    /// feet high is too far away. <see cref="FrameGuide.InFrame"/> when the test passes.
    /// </summary>
    public static FrameGuide Guide(IReadOnlyList<Vector2> points, float H, bool found)
    {
        if (CheckInside(points, H, found)) return FrameGuide.InFrame;
        var nose = points[0];
        var left = points[27];
        var right = points[28];
        if (nose.Y > H / 2 + 100 || left.Y < -H / 2 - 100 || right.Y < -H / 2 - 100) return FrameGuide.StepBack;
        float middle = (nose.X + left.X + right.X) / 3;
        if (nose.X < -360 || left.X < -360 || right.X < -360 || nose.X > 360 || left.X > 360 || right.X > 360)
            return middle > 0 ? FrameGuide.MoveLeft : FrameGuide.MoveRight;
        return FrameGuide.ComeCloser;
    }

    /// <summary>A copy moved <paramref name="dx"/> units sideways: a child's zone judged as if it were the whole picture.</summary>
    public static List<Vector2> Shifted(IReadOnlyList<Vector2> points, float dx)
    {
        var list = new List<Vector2>(points.Count);
        for (int i = 0; i < points.Count; i++) list.Add(new Vector2(points[i].X + dx, points[i].Y));
        return list;
    }

    /// <summary>Turns the points around (180°), in place.</summary>
    public static void MirrorData(List<Vector2> points)
    {
        for (int i = 0; i < points.Count; i++) points[i] = -points[i];
    }
}

/// <summary>What the child is asked to do to be in frame (screen directions: left is the screen's left).</summary>
public enum FrameGuide
{
    InFrame,
    StepBack,
    MoveLeft,
    MoveRight,
    ComeCloser,
    /// <summary>Nobody is seen any more after the child was found.</summary>
    ComeBack,
}
