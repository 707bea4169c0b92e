using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using UiImage = KidMotion.Engine.Ui.Image;

namespace KidMotion.App.Screens;

/// <summary>Lays out "Pose Tracking 1", the jumping game, and wires its controllers.</summary>
public static class GcbmScreen
{
    public const string Name = ScreenNames.GCBMGame;

    /// <summary>Where the character flies.</summary>
    public const float CharacterX = -100;
    /// <summary>Where it stands on the grass before the first jump.</summary>
    public const float CharacterStartY = -293;

    /// <summary>First-pass delays of the two obstacles, seconds: they come 7 s apart, then every 14 s each.</summary>
    public static readonly float[] ObstacleFirstDelays = { 2, 9 };

    /// <summary>Bonus kinds in generator order: the two protection kinds must stay last.</summary>
    public static readonly (BONUS_TYPE Type, float Y)[] Bonuses =
    {
        (BONUS_TYPE.SPEED, 40), (BONUS_TYPE.X2, 200), (BONUS_TYPE.X3, -90), (BONUS_TYPE.PROTECTED, 120), (BONUS_TYPE.INFINITY, -10),
    };

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<KidMotion.Engine.Device.KeepScreenAwake>();

        // the sky (its still part kept as a picture), then the camera picture (when there is one)
        // under a light wash, then the pose figure
        var backdrop = root.AddChild("Backdrop", 1920, 1080);
        var sky = backdrop.AddChild("sky", 1920, 1080);
        sky.AddComponent(new SkyLook());
        sky.AddComponent<DrawCache>();
        backdrop.AddChild("clouds", 1920, 1080).AddComponent(new SkyLook { clouds = true });
        backdrop.AddChild("camera", 1920, 1080).AddComponent(new WebCamView());
        backdrop.AddChild("wash", 1920, 1080).AddComponent(new SkyLook { cover = 0.3f, onlyOverPicture = true });

        var pose = root.AddChild("PointListAnnotation", 1920, 1080);
        pose.Opacity = 0.55f;
        var annotation = pose.AddComponent(new PointListAnnotation { drawAble = true });

        var game = root.AddChild("Game", 1920, 1080);
        var itemGroup = game.AddChild("itemGroup", 1920, 1080);
        itemGroup.AddComponent<BonusController>();
        for (int i = 0; i < ObstacleFirstDelays.Length; i++) BuildObstacle(itemGroup, i);
        var multiplierTexts = new Dictionary<BONUS_TYPE, Node>();

        var ground = game.AddChild("goBottom", 1920, 140, 0, -430);
        ground.AddComponent<GroundLook>();
        ground.AddComponent<DrawCache>();
        ground.SetActive(false);

        var moo = BuildCharacter(game);

        var hud = root.AddChild("Hud", 1920, 1080);
        var scorePanel = UiKit.Panel(hud, "scorePanel", 300, 112, -790, 462, cornerRadius: 56);
        scorePanel.AddChild("star", 70, 70, -92, 0).AddComponent<StarLook>();
        var txtPoint = UiKit.Text(scorePanel, "txtPoint", "0", 64, 40, 0, 180, 100).GetComponent<Label>()!;
        foreach (var (type, text, x) in new[] { (BONUS_TYPE.X2, "x2", -570f), (BONUS_TYPE.X3, "x3", -430f) })
        {
            var badge = UiKit.Badge(hud, "text" + text, text, 130, 80, x, 462, BonusLook.ColorOf(type), Color.White);
            badge.SetActive(false);
            multiplierTexts[type] = badge;
        }
        var iconChallenge = UiKit.Badge(hud, "iconChallenge", "      Thách đấu", 280, 76, -780, 360, Color.White);
        iconChallenge.AddChild("swords", 80, 80, -100, 0).AddComponent<ChallengeBadgeLook>();
        iconChallenge.SetActive(false);
        var close = UiKit.IconButton(hud, "closeButton", Icon.Close, 110, 850, 450, ButtonStyle.Danger);

        var alert = UiKit.Panel(hud, "alert", 1100, 300, 0, 120);
        alert.AddChild("figure", 200, 160, -390, 0).AddComponent<StepBackLook>();
        UiKit.Text(alert, "text", "Bé hãy lùi ra xa một chút\nđể thấy cả người nhé!", 50, 100, 0, 760, 240, wrap: true);
        alert.SetActive(false);

