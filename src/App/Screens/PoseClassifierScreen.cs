using System.Globalization;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>
/// The pose recorder and recogniser: the body (camera picture and landmarks) on the left; on the right
/// the recognised label, a field for a new label, the store button, the live angles and the pointer aid.
/// </summary>
public static class PoseClassifierScreen
{
    public const string Name = "PoseClassifierScene";

    /// <summary>The body view's size on the canvas: the 1920x1080 pose layer scaled down.</summary>
    public const float ViewScale = 0.58f;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 2);
        ScreenCommon.Header(root, "Nhận dạng tư thế", 465, 68);
        // opened from the parent area, so back leads there
        var back = root.FindChild("Back")!.GetComponent<Button>()!;
        back.onClick.RemoveAllListeners();
        back.onClick.AddListener(() =>
        {
            if (Games.Common.BGAudioController.Instance?.prevScene == ScreenNames.ParentScene) ScreenManager.OpenParent();
            else ScreenManager.GoHome();
        });

        // the body, as the games see it, in a rounded frame
        var frame = UiKit.Panel(root, "BodyFrame", 1920 * ViewScale + 24, 1080 * ViewScale + 24, -370, -40, new Color(30, 42, 80), 36);
        var body = frame.AddChild("Body", 1920, 1080);
        body.Scale = ViewScale;
        body.AddChild("CameraView", 1920, 1080).AddComponent<WebCamView>();
        var layer = body.AddChild("PoseLayer", 1920, 1080);
        var annotation = layer.AddComponent<PointListAnnotation>();
        annotation.drawAble = true;
        layer.AddComponent(new CameraWhileShown());
        // beside the pose layer, which it reads; drawn larger so it stays readable in the scaled view
        var caption = body.AddChild("Caption", 1160, 80, 0, 453);
        caption.Scale = 1.6f;
        caption.AddComponent<PoseFeedCaption>();

        var side = UiKit.Panel(root, "Side", 660, 900, 610, -40);
        UiKit.Text(side, "Heading", "Tư thế nhận ra", 38, 0, 380, 600, 60, UiKit.Palette.InkSoft);
        var live = UiKit.Badge(side, "Live", "…", 600, 130, 0, 290, UiKit.Palette.Sun);
        var text = live.FindChild("Text")!.GetComponent<Label>()!;
        var input = UiKit.Input(side, "Label", "Tên tư thế, ví dụ: Giơ tay", 600, 100, 0, 170, fontSize: 36);
        var check = root.AddComponent(new Check { pointListAnnotation = annotation, input = input.GetComponent<TextInput>(), text = text });
        UiKit.Button(side, "CreatePose", "Lưu tư thế", 600, UiKit.ButtonHeight, 0, 50, ButtonStyle.Primary).OnTap(check.CreatePose);
        var stored = UiKit.Text(side, "Stored", "", 32, 0, -40, 600, 50, UiKit.Palette.InkSoft).GetComponent<Label>()!;
        var angles = UiKit.Text(side, "Angles", "", 30, 0, -190, 600, 230, UiKit.Palette.Ink, wrap: true).GetComponent<Label>()!;
        side.AddComponent(new PoseClassifierInfo { check = check, stored = stored, angles = angles });

        var aid = root.AddChild("PointerAid");
        var pointer = aid.AddComponent<HDTreeController>();
        pointer.Enabled = false;
        var toggle = UiKit.Toggle(side, "PointerLog", "Ghi góc con trỏ vào nhật ký", false, 0, -370, size: 64, labelWidth: 480);
        toggle.GetComponent<Toggle>()!.onValueChanged.AddListener(on => pointer.Enabled = on);
        root.FindChild("Popups")?.BringToFront();
    }
}
