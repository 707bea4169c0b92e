using System.Numerics;

namespace KidMotion.Engine.Rendering;

/// <summary>Where a node is drawn: its local-to-canvas transform and its opacity after its parents'.</summary>
public readonly struct DrawState
{
    public DrawState(Matrix3x2 world, float opacity)
    {
        World = world;
        Opacity = opacity;
        Position = world.Translation;
        Scale = new Vector2(MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12),
                            MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22));
        // a mirrored node (negative scale) takes its turn from the y axis, so text on it stays upright
        float det = world.M11 * world.M22 - world.M12 * world.M21;
        Rotation = (det < 0 ? MathF.Atan2(-world.M21, world.M22) : MathF.Atan2(world.M12, world.M11)) * 180f / MathF.PI;
    }

    /// <summary>Local-to-canvas transform (canvas: origin at the screen centre, y up).</summary>
    public Matrix3x2 World { get; }
    public float Opacity { get; }

    /// <summary>Canvas position of the node's centre.</summary>
    public Vector2 Position { get; }

    /// <summary>Canvas rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; }
    public Vector2 Scale { get; }

    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, World);
}

public enum TextAlign { Left, Center, Right }

/// <summary>Which way a radial fill sweeps from the top.</summary>
public enum FillOrigin { Top, Bottom, Left, Right }

/// <summary>
/// Drawing backend. All positions and sizes are canvas units (1920x1080, origin at the centre, y up);
/// shapes are centred on the transform's origin and turned with it.
/// </summary>
public interface ICanvas
{
    void FillRect(in DrawState at, float width, float height, Color color, float cornerRadius = 0);
    void StrokeRect(in DrawState at, float width, float height, Color color, float thickness, float cornerRadius = 0);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, Color color, float thickness);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>One line of text; <paramref name="anchor"/> is the middle-left/centre/right of the line, by alignment.</summary>
    void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center, float rotation = 0);

    /// <summary>Width and height of one line of text at this size, in canvas units.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Draws a bitmap stretched over the rectangle; <paramref name="fill"/> below 1 shows only a
    /// clockwise pie slice of it starting at <paramref name="origin"/> (radial fill).
    /// </summary>
    void Image(Bitmap bitmap, in DrawState at, float width, float height, Color tint, float fill = 1, FillOrigin origin = FillOrigin.Top, bool flipX = false);

    /// <summary>Radial fill of a plain colour (a pie slice of the rectangle's inscribed ellipse).</summary>
    void FillPie(in DrawState at, float width, float height, Color color, float fill, FillOrigin origin = FillOrigin.Top);

    /// <summary>Limits drawing to an axis-aligned canvas rectangle (centre and size) until the matching pop.</summary>
    void PushClip(Vector2 center, Vector2 size);
    void PopClip();
}

/// <summary>A renderer that a host drives once per frame.</summary>
public interface IRenderBackend
{
    ICanvas Canvas { get; }
    void BeginFrame(Color clear);
    void EndFrame();
}

/// <summary>Draws nothing; text is measured with a fixed average glyph width.</summary>
public sealed class NullCanvas : ICanvas, IRenderBackend
{
    public ICanvas Canvas => this;
    public int DrawCalls { get; private set; }
    public void BeginFrame(Color clear) => DrawCalls = 0;
    public void EndFrame() { }
    public void FillRect(in DrawState at, float width, float height, Color color, float cornerRadius = 0) => DrawCalls++;
    public void StrokeRect(in DrawState at, float width, float height, Color color, float thickness, float cornerRadius = 0) => DrawCalls++;
    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void StrokeCircle(Vector2 center, float radius, Color color, float thickness) => DrawCalls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => DrawCalls++;
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;
    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center, float rotation = 0) => DrawCalls++;
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void Image(Bitmap bitmap, in DrawState at, float width, float height, Color tint, float fill = 1, FillOrigin origin = FillOrigin.Top, bool flipX = false) => DrawCalls++;
    public void FillPie(in DrawState at, float width, float height, Color color, float fill, FillOrigin origin = FillOrigin.Top) => DrawCalls++;
    public void PushClip(Vector2 center, Vector2 size) { }
    public void PopClip() { }
}