        var firstJump = hud.AddChild("firstJump", 1000, 260, 0, 90);
        UiKit.Title(firstJump, "text", "Nhảy lên thật cao để bắt đầu!", 0, 40, 64);
        firstJump.AddChild("arrow", 120, 120, 0, -90).AddComponent<JumpArrowLook>();
        firstJump.AddComponent(new FirstJumpFade { time = 0.6f, customDelay = 0.4f, delay = 0.2f });
        firstJump.SetActive(false);

        var waiting = hud.AddChild("waiting", 1200, 200, 0, 120);
        UiKit.Title(waiting, "text", "Bé hãy đứng trước máy quay nhé!", 0, 0, 60);
        var problem = UiKit.Text(waiting, "problem", "", 30, 0, -80, 1500, 60, UiKit.Palette.InkSoft).GetComponent<Label>()!;
        problem.RichText = false;

        var controllerNode = root.AddChild("GCBMController");
        var net = controllerNode.AddComponent<HTTPRequest>();
        var music = controllerNode.AddComponent(new SoundSource { Clip = GcbmSounds.Music, Loop = true, Volume = 0.7f });
        var controller = new GCBMController
        {
            pointListAnnotation = annotation,
            alert = alert,
            itemGroup = itemGroup,
            moo = moo,
            firstJump = firstJump,
            goBottom = ground,
            txtPoint = txtPoint,
            closeButton = close.GetComponent<Button>(),
            iconChallenge = iconChallenge,
            music = music,
        };

        for (int i = 0; i < Bonuses.Length; i++)
        {
            var (type, y) = Bonuses[i];
            var item = itemGroup.AddChild("bonus" + i, 140, 140, BonusItemController.StartX, y);
            item.AddComponent(new BonusLook { type = type });
            item.AddComponent(new SoundSource { Clip = GcbmSounds.Bonus });
            item.AddComponent(new CircleFadeOut());
            item.AddComponent(new BonusItemController { bonusType = type, text = multiplierTexts.GetValueOrDefault(type) });
        }
        itemGroup.SetActive(false);

        waiting.AddComponent(new WaitingCaption { game = controller, alert = alert, problem = problem });

