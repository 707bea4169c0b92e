using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

public enum ImageShape { Rect, RoundedRect, Ellipse }

/// <summary>
/// A picture (<see cref="Sprite"/>) or a drawn shape filling the node's rectangle, tinted by
/// <see cref="Color"/>. <see cref="FillAmount"/> below 1 shows a clockwise pie slice (timers, rings).
/// </summary>
public class Image : Component
{
    private float fillAmount = 1;

    public Image() { }

    public Image(Color color, ImageShape shape = ImageShape.Rect, float cornerRadius = 0)
    {
        Color = color;
        Shape = shape;
        CornerRadius = cornerRadius;
    }

    /// <summary>Tint of the sprite, or the colour of the shape.</summary>
    public Color Color { get; set; } = Color.White;
    public Bitmap? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRect"/>, canvas units.</summary>
    public float CornerRadius { get; set; } = 24;

    /// <summary>0..1: the share of the radial fill that is shown.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FlipX { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; }

    /// <summary>A soft drop shadow drawn under the shape (null = none).</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in canvas units (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -8);

    /// <summary>
    /// Set by controls (pressed, disabled) to shade the look without touching <see cref="Color"/>:
    /// RGB multiplies; an alpha below 255 washes the colour out toward a pale grey (it stays opaque,
    /// so a button's shadow never shows through its face).
    /// </summary>
    public Color StateTint { get; set; } = Color.White;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width, h = Node.Height;
        if (w <= 0 || h <= 0) return;
        var color = Multiply(Color, StateTint).WithOpacity(state.Opacity);
        if (ShadowColor is { } shadow && shadow.A > 0 && fillAmount >= 1)
        {
            var at = Offset(state, ShadowOffset);
            var sc = Multiply(shadow, StateTint).WithOpacity(state.Opacity * Color.A / 255f);
            if (Shape == ImageShape.Ellipse) canvas.FillPie(at, w, h, sc, 1);
            else canvas.FillRect(at, w, h, sc, Shape == ImageShape.RoundedRect ? CornerRadius : 0);
        }
        if (Sprite is { } sprite)
        {
            float dw = w, dh = h;
            if (PreserveAspect && sprite.Height > 0)
            {
                float aspect = sprite.Width / (float)sprite.Height;
                if (w / h > aspect) dw = h * aspect; else dh = w / aspect;
            }
            if (fillAmount > 0) canvas.Image(sprite, state, dw, dh, color, fillAmount, FillOrigin, FlipX);
        }
        else if (color.A > 0 && fillAmount > 0)
        {
            if (fillAmount < 1 || Shape == ImageShape.Ellipse) canvas.FillPie(state, w, h, color, fillAmount, FillOrigin);
            else canvas.FillRect(state, w, h, color, Shape == ImageShape.RoundedRect ? CornerRadius : 0);
        }
        if (OutlineColor is { } oc && OutlineWidth > 0 && fillAmount >= 1)
        {
            var c = Multiply(oc, StateTint).WithOpacity(state.Opacity);
            if (Shape == ImageShape.Ellipse && MathF.Abs(w - h) < 0.5f)
                canvas.StrokeCircle(state.Position, w / 2 * state.Scale.X, c, OutlineWidth * state.Scale.X);
            else canvas.StrokeRect(state, w, h, c, OutlineWidth, Shape == ImageShape.RoundedRect ? CornerRadius : Shape == ImageShape.Ellipse ? MathF.Min(w, h) / 2 : 0);
        }
    }

    internal static DrawState Offset(in DrawState state, Vector2 offset)
    {
        var m = state.World;
        m.Translation += offset;
        return new DrawState(m, state.Opacity);
    }

    internal static Color Multiply(Color a, Color b)
    {
        if (b == Color.White) return a;
        var m = new Color((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), a.A);
        return b.A == 255 ? m : Color.Lerp(m, new Color(226, 230, 238, a.A), 1 - b.A / 255f);
    }
}
