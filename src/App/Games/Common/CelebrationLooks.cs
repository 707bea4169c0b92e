/*
 * Draws and moves the celebration effects: falling confetti, a hopping node and a star with a
 * face. Confetti and hop run on a clock that OnEnable sets to zero and Update advances by the
 * frame's delta, so showing the node again restarts them. Drawing only reads state, and positions
 * are worked out from the clock instead of being stored per piece. The hop and the star each have
 * their own cheering flag, so both must be set for a star that hops and smiles.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Common;

/// <summary>Confetti raining over the screen while its node is shown (a new record).</summary>
public class ConfettiLook : Component
{
    public const int Pieces = 90;
    private float clock;

    private static readonly Color[] Colours =
    {
        UiKit.Palette.Sun, UiKit.Palette.Coral, UiKit.Palette.Mint, UiKit.Palette.Pink, UiKit.Palette.Grape, UiKit.Palette.Sky,
    };

    protected override void OnEnable() => clock = 0;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        for (int i = 0; i < Pieces; i++)
        {
            // a fixed scatter per piece (no random state), falling and swaying
            float seed = i * 12.9898f;
            // Hashes the index into two fractions that stay the same every frame; real random
            // numbers here would make the pieces jump about.
            float fx = Frac(MathF.Sin(seed) * 43758.55f), fy = Frac(MathF.Sin(seed * 1.7f) * 24634.63f);
            float speed = 180 + 160 * Frac(fx * 7.3f);
            // Y points up, so a growing clock lowers the piece. The remainder wraps it from just
            // above -680 back to 620; at 180 to 340 units a second one fall takes about 7.2 to 3.8
            // seconds.
            float y = 620 - ((fy * 1300 + clock * speed) % 1300);
            float x = -960 + fx * 1920 + 40 * MathF.Sin(clock * 2 + i);
            float turn = clock * (90 + 140 * fy) + i * 37;
            // Rotation comes before translation so that each piece spins about its own centre, not
            // around the node.
            var at = new DrawState(Matrix3x2.CreateRotation(turn * MathF.PI / 180) * Matrix3x2.CreateTranslation(x, y) * state.World, state.Opacity);
            canvas.FillRect(at, 26, 14, Colours[i % Colours.Length].WithOpacity(state.Opacity), 3);
        }

        // Floor, unlike a cast to int, keeps the fraction of a negative sine positive: -0.25 gives
        // 0.75.
        static float Frac(float v) => v - MathF.Floor(v);
    }
}

/// <summary>Makes the popup's character hop for joy (and its own look cheer) while shown.</summary>
public class CheerHop : Component
{
    public bool cheering;
    private float clock;
    private float baseY;

    /// <summary>
    /// The resting height is read once, and Update writes Y from it every frame, so a later move of
    /// the node's Y from elsewhere is overwritten.
    /// </summary>
    protected override void Awake() => baseY = Node.Y;

    protected override void OnEnable() => clock = 0;

    protected override void Update()
    {
        clock += (float)Runtime.Clock.DeltaTime;
        // The absolute sine keeps the hop above the resting height: up to 36 units, landing every
        // π/5, about 0.63 seconds.
        Node.Y = cheering ? baseY + 36 * MathF.Abs(MathF.Sin(clock * 5)) : baseY;
        Node.Rotation = cheering ? 8 * MathF.Sin(clock * 5) : 0;
    }
}

/// <summary>The touch game's friend in the result popup: a star with a face, smiling wide when it cheers.</summary>
public class CheerStarLook : Component
{
    public bool cheering;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float k = state.Scale.X, o = state.Opacity;
        var c = state.Position;
        var rim = UiKit.Palette.Ink.WithOpacity(o);
        // The larger ink star must be drawn first; the smaller one covers all but its rim.
        Star(canvas, c, 96 * k, rim, state.Rotation);
        Star(canvas, c, 86 * k, UiKit.Palette.Sun.WithOpacity(o), state.Rotation);
        var eye = UiKit.Palette.Ink.WithOpacity(o);
        if (cheering)
        {
            canvas.Line(c + new Vector2(-30, 10) * k, c + new Vector2(-18, 20) * k, 6 * k, eye);
            canvas.Line(c + new Vector2(-18, 20) * k, c + new Vector2(-6, 10) * k, 6 * k, eye);
            canvas.Line(c + new Vector2(6, 10) * k, c + new Vector2(18, 20) * k, 6 * k, eye);
            canvas.Line(c + new Vector2(18, 20) * k, c + new Vector2(30, 10) * k, 6 * k, eye);
            canvas.FillPie(new DrawState(Matrix3x2.CreateTranslation(c + new Vector2(0, -14) * k), o), 44 * k, 34 * k,
                UiKit.Palette.Coral.WithOpacity(o), 0.5f, FillOrigin.Right);
        }
        else
        {
            canvas.FillCircle(c + new Vector2(-18, 14) * k, 8 * k, eye);
            canvas.FillCircle(c + new Vector2(18, 14) * k, 8 * k, eye);
            canvas.Line(c + new Vector2(-14, -16) * k, c + new Vector2(14, -16) * k, 6 * k, eye);
        }
        canvas.FillCircle(c + new Vector2(-40, -6) * k, 9 * k, UiKit.Palette.Pink.WithOpacity(0.8f * o));
        canvas.FillCircle(c + new Vector2(40, -6) * k, 9 * k, UiKit.Palette.Pink.WithOpacity(0.8f * o));
    }

    private static void Star(ICanvas canvas, Vector2 centre, float r, Color color, float turnDegrees)
    {
        float turn = turnDegrees * MathF.PI / 180;
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90° so that an unturned star has a tip on top. Even steps go from tip to
            // notch, odd ones back: 90° at r to 126° at r/2, then on to 162° at r.
            float a0 = turn + MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? r : r * 0.5f, r1 = i % 2 == 0 ? r * 0.5f : r;
            canvas.FillTriangle(centre, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0,
                centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, color);
        }
    }
}
