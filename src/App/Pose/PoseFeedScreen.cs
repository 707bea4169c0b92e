using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>
/// A screen that shows what the pose source sees: the camera picture (if any), the landmarks
/// drawn on top, and a short caption with the controls or the source's problem.
/// </summary>
public static class PoseFeedScreen
{
    public const string Name = "PoseFeedScene";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddChild("CameraView", 1920, 1080).AddComponent<WebCamView>();
        var layer = root.AddChild("PoseLayer", 1920, 1080);
        var annotation = layer.AddComponent<PointListAnnotation>();
        annotation.drawAble = true;
        root.AddChild("Caption", 1800, 80, 0, 480).AddComponent<PoseFeedCaption>();
    }
}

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
        if (problem is not null) Text = problem;
        else if (annotation?.Visible is null) Text = camera?.Source?.Name == "simulated" ? SimulatedAwayCaption : NobodyCaption;
        else Text = camera?.Source?.Name switch
        {
            "simulated" => SimulatedCaption,
            "recorded" => RecordedCaption,
            _ => CameraCaption,
        };
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (Text.Length == 0) return;
        canvas.FillRect(state, Node.Width, Node.Height, new Color(0, 0, 0, 150).WithOpacity(state.Opacity), 20);
        canvas.Text(Text, state.Position, 28 * state.Scale.Y, Color.White.WithOpacity(state.Opacity));
    }
}
