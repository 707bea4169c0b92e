using System.Numerics;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// A square region of the camera frame that the landmark model looks at, turned so the body stands
/// upright in it. Centre and side in frame pixels; <see cref="Rotation"/> in radians (the body's lean).
/// </summary>
public readonly record struct PoseCrop(float CenterX, float CenterY, float Side, float Rotation)
{
    /// <summary>The model's input size in pixels.</summary>
    public const int InputSize = 256;

    // the model's two alignment points: mid-hips and a point that fixes the body's size and lean
    private const int AlignCenter = 33;
    private const int AlignScale = 34;

    /// <summary>The whole frame, padded to a square, for finding a person anywhere.</summary>
    public static PoseCrop WholeFrame(int width, int height) =>
        new(width / 2f, height / 2f, Math.Max(width, height), 0);

    /// <summary>A square around a detector's box, with a margin so hands and feet stay inside.</summary>
    public static PoseCrop AroundBox(float x, float y, float width, float height) =>
        new(x + width / 2f, y + height / 2f, Math.Max(width, height) * 1.2f, 0);

    /// <summary>
    /// The crop for the next frame, from this frame's alignment points (frame pixels): centred on the hips,
    /// 2.5 times the hips-to-top distance, turned so that distance points straight up.
    /// </summary>
    public static PoseCrop FromAlignment(Vector2 center, Vector2 scalePoint)
    {
        Vector2 d = scalePoint - center;
        float side = d.Length() * 2f * 1.25f;
        float rotation = NormalizeAngle(MathF.PI / 2 - MathF.Atan2(-d.Y, d.X));
        return new PoseCrop(center.X, center.Y, side, rotation);
    }

    public static PoseCrop FromAlignment(ReadOnlySpan<Vector2> allPoints) =>
        FromAlignment(allPoints[AlignCenter], allPoints[AlignScale]);

    /// <summary>2x3 affine matrix (row-major) taking frame pixels to model-input pixels.</summary>
    public double[] FrameToInput()
    {
        double k = InputSize / (double)Side;
        double c = Math.Cos(-Rotation), s = Math.Sin(-Rotation);
        double h = InputSize / 2.0;
        return
        [
            k * c, -k * s, h - k * (c * CenterX - s * CenterY),
            k * s, k * c, h - k * (s * CenterX + c * CenterY),
        ];
    }

    /// <summary>Model-input pixels back to frame pixels.</summary>
    public Vector2 InputToFrame(float x, float y)
    {
        double k = InputSize / (double)Side;
        double c = Math.Cos(-Rotation), s = Math.Sin(-Rotation);
        double lx = (x - InputSize / 2.0) / k, ly = (y - InputSize / 2.0) / k;
        return new Vector2((float)(CenterX + c * lx + s * ly), (float)(CenterY - s * lx + c * ly));
    }

    private static float NormalizeAngle(float a) => a - 2 * MathF.PI * MathF.Floor((a + MathF.PI) / (2 * MathF.PI));
}
