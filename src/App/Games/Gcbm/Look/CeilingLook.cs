using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>
/// The top of the field, where flying on ends the game: a red band with a striped edge, so the
/// child sees the limit before reaching it; it flashes while <see cref="warning"/> says the
/// character is close.
/// </summary>
public class CeilingLook : Component
{
    public Func<bool>? warning;
    private float clock;

    public static readonly Color Band = Color.FromHex("#ff4d4d");
    public static readonly Color Dim = Color.FromHex("#ff9b8f");

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        float w = Node.Width, h = Node.Height;
        bool hot = warning?.Invoke() == true;
        float flash = hot ? 0.5f + 0.5f * MathF.Sin(clock * 14) : 0;
        p.Rect(new(0, 0), w, h, (hot ? Band : Dim).WithAlpha((byte)(hot ? 200 + 55 * flash : 190)));
        // hazard stripes along the lower edge, the line the character must stay under
        const float stripe = 48, edge = 18;
        p.Rect(new(0, -h / 2 + edge / 2), w, edge, Color.White);
        for (float x = -w / 2; x < w / 2; x += 2 * stripe)
            p.RectRotated(new(x + stripe / 2, -h / 2 + edge / 2), stripe * 0.6f, edge * 1.6f, 30, hot ? Colors.Pink : Band);
    }
}
