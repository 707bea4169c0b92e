/*
 * Draws waiting, progress and on/off states as components sized from their own node. Where
 * something moves, Update advances a stored number by the frame time and Draw turns it into
 * shapes, so the picture can trail the state it follows. The toggle looks take a Toggle set
 * beforehand or find one on their node in Awake, then read IsOn afresh, so no change event is
 * needed. Shapes are laid out around the node's centre in local units and reach the canvas through
 * the draw state.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Look;

/// <summary>A ring of coloured dots chasing each other: "please wait".</summary>
public sealed class LoadingSpinner : Component
{
    private float time;

    public int Dots { get; set; } = 10;

    protected override void Update() => time += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        Color[] colours = [UiKit.Palette.Sun, UiKit.Palette.Orange, UiKit.Palette.Coral, UiKit.Palette.Pink, UiKit.Palette.Grape, UiKit.Palette.SkyDeep, UiKit.Palette.Mint];
        float radius = Node.Width / 2 * 0.78f;
        // Counts laps of the ring: at 1.6 per second, one lap takes 0.625 s.
        float head = time * 1.6f;
        for (int i = 0; i < Dots; i++)
        {
            float a = MathF.PI / 2 - i * 2 * MathF.PI / Dots;
            // the dot at the chasing head is the biggest, the ones behind it shrink
            float behind = ((head - i / (float)Dots) % 1 + 1) % 1;
            // The remainder keeps its sign in C#, so 1 is added and the remainder taken again:
            // head 0.1 and dot 3 of 10 give -0.2, then 0.8. The radius so runs from 0.12 of the
            // width at the head down towards 0.05.
            float size = Node.Width * (0.05f + 0.07f * (1 - behind));
            var at = state.ToCanvas(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
            canvas.FillCircle(at, size * state.Scale.X, colours[i % colours.Length].WithOpacity(state.Opacity));
        }
    }
}

/// <summary>A rounded progress bar that glides towards <see cref="Target"/> (0..1).</summary>
public sealed class ProgressBar : Component
{
    public float Target { get; set; }
    public float Value { get; private set; }
    public Color Track { get; set; } = new(255, 255, 255, 200);
    public Color Fill { get; set; } = UiKit.Palette.Green;

    protected override void Update()
    {
        float dt = (float)Runtime.Clock.DeltaTime;
        // Covers a share of the remaining gap, about 7% in a 1/60 s frame. The cap at 1 stops a
        // frame longer than 0.25 s from overshooting.
        Value += (Math.Clamp(Target, 0, 1) - Value) * Math.Min(1, dt * 4);
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width, h = Node.Height;
        canvas.FillRect(state, w, h, Track.WithOpacity(state.Opacity), h / 2);
        // Never narrower than the bar is high, so the fill keeps its round ends and shows as a dot
        // even at 0.
        float fw = Math.Max(h, w * Value);
        // Rectangles are centred, so the fill moves left by half the missing width: w 400 and fw
        // 200 shift it by -100, lining up the left ends.
        var fillAt = new DrawState(Matrix3x2.CreateTranslation(-(w - fw) / 2, 0) * state.World, state.Opacity);
        canvas.FillRect(fillAt, fw - 8, h - 8, Fill.WithOpacity(state.Opacity), (h - 8) / 2);
    }
}

/// <summary>Shows a toggle's state: the face colour follows it, and a round knob slides across (a switch).</summary>
public sealed class SwitchLook : Component
{
    /// <summary>
    /// 0 is the off end and 1 the on end; starting at 0, a switch that opens as on slides over
    /// first.
    /// </summary>
    private float knob;

    public Toggle? Toggle { get; set; }
    public Color On { get; set; } = UiKit.Palette.Green;
    public Color Off { get; set; } = UiKit.Palette.Line;

    /// <summary>Lit while the toggle is off (a toggle that means "muted" shown as a "music" switch).</summary>
    public bool Inverted { get; set; }

    /// <summary>Whether the switch shows as on.</summary>
    public bool ShowsOn => (Toggle?.IsOn == true) != Inverted;

    protected override void Awake() => Toggle ??= Node.GetComponent<Toggle>();

    protected override void Update()
    {
        float goal = ShowsOn ? 1 : 0;
        knob += (goal - knob) * Math.Min(1, (float)Runtime.Clock.DeltaTime * 14);
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width, h = Node.Height;
        var face = Color.Lerp(Off, On, knob).WithOpacity(state.Opacity);
        canvas.FillRect(state, w, h, face, h / 2);
        // The knob's centre stops half a height from either end: w 160 and h 80 give -40 to 40.
        float x = (knob - 0.5f) * (w - h);
        canvas.FillCircle(state.ToCanvas(new Vector2(x, 0)), (h / 2 - 8) * state.Scale.X, Color.White.WithOpacity(state.Opacity));
    }
}

/// <summary>A choice entry (kid list): the card turns sunny with a tick while its toggle is on.</summary>
public sealed class ChoiceLook : Component
{
    public Toggle? Toggle { get; set; }

    protected override void Awake() => Toggle ??= Node.GetComponent<Toggle>();

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        bool on = Toggle?.IsOn == true;
        float w = Node.Width, h = Node.Height;
        var shadow = new DrawState(Matrix3x2.CreateTranslation(0, -8) * state.World, state.Opacity);
        canvas.FillRect(shadow, w, h, (on ? UiKit.Palette.Darker(UiKit.Palette.Sun) : UiKit.Palette.Line).WithOpacity(state.Opacity), h / 2);
        canvas.FillRect(state, w, h, (on ? UiKit.Palette.Sun : UiKit.Palette.White).WithOpacity(state.Opacity), h / 2);
        var centre = state.ToCanvas(new Vector2(-w / 2 + h / 2 + 6, 0));
        float r = (h / 2 - 16) * state.Scale.X;
        canvas.FillCircle(centre, r, (on ? UiKit.Palette.Green : UiKit.Palette.Line).WithOpacity(state.Opacity));
        if (on)
        {
            float s = r * 0.55f;
            // The tick is built in canvas units from r, which is already scaled, so its offsets
            // must not be scaled again.
            var a = centre + new Vector2(-s, 0);
            var b = centre + new Vector2(-s * 0.25f, -s * 0.7f);
            var c = centre + new Vector2(s, s * 0.6f);
            canvas.Line(a, b, r * 0.28f, Color.White.WithOpacity(state.Opacity));
            canvas.Line(b, c, r * 0.28f, Color.White.WithOpacity(state.Opacity));
        }
    }
}
