using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Pairing;

/// <summary>
/// The scan frame's inside: the live camera picture when the reader uses one, else the last picture
/// file read, filling the frame and clipped to it; a calm dark face when there is neither.
/// </summary>
public sealed class ScanPicture : Component
{
    public QrReader? reader;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width, h = Node.Height;
        canvas.FillRect(state, w, h, new Color(30, 42, 80).WithOpacity(state.Opacity), 36);
        var picture = reader is { UsingCamera: true } ? WebCamSource.Instance?.Picture : reader?.Picture;
        if (picture is null || picture.Width == 0 || picture.Height == 0)
        {
            DrawWaiting(canvas, state, w, h);
            return;
        }
        canvas.PushClip(state.Position, new Vector2(w * state.Scale.X, h * state.Scale.Y));
        try
        {
            // cover the frame for the camera, fit inside it for a dropped picture (so its code stays whole)
            bool cover = reader!.UsingCamera;
            float scale = cover ? MathF.Max(w / picture.Width, h / picture.Height) : MathF.Min(w / picture.Width, h / picture.Height);
            canvas.Image(picture, state, picture.Width * scale, picture.Height * scale, Color.White.WithOpacity(state.Opacity));
        }
        finally
        {
            canvas.PopClip();
        }
    }

    // no picture yet: a faint code mark and where a picture can go
    private static void DrawWaiting(ICanvas canvas, in DrawState state, float w, float h)
    {
        var faint = new Color(255, 255, 255, 40).WithOpacity(state.Opacity);
        float m = MathF.Min(w, h) * 0.12f;
        // the three corner marks of a code, centred a little above the middle
        foreach (var (x, y) in new[] { (-1.3f, 1.3f), (1.3f, 1.3f), (-1.3f, -1.3f) })
        {
            var at = new DrawState(Matrix3x2.CreateTranslation(x * m, y * m + h * 0.06f) * state.World, state.Opacity);
            canvas.StrokeRect(at, m * 1.6f, m * 1.6f, faint, m * 0.3f, m * 0.2f);
        }
        canvas.Text("Thả ảnh có mã QR vào đây", state.ToCanvas(new Vector2(0, -h * 0.32f)), 34 * state.Scale.Y,
            new Color(255, 255, 255, 150).WithOpacity(state.Opacity));
    }
}

/// <summary>Four bright corner brackets around the scan frame.</summary>

public sealed class ScanCorners : Component
{
    public Color Color { get; set; } = UiKit.Palette.Sun;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width / 2, h = Node.Height / 2, arm = MathF.Min(w, h) * 0.32f, t = 16 * state.Scale.X;
        var c = Color.WithOpacity(state.Opacity);
        foreach (var (sx, sy) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var corner = state.ToCanvas(new Vector2(sx * w, sy * h));
            canvas.Line(corner, state.ToCanvas(new Vector2(sx * (w - arm), sy * h)), t, c);
            canvas.Line(corner, state.ToCanvas(new Vector2(sx * w, sy * (h - arm))), t, c);
            canvas.FillCircle(corner, t / 2, c);
        }
    }
}

/// <summary>The scan line: a glowing bar that the scanning screen moves down the frame.</summary>
public sealed class ScanLineLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width, h = Node.Height;
        canvas.FillRect(state, w, h * 3.2f, UiKit.Palette.Mint.WithAlpha(70).WithOpacity(state.Opacity), h * 1.6f);
        canvas.FillRect(state, w, h, UiKit.Palette.Mint.WithOpacity(state.Opacity), h / 2);
    }
}

/// <summary>Tells the reader, while its node is shown, that the screen shows a code of this app's own.</summary>
public sealed class OwnCodeOnScreen : Component
{
    public QrReader? reader;

    protected override void OnEnable()
    {
        if (reader is not null) reader.OwnCodeShown = true;
    }

    protected override void OnDisable()
    {
        if (reader is not null) reader.OwnCodeShown = false;
    }
}

/// <summary>Keeps the hint under the frame in step with what the reader is looking at.</summary>
public sealed class ScanHint : Component
{
    public const string CameraHint = "Đưa mã QR trên máy đổi quà vào giữa khung nhé!";
    public const string ScreenHint = "Đang tìm mã QR trên màn hình máy tính này... Bé cũng có thể kéo thả ảnh có mã QR vào cửa sổ.";
    public const string FileHint = "Kéo thả ảnh có mã QR vào cửa sổ, hoặc bấm \"Chọn ảnh\".";

    public QrReader? reader;
    public Label? label;

    /// <summary>A message about the last file (set by the screen), shown until the next one.</summary>
    public string? FileProblem { get; set; }

    protected override void Update()
    {
        if (reader is null || label is null) return;
        string text = FileProblem
            ?? (reader.UsingCamera ? CameraHint
            : reader.ScanScreen && reader.ScreenProblem is null ? ScreenHint
            : FileHint);
        if (label.Text != text) label.Text = text;
    }
}
