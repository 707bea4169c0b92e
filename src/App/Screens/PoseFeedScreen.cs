using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Screens;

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
        root.AddChild("Caption", 1560, 150, -40, 450).AddComponent<PoseFeedCaption>();
        // the way back: home (which also stops the camera outside account mode)
        Look.UiKit.IconButton(root, "Back", Look.Icon.Home, 120, 860, 450, Look.ButtonStyle.Sunny)
            .GetComponent<Engine.Ui.Button>()!.onClick.AddListener(Shell.ScreenManager.GoHome);
    }
}
