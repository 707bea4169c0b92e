using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>What both game screens lay out the same way: the picture behind, the pose layer and the common HUD pieces.</summary>
public static class GameScreenParts
{
    /// <summary>The drawn scene, then the camera picture (when there is one) under a light wash.</summary>
    public static Node Backdrop(Node root, Component scene, Component wash)
    {
        var backdrop = root.AddChild("Backdrop", 1920, 1080);
        backdrop.AddComponent(scene);
        backdrop.AddChild("camera", 1920, 1080).AddComponent(new WebCamView());
        backdrop.AddChild("wash", 1920, 1080).AddComponent(wash);
        return backdrop;
    }

    /// <summary>The landmark layer with the child's skeleton, half see-through.</summary>
    public static PointListAnnotation PoseLayer(Node root)
    {
        var pose = root.AddChild("PointListAnnotation", 1920, 1080);
        pose.Opacity = 0.55f;
        return pose.AddComponent(new PointListAnnotation { drawAble = true });
    }

    /// <summary>The live score in the top-left corner.</summary>
    public static Label ScorePanel(Node hud)
    {
        var scorePanel = UiKit.Panel(hud, "scorePanel", 300, 112, -790, 462, cornerRadius: 56);
        scorePanel.AddChild("star", 70, 70, -92, 0).AddComponent<StarLook>();
        return UiKit.Text(scorePanel, "txtPoint", "0", 64, 40, 0, 180, 100).GetComponent<Label>()!;
    }

    /// <summary>The hidden "this is a challenge" badge under the score.</summary>
    public static Node ChallengeIcon(Node hud)
    {
        var icon = UiKit.Badge(hud, "iconChallenge", "      Thách đấu", 280, 76, -780, 360, Color.White);
        icon.AddChild("swords", 80, 80, -100, 0).AddComponent<ChallengeBadgeLook>();
        icon.SetActive(false);
        return icon;
    }

    public static Button CloseButton(Node hud) =>
        UiKit.IconButton(hud, "closeButton", Icon.Close, 110, 850, 450, ButtonStyle.Danger).GetComponent<Button>()!;

    /// <summary>The hidden out-of-frame alert.</summary>
    public static Node Alert(Node hud)
    {
        var alert = UiKit.Panel(hud, "alert", 1100, 300, 0, 120);
        alert.AddChild("figure", 200, 160, -390, 0).AddComponent<StepBackLook>();
        UiKit.Text(alert, "text", "Bé hãy lùi ra xa một chút\nđể thấy cả người nhé!", 50, 100, 0, 760, 240, wrap: true);
        alert.SetActive(false);
        return alert;
    }

    /// <summary>The caption shown until the child is found, with the camera's problem when it has one.</summary>
    public static Node Waiting(Node hud, Node alert, Func<bool> found)
    {
        var waiting = hud.AddChild("waiting", 1200, 200, 0, 120);
        UiKit.Title(waiting, "text", "Bé hãy đứng trước máy quay nhé!", 0, 0, 60);
        var problem = UiKit.Text(waiting, "problem", "", 30, 0, -80, 1500, 60, UiKit.Palette.InkSoft).GetComponent<Label>()!;
        problem.RichText = false;
        waiting.AddComponent(new WaitingCaption { found = found, alert = alert, problem = problem });
        return waiting;
    }
}
