/*
 * Draws two small marks as vector shapes around their node's centre, in plain paint order, so a
 * later shape covers an earlier one.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Common;

/// <summary>Challenge mark: crossed swords on a gold badge.</summary>
public class ChallengeBadgeLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        p.Circle(Vector2.Zero, 40, Color.White);
        // The smaller gold disc leaves 6 units of the white one showing as a rim.
        p.Circle(Vector2.Zero, 34, Colors.Gold);
        p.RectRotated(Vector2.Zero, 9, 52, 45, Colors.Ink, 3);
        p.RectRotated(Vector2.Zero, 9, 52, -45, Colors.Ink, 3);
        p.RectRotated(new(-13, -13), 24, 7, -45, Colors.Ink, 3);
        p.RectRotated(new(13, -13), 24, 7, 45, Colors.Ink, 3);
    }
}

/// <summary>A score star for the live score panel.</summary>
public class StarLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        // The larger ink star goes first, so its edge stays visible as an outline around the gold.
        p.Star(Vector2.Zero, 34, 15, Colors.Ink);
        p.Star(Vector2.Zero, 28, 12, Colors.Gold);
    }
}
