using System.Numerics;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// The games' coordinate space for pose points: origin at the centre of the displayed picture, x right,
/// y up, the picture scaled to 1080 units high, whole numbers truncated toward zero.
/// </summary>
public static class AnnotationSpace
{
    public const float Height = 1080;

    /// <summary>A frame pixel (origin top-left, y down) in annotation units, before truncation.</summary>
    public static Vector2 FromFrame(Vector2 pixel, int frameWidth, int frameHeight, bool mirror)
    {
        float scale = Height / frameHeight;
        float x = (pixel.X - frameWidth / 2f) * scale;
        float y = (frameHeight / 2f - pixel.Y) * scale;
        return new Vector2(mirror ? -x : x, y);
    }

    /// <summary>Truncates toward zero, as the games expect whole numbers.</summary>
    public static Vector2 Truncate(Vector2 p) => new(MathF.Truncate(p.X), MathF.Truncate(p.Y));

    /// <summary>Half the displayed picture's width in annotation units.</summary>
    public static float HalfWidth(int frameWidth, int frameHeight) => Height * frameWidth / frameHeight / 2f;
}
