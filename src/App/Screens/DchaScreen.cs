/*
 * Lays out the single-player touch game and connects its controllers. Build stacks the layers from
 * backdrop through pose and targets to the HUD, then creates a DCHAController with references to
 * them and a GameResults for the ending. Waiting, guidance and stand-here hints read the
 * controller's state through callbacks, so they follow the game without being told. The controller
 * is attached last, after its results are set. BuildTarget, BuildClock and BuildLeadIn are
 * internal because the two-player screen builds its parts with them too.
 */
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Dcha.Look;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using UiImage = KidMotion.Engine.Ui.Image;
using KidMotion.App.Look;
using KidMotion.App.Results;

namespace KidMotion.App.Screens;

/// <summary>Lays out "Pose Tracking", the touch game, and wires its controllers.</summary>
public static class DchaScreen
{
    public const string Name = ScreenNames.DCHAGame;

    /// <summary>Seconds on the clock at the start.</summary>
    public const int StartTime = 90;

    /// <summary>Target size; the time ring is the outer band.</summary>
    public const float TargetSize = 230, RingWidth = 22;

    /// <summary>Left edge of the level bar inside its panel.</summary>
    public const float BarLeft = -400;

    /// <summary>The simulated body's keys, the reaching ones first.</summary>
    public const string Keys =
        "Chuột: tay phải  ·  Giữ Shift: tay trái  ·  Giữ Ctrl: chân phải  ·  Ctrl+Shift: chân trái  ·  Mũi tên: bước  ·  Phím cách: nhảy";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<KidMotion.Engine.Device.KeepScreenAwake>();
        GameScreenParts.Backdrop(root, new PlayroomLook(), new PlayroomLook { cover = 0.3f, onlyOverPicture = true });
        // Added before the pose layer so the marker stays beneath the child's figure, though its
        // content is filled in near the end, once the alert and controller exist.
        var standHere = root.AddChild("standHereHolder", 1920, 1080);
        var annotation = GameScreenParts.PoseLayer(root);
        root.AddChild("touchPoints", 1920, 1080).AddComponent(new TouchPointsLook { annotation = annotation });

        var game = root.AddChild("Game", 1920, 1080);
        // Comes after the target layer, so bursts and score labels appear over the targets.
        var effects = root.AddChild("Effects", 1920, 1080);
        // Matched by index with sounds: both virus kinds splat, the time target rings and the bomb
        // booms. The two arrays must keep the same length and order.
        var kinds = new[] { TYPE.VIRUT1, TYPE.VIRUT2, TYPE.TIME, TYPE.BOMB };
        var sounds = new[] { DchaSounds.Splat, DchaSounds.Splat, DchaSounds.ClockBell, DchaSounds.Boom };
        var items = new TimerController[kinds.Length];
        for (int i = 0; i < kinds.Length; i++) items[i] = BuildTarget(game, effects, kinds[i], sounds[i]);

        var hud = root.AddChild("Hud", 1920, 1080);
        var txtPoint = GameScreenParts.ScorePanel(hud);
        var level = BuildLevelBar(hud);
        var clock = BuildClock(hud);
        var iconChallenge = GameScreenParts.ChallengeIcon(hud);
        var close = GameScreenParts.CloseButton(hud);
        var alert = GameScreenParts.Alert(hud);
        var fade = BuildLeadIn(hud);

        var controllerNode = root.AddChild("DCHAController");
        controllerNode.AddComponent<HTTPRequest>();
        var music = controllerNode.AddComponent(new SoundSource { Clip = DchaSounds.Music, Loop = true, Volume = 0.55f });
        var endSound = controllerNode.AddComponent(new SoundSource { Clip = DchaSounds.TimeUp, Volume = 0.7f });
        // Created here but attached at the end of Build. The callbacks below capture this variable
        // and read its properties when they are called, so they can be wired before it joins the
        // scene.
        var controller = new DCHAController
        {
            pointListAnnotation = annotation,
            alert = alert,
            items = items,
            txtPoint = txtPoint,
            levelController = level,
            iconChallenge = iconChallenge,
            closeButton = close,
            countDown = clock,
            fade321 = fade,
            music = music,
            endSound = endSound,
        };
        // The returned node is also passed to Board below, so this has to come before it.
        var waiting = GameScreenParts.Waiting(hud, alert, () => controller.LeadInStarted);
        GameScreenParts.Guidance(hud, alert, annotation, () => controller.inFrame, () => controller.Finished,
            () => controller.LastSeen);
        GameScreenParts.KeysStrip(hud, Keys);
        GameScreenParts.Board(hud, alert, waiting);
        GameScreenParts.StandHere(standHere, alert, () => controller.LeadInStarted);

