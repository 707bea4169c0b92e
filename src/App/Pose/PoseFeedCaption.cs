/*
 * Update chooses the caption anew each frame from the camera source's state and from whether the
 * sibling PoseLayer node's annotation currently shows a body; Draw then paints that text over a
 * rounded panel as large as the node.
 */
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>The caption of the pose-feed screen: controls of the source in use, or what is wrong.</summary>
public sealed class PoseFeedCaption : Component
{
    public const string SimulatedCaption = "Phím cách: nhảy · Chuột: đưa tay (Shift: tay trái, Ctrl: chân) · Mũi tên trái/phải: bước · O: ra/vào khung hình";
    public const string SimulatedAwayCaption = "Không thấy ai trong khung hình, nhấn O để quay lại";
    public const string CameraCaption = "Hãy đứng trước camera cho thấy cả người nhé!";
    public const string RecordedCaption = "Đang phát lại buổi đã ghi";
    public const string NobodyCaption = "Không thấy ai trong khung hình";

    public string Text { get; private set; } = "";

    protected override void Update()
    {
        var camera = WebCamSource.Instance;
        var annotation = Node.Parent?.FindChild("PoseLayer")?.GetComponent<PointListAnnotation>();
        string? problem = camera?.Problem;
        // A problem outranks the rest. A missing PoseLayer counts as nobody seen, since Visible
        // then reads as null too.
        if (problem is not null) Text = problem;
        else if (annotation?.Visible is null) Text = camera?.Source?.Name == "simulated" ? SimulatedAwayCaption : NobodyCaption;
        else Text = camera?.Source?.Name switch
        {
            "simulated" => SimulatedCaption,
            "recorded" => RecordedCaption,
            _ => CameraCaption,
        };
    }

    /// <summary>Text size in canvas units: about 27 pixels high in a 1280x720 window.</summary>
    public const float FontSize = 40;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        // Without text, as before the first Update, the panel is left out too.
        if (Text.Length == 0) return;
        var ink = Color.White.WithOpacity(state.Opacity);
        canvas.FillRect(state, Node.Width, Node.Height, Look.UiKit.Palette.Ink.WithOpacity(state.Opacity), 28);
        // long captions go on two lines, split at the middle separator
        float size = FontSize * state.Scale.Y;
        var lines = Text.Length > 60 && Text.Contains(" · ") ? Split(Text) : [Text];
        float gap = size * 1.25f;
        for (int i = 0; i < lines.Length; i++)
        {
            // Centres the lines around the node's position, y up: at scale 1 the gap is 50, so two
            // lines sit at +25 and -25, and a single one at 0.
            float y = (lines.Length - 1) * gap / 2 - i * gap;
            canvas.Text(lines[i], state.Position + new System.Numerics.Vector2(0, y), size, ink);
        }
    }

    private static string[] Split(string text)
    {
        var parts = text.Split(" · ");
        // Rounds up, so an odd part goes to the first line: four parts split 2 and 2, three split
        // 2 and 1.
        int half = (parts.Length + 1) / 2;
        return [string.Join(" · ", parts.Take(half)), string.Join(" · ", parts.Skip(half))];
    }
}
