using System.Numerics;

namespace KidMotion.App.Pose;

/// <summary>
/// The 33 body landmarks in index order, the index sets the games use, and the bones drawn
/// between them. "Left" is the person's left, which a mirrored picture shows on the screen's left.
/// </summary>
public static class PoseLandmarks
{
    public const int Count = 33;

    public const int Nose = 0;
    public const int LeftEyeInner = 1, LeftEye = 2, LeftEyeOuter = 3;
    public const int RightEyeInner = 4, RightEye = 5, RightEyeOuter = 6;
    public const int LeftEar = 7, RightEar = 8;
    public const int MouthLeft = 9, MouthRight = 10;
    public const int LeftShoulder = 11, RightShoulder = 12;
    public const int LeftElbow = 13, RightElbow = 14;
    public const int LeftWrist = 15, RightWrist = 16;
    public const int LeftPinky = 17, RightPinky = 18;
    public const int LeftIndex = 19, RightIndex = 20;
    public const int LeftThumb = 21, RightThumb = 22;
    public const int LeftHip = 23, RightHip = 24;
    public const int LeftKnee = 25, RightKnee = 26;
    public const int LeftAnkle = 27, RightAnkle = 28;
    public const int LeftHeel = 29, RightHeel = 30;
    public const int LeftFootIndex = 31, RightFootIndex = 32;

    /// <summary>Pairs of landmarks joined by a bone when markers are drawn.</summary>
    public static readonly (int A, int B)[] Bones =
    {
        (0, 1), (1, 2), (2, 3), (3, 7), (0, 4), (4, 5), (5, 6), (6, 8), (9, 10),
        (11, 12), (11, 13), (13, 15), (15, 17), (15, 19), (15, 21), (17, 19),
        (12, 14), (14, 16), (16, 18), (16, 20), (16, 22), (18, 20),
        (11, 23), (12, 24), (23, 24),
        (23, 25), (25, 27), (27, 29), (29, 31), (27, 31),
        (24, 26), (26, 28), (28, 30), (30, 32), (28, 32),
    };

    /// <summary>A copy with every coordinate truncated toward zero to a whole number.</summary>
    public static List<Vector2> Truncated(IReadOnlyList<Vector2> points)
    {
        var list = new List<Vector2>(points.Count);
        for (int i = 0; i < points.Count; i++) list.Add(new Vector2(MathF.Truncate(points[i].X), MathF.Truncate(points[i].Y)));
        return list;
    }

    /// <summary>
    /// Maps landmarks given in picture fractions (0..1, x right, y down, as trackers report them)
    /// into the annotation layer: origin at the picture's centre, x right, y up, the picture shown
    /// <paramref name="layerHeight"/> units high; <paramref name="mirror"/> flips x (selfie view).
    /// Coordinates are truncated toward zero.
    /// </summary>
    /// <param name="pictureAspect">picture width / height</param>
    public static List<Vector2> FromPictureFractions(IReadOnlyList<Vector2> fractions, float pictureAspect, bool mirror, float layerHeight = 1080)
    {
        float width = layerHeight * pictureAspect;
        var list = new List<Vector2>(fractions.Count);
        for (int i = 0; i < fractions.Count; i++)
        {
            var f = fractions[i];
            float x = (f.X - 0.5f) * width;
            if (mirror) x = -x;
            float y = (0.5f - f.Y) * layerHeight;
            list.Add(new Vector2(MathF.Truncate(x), MathF.Truncate(y)));
        }
        return list;
    }
}
