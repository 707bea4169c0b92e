using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Pose;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>What both game screens lay out the same way: the picture behind, the pose layer and the common HUD pieces.</summary>
public static class GameScreenParts
{
    /// <summary>
    /// The drawn scene (kept as a picture while it stays the same), what moves over it, then the
    /// camera picture (when there is one) under a light wash.
    /// </summary>
    public static Node Backdrop(Node root, Component scene, Component wash, Component? moving = null)
    {
        var backdrop = root.AddChild("Backdrop", 1920, 1080);
        var still = backdrop.AddChild("scene", 1920, 1080);
        still.AddComponent(scene);
        still.AddComponent<DrawCache>();
        if (moving is not null) backdrop.AddChild("moving", 1920, 1080).AddComponent(moving);
        backdrop.AddChild("camera", 1920, 1080).AddComponent(new WebCamView());
        backdrop.AddChild("wash", 1920, 1080).AddComponent(wash);
        return backdrop;
    }

    /// <summary>
    /// The landmark layer with the child's figure, opaque, under <paramref name="parent"/>: put it
    /// above the scenery (and the jumping game's grass) so nothing hides the child's own body.
    /// </summary>
    public static PointListAnnotation PoseLayer(Node parent) =>
        parent.AddChild("PointListAnnotation", 1920, 1080).AddComponent(new PointListAnnotation { drawAble = true });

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

    /// <summary>
    /// The hidden out-of-frame alert. The games show and hide the "alert" node itself; its card (a
    /// figure with arrows and the text of the cause) sits beside the dotted figure, never over it,
    /// and shows when the guidance board lets it.
    /// </summary>
    public static Node Alert(Node hud)
    {
        var alert = hud.AddChild("alert", 1920, 1080);
        var card = UiKit.Panel(alert, "card", WaitingCaption.BesideWidth, 460, WaitingCaption.BesideX, 120);
        card.AddChild("figure", 260, 160, 0, 120).AddComponent<FrameGuideLook>();
        UiKit.Text(card, "text", FrameGuidance.StepBackText, 48, 0, -80, WaitingCaption.BesideWidth - 60, 260, wrap: true);
        alert.SetActive(false);
        return alert;
    }

    /// <summary>
    /// Makes the alert say what to do, by the cause, and ask a child who walked away to come back;
    /// <paramref name="over"/> is true once the game has ended.
    /// </summary>
    public static FrameGuidance Guidance(Node hud, Node alert, PointListAnnotation annotation, Func<bool> found, Func<bool> over,
        Func<double> lastSeen, Func<bool>? begun = null)
    {
        var figure = alert.Find("card/figure")?.GetComponent<FrameGuideLook>();
        return hud.AddComponent(new FrameGuidance
        {
            annotation = annotation,
            alert = alert,
            text = alert.Find("card/text")?.GetComponent<Label>(),
            onGuide = guide => { if (figure is not null) figure.guide = guide; },
            found = found,
            over = over,
            lastSeen = lastSeen,
            begun = begun,
        });
    }

    /// <summary>The dotted figure that shows where to stand, while the child is not yet found or the alert is up.</summary>
    public static Node StandHere(Node parent, Node alert, Func<bool> found)
    {
        var node = parent.AddChild("standHere", 1920, 1080);
        // pointless while the camera cannot give a picture
        node.AddComponent(new StandHereLook { visible = () => (!found() || alert.ActiveSelf) && WebCamSource.Instance?.Problem is null });
        return node;
    }

    /// <summary>The caption shown until the child is found, with the camera's problem when it has one.</summary>
    public static WaitingCaption Waiting(Node hud, Node alert, Func<bool> found)
    {
        var waiting = hud.AddChild("waiting", 1200, 200, 0, 120);
        // a card under the words keeps them readable over the picture and the dotted figure
        var card = UiKit.Panel(waiting, "card", 1500, 300, 0, -20);
        var title = UiKit.Title(card, "text", WaitingCaption.StandText, 0, 40, 60).GetComponent<Label>()!;
        var problem = UiKit.Text(card, "problem", "", 36, 0, -90, 1420, 60, UiKit.Palette.Ink).GetComponent<Label>()!;
        problem.RichText = false;
        problem.ShrinkToFit = true;
        return waiting.AddComponent(new WaitingCaption { found = found, alert = alert, problem = problem, title = title, card = card });
    }

    /// <summary>Priorities of the guidance board: what keeps the game from seeing the child first, then the game's own hints.</summary>
    public const int AlertPriority = 80, WarningPriority = 60, WaitingPriority = 40, HintPriority = 20;

    /// <summary>
    /// The board that shows one guidance text at a time, with the alert and the waiting caption on
    /// it; a game adds its own hints. Built after the other HUD parts, so it chooses last each frame.
    /// </summary>
    public static GuidanceBoard Board(Node hud, Node alert, WaitingCaption waiting)
    {
        var board = hud.AddChild("guidance").AddComponent<GuidanceBoard>();
        board.Add("alert", AlertPriority, () => alert.ActiveSelf, alert.FindChild("card")!);
        board.Add("waiting", WaitingPriority, () => waiting.Wanted, waiting.card!);
        return board;
    }

    /// <summary>
    /// The simulated body's keys in the bottom right corner, shown whenever it is the pose source,
    /// and in the bottom left, when it stands in for a camera that could not be used, that and why;
    /// the middle stays clear for the child's feet. <paramref name="keys"/> lists the game's keys first.
    /// </summary>
    public static Node KeysStrip(Node hud, string keys)
    {
        const float w = 740, h = 150, x = 570, y = -455;
        var holder = hud.AddChild("keys", 1920, 1080);
        var card = UiKit.Panel(holder, "card", w, h, x, y, UiKit.Palette.White.WithAlpha(235), cornerRadius: 30);
        UiKit.Text(card, "title", KeysHelp.KeysTitle, 32, 0, 46, w - 40, 44).GetComponent<Label>()!.ShrinkToFit = true;
        var list = UiKit.Text(card, "list", keys, 28, 0, -20, w - 40, 90, UiKit.Palette.InkSoft, wrap: true).GetComponent<Label>()!;
        list.RichText = false;
        var camera = UiKit.Panel(holder, "camera", w, h, -x, y, UiKit.Palette.White.WithAlpha(235), cornerRadius: 30);
        UiKit.Text(camera, "title", KeysHelp.NoCameraTitle, 32, 0, 40, w - 40, 50, UiKit.Palette.Coral).GetComponent<Label>()!.ShrinkToFit = true;
        var why = UiKit.Text(camera, "problem", "", 26, 0, -22, w - 40, 76, UiKit.Palette.InkSoft, wrap: true).GetComponent<Label>()!;
        why.RichText = false;
        card.SetActive(false);
        camera.SetActive(false);
        holder.AddComponent(new KeysHelp { card = card, camera = camera, problem = why });
        return holder;
    }
}
