using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games;

/// <summary>The drawn picture on a game card: the flying calf of the jumping game, or the touch game's viruses and bomb.</summary>
public sealed class GameArt : Component
{
    public enum Kind { Flying, Touch }

    public Kind kind;
    private float time;

    // the calf's hat and blades draw from their state alone
    private static readonly Games.Gcbm.Look.CapLook Hat = new();
    private static readonly Games.Gcbm.Look.PropellerLook Blades = new();

    protected override void Update() => time += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        // keep the drifting clouds and pillars inside the card's picture
        canvas.PushClip(state.Position, new Vector2(Node.Width * state.Scale.X, Node.Height * state.Scale.Y));
        try
        {
            if (kind == Kind.Flying) DrawFlying(canvas, state);
            else DrawTouch(canvas, state);
        }
        finally
        {
            canvas.PopClip();
        }
    }

    private void DrawFlying(ICanvas canvas, in DrawState state)
    {
        var s = state;
        float o = s.Opacity;
        float k = s.Scale.X;
        Vector2 P(float x, float y) => s.ToCanvas(new Vector2(x, y));

        // clouds drifting past
        for (int i = 0; i < 3; i++)
        {
            float cx = ((i * 260 - time * 40) % 900 + 900) % 900 - 450;
            float cy = 90 - i * 70;
            Cloud(canvas, P(cx, cy), 34 * k, Color.White.WithOpacity(0.85f * o));
        }
        // two soft pillars the friend flies between
        canvas.FillRect(new DrawState(Matrix3x2.CreateTranslation(240, -100) * s.World, o), 70, 150, UiKit.Palette.Grass.WithOpacity(o), 26);
        canvas.FillRect(new DrawState(Matrix3x2.CreateTranslation(-250, 110) * s.World, o), 70, 130, UiKit.Palette.Grass.WithOpacity(o), 26);

        float bob = MathF.Sin(time * 2.2f) * 18;
        // the game's own calf, with its propeller hat spinning
        var calf = new DrawState(Matrix3x2.CreateScale(1.25f) * Matrix3x2.CreateTranslation(-20, -10 + bob) * s.World, o);
        Games.Gcbm.Look.MooLook.DrawCalf(canvas, calf);
        var hat = new DrawState(Matrix3x2.CreateTranslation(0, 46) * calf.World, o);
        Hat.Draw(canvas, hat);
        float spin = MathF.Abs(MathF.Cos(time * 18));
        var blades = new DrawState(Matrix3x2.CreateScale(MathF.Max(0.05f, spin), 1) * Matrix3x2.CreateTranslation(0, 55) * calf.World, o);
        Blades.Draw(canvas, blades);
        // speed lines behind
        for (int i = 0; i < 3; i++)
        {
            float y = -40 + i * 30 + bob;
            float len = 50 + 20 * MathF.Sin(time * 6 + i);
            canvas.Line(P(-130, y), P(-130 - len, y), 7 * k, Color.White.WithOpacity(0.8f * o));
        }
    }

    private void DrawTouch(ICanvas canvas, in DrawState state)
    {
        var s = state;
        float o = s.Opacity;
        float k = s.Scale.X;
        Vector2 P(float x, float y) => s.ToCanvas(new Vector2(x, y));
        // the game's own targets: viruses to touch, a bomb to keep away from, a clock for time
        (Games.Common.TYPE Type, float X, float Y, float R)[] targets =
        [
            (Games.Common.TYPE.VIRUT1, -220, 70, 78), (Games.Common.TYPE.VIRUT2, 215, 85, 72),
            (Games.Common.TYPE.BOMB, 190, -105, 62), (Games.Common.TYPE.TIME, -230, -110, 52),
        ];
        for (int i = 0; i < targets.Length; i++)
        {
            var (type, x, y, radius) = targets[i];
            float bob = 8 * MathF.Sin(time * 2.4f + i * 1.7f);
            var at = new DrawState(Matrix3x2.CreateTranslation(x, y + bob) * s.World, o);
            Games.Dcha.Look.TargetLook.DrawTarget(canvas, at, type, radius, time + i);
        }
        // a waving hand reaching for them
        float wave = MathF.Sin(time * 2.5f) * 20;
        var palm = P(wave, -40);
        var skin = Color.FromHex("#ffd7b0").WithOpacity(o);
        canvas.FillCircle(palm, 46 * k, skin);
        for (int f = 0; f < 4; f++)
        {
            float fx = -30 + f * 20;
            canvas.Line(palm + new Vector2(fx, 20) * k, palm + new Vector2(fx * 1.2f, 78) * k, 20 * k, skin);
        }
        canvas.Line(palm + new Vector2(-40, 0) * k, palm + new Vector2(-78, 36) * k, 20 * k, skin);
    }

    private static void Cloud(ICanvas canvas, Vector2 at, float r, Color c)
    {
        canvas.FillCircle(at, r, c);
        canvas.FillCircle(at + new Vector2(r * 0.9f, -r * 0.2f), r * 0.8f, c);
        canvas.FillCircle(at + new Vector2(-r * 0.9f, -r * 0.25f), r * 0.7f, c);
    }
}