        var results = controllerNode.AddComponent(new GameResults
        {
            game = GameName.Name.DCHA,
            bestInChallenge = true,
            modeScreen = ScreenManager.BackDCHAMode,
        });
        // Set separately because the results object is made after the controller; it has to be in
        // place before the controller is attached.
        controller.results = results;
        // The last argument is a factory: it puts a star look on the node it is given and returns
        // a switch, so the popup code can turn cheering on or off without knowing the star's type.
        ResultPopups.Build(root, results, ScreenManager.ReplayDCHA, controller.LeaveChallenge, node =>
        {
            var star = node.AddComponent<CheerStarLook>();
            return on => star.cheering = on;
        });
        // a strip under the result: the score stays in sight, its buttons in reach
        // "Về trang chủ" is what it says: home, not the game's mode screen
        NoInternetPanel.Build(root, () => results.Leave(ScreenManager.GoHome), compact: true);
        // Attached last, so the controller joins the scene with its layout, results and popups
        // ready.
        controllerNode.AddComponent(controller);
    }

    /// <summary>
    /// Makes one target, hidden, with its ring, body, sound and effects, and returns the
    /// TimerController that ties them together. The burst and label sit under the separate effects
    /// node, so hiding the target does not hide them.
    /// </summary>
    internal static TimerController BuildTarget(Node game, Node effects, TYPE type, SoundClip sound)
    {
        var node = game.AddChild(type.ToString(), TargetSize, TargetSize);
        node.AddChild("track", TargetSize, TargetSize).AddComponent(new UiImage(Color.White.WithAlpha(150), ImageShape.Ellipse));
        // Same size as the pale track behind it, so wherever the ring is not drawn the track shows
        // through. The body then covers the middle and leaves a band.
        var ring = node.AddChild("time", TargetSize, TargetSize).AddComponent(new UiImage(DchaColors.RingOf(type), ImageShape.Ellipse));
        // 230 - 2 × 22 = 186, which leaves a 22-unit band of ring visible all round the body.
        float inner = TargetSize - 2 * RingWidth;
        node.AddChild("body", inner, inner).AddComponent(new TargetLook { type = type });
        node.AddComponent(new SoundSource { Clip = sound, Volume = 0.7f });

        var burst = effects.AddChild("burst" + type, 60, 60);
        burst.AddComponent(new BurstLook { color = DchaColors.RingOf(type) });
        // Made invisible through opacity while the node stays active, so its effect components can
        // run before anything is shown; the label below is treated the same way.
        burst.Opacity = 0;
        // what a touch scored, big and bright enough to catch from a few steps back
        var label = effects.AddChild("label" + type, 420, 180);
        // The text starts empty. Coral marks the bomb, pale blue the time target, and both virus
        // kinds share the sun colour.
        label.AddComponent(new Label("", 140)
        {
            Color = type == TYPE.BOMB ? UiKit.Palette.Coral : type == TYPE.TIME ? UiKit.Palette.SkyLight : UiKit.Palette.Sun,
            OutlineColor = UiKit.Palette.Ink,
            OutlineWidth = 12,
            RichText = false,
        });
        label.Opacity = 0;
        var rising = label.AddComponent<TextFade>();

        var timer = node.AddComponent(new TimerController
        {
            type = type,
            imageTime = ring,
            circleFadeOut = burst.AddComponent<CircleFadeOut>(),
            textFade = rising,
        });
        node.Opacity = 0;
        // The target starts both transparent and inactive, so nothing shows until the game brings
        // it up.
        node.SetActive(false);
        return timer;
    }

    private static LevelController BuildLevelBar(Node hud)
    {
        // Spans x -600 to 460, which leaves 65 units before the clock panel that begins at 525.
        var panel = UiKit.Panel(hud, "level", 1060, 112, -70, 462, cornerRadius: 56);
        var badge = panel.AddChild("process_label", 104, 104, -475, 0);
        // The first badge, like the first bar sprite and the "LV1" text below, is the starting
        // state; the full sprite arrays go to LevelController for later levels.
        var badgeImage = badge.AddComponent(new UiImage(Color.White) { Sprite = LevelSprites.Badges[0] });
        var txtLevel = UiKit.Text(panel, "txtLevel", "LV1", 30, -475, -62, 120, 40, UiKit.Palette.Ink).GetComponent<Label>()!;
        txtLevel.OutlineColor = Color.White;
        txtLevel.OutlineWidth = 4;
        // Six units longer than the full bar at either end: the track begins at -406 while the bar
        // begins at -400.
        float trackWidth = LevelController.FullWidth + 12;
        panel.AddChild("track", trackWidth, 60, BarLeft - 6 + trackWidth / 2, 0)
            .AddComponent(new UiImage(UiKit.Palette.Line, ImageShape.RoundedRect, 30));
        // the bar's width counts from an empty stub; only what lies past the stub is drawn, so an
        // empty bar shows an empty track
        var bar = panel.AddChild("process", LevelController.EmptyWidth, 48, BarLeft, 0);
        var fill = panel.AddChild("fill", 0, 48, BarLeft, 0);
        var barImage = fill.AddComponent(new UiImage(Color.White) { Sprite = LevelSprites.Bars[0] });
        panel.AddComponent(new BarFill { measure = bar, fill = fill, less = LevelController.EmptyWidth, left = BarLeft });
        panel.AddComponent(new SoundSource { Clip = DchaSounds.LevelUp, Volume = 0.7f });
        return panel.AddComponent(new LevelController
        {
            sptLevel = LevelSprites.Bars,
            sptLevelLabel = LevelSprites.Badges,
            rtProcess = bar,
            imgProcess = barImage,
            imgProcessLabel = badgeImage,
            txtLevel = txtLevel,
        });
    }

    /// <summary>
    /// The default x suits the single-player HUD, beside the level bar; the two-player screen
    /// passes 0 to centre it.
    /// </summary>
    internal static CountDownController BuildClock(Node hud, float x = 650)
    {
        var panel = UiKit.Panel(hud, "clock", 250, 112, x, 462, cornerRadius: 56);
        var txt = UiKit.Text(panel, "txtTime", CountDownController.Format(StartTime), 60, 0, 0, 230, 100, UiKit.Palette.Ink).GetComponent<Label>()!;
        // The label text and the time field both start from StartTime, so the display already
        // agrees with the 90 seconds before the countdown begins.
        return panel.AddComponent(new CountDownController { txtTime = txt, time = StartTime });
    }

    internal static Fade321 BuildLeadIn(Node hud)
    {
        // kept active (unseen) with no text, so its controller is awake before the first call; a
        // dark disc under the number keeps it readable over the child's figure
        var node = hud.AddChild("Fade321", 400, 400, 0, 60);
        node.AddComponent(new UiImage(UiKit.Palette.Ink.WithAlpha(200), ImageShape.Ellipse));
        // Opacity 0 hides the disc and the text together without making the node inactive.
        // Deactivating it instead would undo the early wake-up this setup depends on.
        node.Opacity = 0;
        var text = node.AddChild("text", 900, 400).AddComponent(new Label("", 320)
        {
            Color = UiKit.Palette.Sun,
            OutlineColor = UiKit.Palette.Ink,
            OutlineWidth = 14,
            RichText = false,
        });
        var tick = node.AddComponent(new SoundSource { Clip = DchaSounds.Tick, Volume = 0.8f });
        var go = node.AddComponent(new SoundSource { Clip = DchaSounds.Go, Volume = 0.8f });
        // Tick and go are separate sources on one node, passed by reference, because looking a
        // SoundSource up by type could not tell them apart.
        return node.AddComponent(new Fade321 { text = text, tick = tick, go = go });
    }
}