        BuildFinishPopup(root, controller);
        BuildChallengePopup(root, controller);
        BuildConfirmPopup(root, controller);
        NoInternetPanel.Build(root);
        controllerNode.AddComponent(controller);
    }

    private static Node BuildCharacter(Node game)
    {
        var moo = game.AddChild("moo", 140, 140, CharacterX, CharacterStartY);
        moo.AddComponent<MooLook>();
        moo.AddComponent(new SoundSource { Clip = GcbmSounds.Crash });
        moo.AddChild("cap", 70, 40, 0, 58).AddComponent<CapLook>();
        var propeller = moo.AddChild("propeller", 150, 20, 0, 78);
        propeller.AddComponent<PropellerLook>();
        propeller.AddComponent(new SoundSource { Clip = GcbmSounds.Propeller, Loop = true, Volume = 0.5f });
        propeller.AddComponent<PropellerController>();
        moo.AddChild("sheild", 200, 200).AddComponent<ShieldLook>();
        moo.FindChild("sheild")!.SetActive(false);
        moo.AddChild("infinity_protected", 230, 230).AddComponent<InfinityLook>();
        moo.FindChild("infinity_protected")!.SetActive(false);
        moo.SetActive(false);
        return moo;
    }

    private static void BuildObstacle(Node itemGroup, int index)
    {
        var node = itemGroup.AddChild("but" + index, 160, 1080, 1500, 0);
        var sprites = new Bitmap?[] { ObstacleSprites.Pipe, ObstacleSprites.Candy };
        var pieces = new Node[2];
        for (int p = 0; p < 2; p++)
        {
            bool upper = p == 0;
            var piece = node.AddChild(upper ? "but_t" : "but_b", 122, 300);
            piece.AddChild("picture", 122, 300).AddComponent(new UiImage(Color.White) { Sprite = sprites[0] });
            var cap = piece.AddChild("cap", 160, 50);
            cap.AddComponent(new UiImage(Color.White, ImageShape.RoundedRect, 14)
            {
                Sprite = sprites[0], OutlineColor = Colors.Ink.WithAlpha(200), OutlineWidth = 5,
            });
            piece.AddComponent(new ObstaclePiece { upper = upper });
            piece.AddComponent<PieceOutline>();
            pieces[p] = piece;
        }
        node.AddComponent(new SoundSource { Clip = GcbmSounds.Score });
        node.AddComponent(new ButController
        {
            customDelay = ObstacleFirstDelays[index],
            spriteCores = sprites,
            but_t = pieces[0],
            but_b = pieces[1],
        });
    }

    private static void BuildFinishPopup(Node root, GCBMController controller)
    {
        var popup = UiKit.Popup(root, "popupFinish", 1000, 660, "Giỏi lắm!", closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "scoreCaption", "Điểm của bé", 44, -230, 150, 400, 70, UiKit.Palette.InkSoft);
        var score = UiKit.Text(panel, "txtScore", "0", 120, -230, 40, 400, 150, UiKit.Palette.Orange).GetComponent<Label>()!;
        UiKit.Text(panel, "bestCaption", "Điểm cao nhất", 44, 230, 150, 400, 70, UiKit.Palette.InkSoft);
        var best = UiKit.Text(panel, "txtHighScore", "0", 120, 230, 40, 400, 150, UiKit.Palette.Grape).GetComponent<Label>()!;
        panel.AddChild("bestStar", 80, 80, 230, -60).AddComponent<StarLook>();
        var replay = UiKit.Button(panel, "replay", "Chơi lại", 380, 120, -210, -220, ButtonStyle.Primary);
        replay.GetComponent<Button>()!.onClick.AddListener(ScreenManager.ReplayGCBM);
        var back = UiKit.Button(panel, "back", "Quay về", 380, 120, 210, -220, ButtonStyle.Secondary);
        back.GetComponent<Button>()!.onClick.AddListener(() => controller.Leave(ScreenManager.BackGCBMMode));
        popup.AddComponent<PopOnShow>();
        controller.popupFinish = popup;
        controller.txtScore = score;
        controller.txtHighScore = best;
    }

    private static void BuildChallengePopup(Node root, GCBMController controller)
    {
        var popup = UiKit.Popup(root, "popupChallenge", 1000, 600, "Xong lượt thách đấu!", closeButton: false);
        var panel = popup.FindChild("Panel")!;
        var badge = panel.AddChild("badge", 120, 120, 0, 150);
        badge.AddComponent<ChallengeBadgeLook>();
        badge.Scale = 1.5f;
        UiKit.Text(panel, "caption", "Điểm lượt này", 44, 0, 60, 600, 70, UiKit.Palette.InkSoft);
        var score = UiKit.Text(panel, "pointChallenge", "0", 120, 0, -50, 500, 150, UiKit.Palette.Orange).GetComponent<Label>()!;
        var back = UiKit.Button(panel, "back", "Quay về", 420, 120, 0, -200, ButtonStyle.Primary);
        back.GetComponent<Button>()!.onClick.AddListener(() => controller.Leave(ScreenManager.BackToChallenge));
        popup.AddComponent<PopOnShow>();
        controller.popupChallenge = popup;
        controller.pointChallenge = score;
    }

    private static void BuildConfirmPopup(Node root, GCBMController controller)
    {
        var popup = UiKit.Popup(root, "popupConfirm", 1100, 560, "Rời trận thách đấu?", closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "message", "Nếu rời trận bây giờ, điểm hiện tại\nsẽ là điểm của lượt thách đấu này.", 46, 0, 60, 960, 200,
            wrap: true);
        var leave = UiKit.Button(panel, "leave", "Rời trận", 380, 120, -220, -170, ButtonStyle.Danger);
        leave.GetComponent<Button>()!.onClick.AddListener(controller.LeaveChallenge);
        var stay = UiKit.Button(panel, "stay", "Chơi tiếp", 380, 120, 220, -170, ButtonStyle.Primary);
        stay.GetComponent<Button>()!.onClick.AddListener(() => popup.SetActive(false));
        popup.AddComponent<PopOnShow>();
        controller.popupConfirm = popup;
    }
}

/// <summary>Pops a popup's panel in each time it is shown, and keeps it above the game.</summary>
public class PopOnShow : Component
{
    protected override void OnEnable()
    {
        Node.BringToFront();
        var panel = Node.FindChild("Panel") ?? Node;
        panel.KillTweens();
        panel.Scale = 0.85f;
        panel.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
    }
}
