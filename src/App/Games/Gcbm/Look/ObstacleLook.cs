using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>The two obstacle pictures, made once: a green pipe and a candy pillar, both shaded across.</summary>
public static class ObstacleSprites
{
    private static Bitmap? pipe, candy;

    public static Bitmap Pipe => pipe ??= Make(x =>
    {
        float t = x / 63f;
        float shade = 0.62f + 0.55f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f));
        if (t > 0.22f && t < 0.3f) shade += 0.25f;
        return Tint(new Color(76, 190, 80), shade);
    });

    public static Bitmap Candy => candy ??= Make(x =>
    {
        float t = x / 63f;
        float shade = 0.7f + 0.4f * MathF.Sin(MathF.PI * t);
        bool stripe = (x / 8) % 2 == 0;
        return Tint(stripe ? new Color(255, 110, 150) : new Color(255, 236, 244), shade);
    });

    private static Bitmap Make(Func<int, Color> column)
    {
        var b = new Bitmap(64, 4);
        for (int x = 0; x < 64; x++)
        {
            var c = column(x);
            for (int y = 0; y < 4; y++) b.SetPixel(x, y, c.R, c.G, c.B, 255);
        }
        b.MarkChanged();
        return b;
    }

    private static Color Tint(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255));
}

/// <summary>
/// Keeps an obstacle piece anchored to its edge of the screen as the game changes its height, and
/// its picture (child 0) and cap (child 1) fitted to it.
/// </summary>
public class ObstaclePiece : Component
{
    /// <summary>Upper pieces hang from above the top edge; lower ones stand behind the ground.</summary>
    public bool upper;

    /// <summary>Where the piece is anchored: the upper piece's top and the lower piece's bottom.</summary>
    public const float UpperAnchor = 586, LowerAnchor = -520;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        float h = Node.Height;
        Node.Y = upper ? UpperAnchor - h / 2 : LowerAnchor + h / 2;
        if (Node.Children.Count == 0) return;
        var picture = Node.Children[0];
        picture.Width = Node.Width;
        picture.Height = h;
        if (Node.Children.Count < 2) return;
        var cap = Node.Children[1];
        cap.Y = upper ? -h / 2 + cap.Height / 2 : h / 2 - cap.Height / 2;
        var sprite = picture.GetComponent<Image>()?.Sprite;
        var capImage = cap.GetComponent<Image>();
        if (capImage is not null) capImage.Sprite = sprite;
    }
}

/// <summary>A dark rim drawn around the piece so it reads well over any camera picture.</summary>
public class PieceOutline : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        p.StrokeRect(Vector2.Zero, Node.Width, Node.Height, Colors.Ink.WithAlpha(200), 5, 10);
    }
}
