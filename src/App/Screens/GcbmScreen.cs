using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Games.Gcbm.Look;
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

    public const string FirstJumpText = "Nhảy lên thật cao để bắt đầu!";

    public const string TooHighText = "Cao quá rồi! Đừng nhảy nữa!";

    /// <summary>The calf's height from which it is warned off the ceiling: one more good jump would end the game.</summary>
    public const float WarnAbove = ButController.Ceiling - 220;

    /// <summary>The simulated body's keys, the jump first.</summary>
    public const string Keys = "Phím cách: nhảy  ·  Mũi tên trái/phải: bước sang bên  ·  O: ra/vào khung hình";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<KidMotion.Engine.Device.KeepScreenAwake>();

        // the sky (its still part kept as a picture, the clouds over it), then the camera picture
        // (when there is one) under a light wash; the pose figure comes later, above the pipes
        GameScreenParts.Backdrop(root, new SkyLook(), new SkyLook { cover = 0.3f, onlyOverPicture = true }, new SkyLook { clouds = true });

        var game = root.AddChild("Game", 1920, 1080);
        var (itemGroup, ceilingLook, ground) = Field(game);

        // the child's figure over the pipes and the grass (the feet stay in sight), under the calf,
        // drawn in thin lines so the pipes' gaps, their caps and the bonuses show through it;
        // the outline to step into just under it
        var standHere = game.AddChild("standHereHolder", 1920, 1080);
        var annotation = GameScreenParts.PoseLayer(game);
        annotation.lineFigure = true;
        var moo = BuildCharacter(game);

        var hud = root.AddChild("Hud", 1920, 1080);
        var txtPoint = GameScreenParts.ScorePanel(hud);
        // one badge per lasting effect, beside the score; each counts its effect down
        var multiplierTexts = Badges(hud, "", [-570f, -430f, -290f, -150f], 462, 130, 80);
        var iconChallenge = GameScreenParts.ChallengeIcon(hud);
        var close = GameScreenParts.CloseButton(hud);
        var alert = GameScreenParts.Alert(hud);

        // the game shows "firstJump"; its card, beside the child and big enough to read from a few
        // steps away, shows when no other guidance is up
        var firstJump = hud.AddChild("firstJump", 1920, 1080);
        var hint = UiKit.Panel(firstJump, "card", WaitingCaption.BesideWidth, 420, WaitingCaption.BesideX, 120);
        UiKit.Text(hint, "text", FirstJumpText, 76, 0, 70, WaitingCaption.BesideWidth - 60, 240, wrap: true);
        var arrow = hint.AddChild("arrow", 120, 120, 0, -120);
        arrow.AddComponent<JumpArrowLook>();
        arrow.AddComponent(new FirstJumpFade { time = 0.6f, customDelay = 0.4f, delay = 0.2f });
        firstJump.SetActive(false);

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
            closeButton = close,
            iconChallenge = iconChallenge,
            music = music,
        };

        AddBonuses(itemGroup, multiplierTexts);

        var waiting = GameScreenParts.Waiting(hud, alert, () => controller.inFrame);
        GameScreenParts.Guidance(hud, alert, annotation, () => controller.inFrame, () => controller.Finished,
            () => controller.LastSeen, () => controller.started);
        GameScreenParts.KeysStrip(hud, Keys);
        var board = GameScreenParts.Board(hud, alert, waiting);
        board.Add("firstJump", GameScreenParts.HintPriority, () => firstJump.ActiveSelf, hint);
        // near the top: said beside the calf, under the band it must not touch
        var warning = UiKit.Panel(hud, "tooHigh", 640, 120, -640, ButController.Ceiling - 110, UiKit.Palette.Coral, cornerRadius: 40);
        UiKit.Text(warning, "text", TooHighText, 52, 0, 0, 600, 100, UiKit.Palette.White).GetComponent<Label>()!.ShrinkToFit = true;
        Func<bool> high = () => controller.playing && !controller.Finished && moo.Y > WarnAbove;
        board.Add("tooHigh", GameScreenParts.WarningPriority, high, warning);
        ceilingLook.warning = high;
        GameScreenParts.StandHere(standHere, alert, () => controller.inFrame);

        var results = controllerNode.AddComponent(new GameResults
        {
            game = GameName.Name.GCBM,
            finishDelay = 1,
            modeScreen = ScreenManager.BackGCBMMode,
            onShown = () => moo.SetActive(false),
        });
        controller.results = results;
        ResultPopups.Build(root, results, ScreenManager.ReplayGCBM, controller.LeaveChallenge, Mascot);
        // a strip under the result: the score stays in sight, its buttons in reach
        // "Về trang chủ" is what it says: home, not the game's mode screen
        NoInternetPanel.Build(root, () => results.Leave(ScreenManager.GoHome), compact: true);
        controllerNode.AddComponent(controller);
    }

    /// <summary>
    /// The item group with the obstacles and the top of the band of play (hidden until the first
    /// jump), and the grass, under <paramref name="game"/>.
    /// </summary>
    internal static (Node ItemGroup, CeilingLook Ceiling, Node Ground) Field(Node game)
    {
        var itemGroup = game.AddChild("itemGroup", 1920, 1080);
        itemGroup.AddComponent<BonusController>();
        for (int i = 0; i < ObstacleFirstDelays.Length; i++) BuildObstacle(itemGroup, i);

        // the top of the band of play, shown with the obstacles
        float ceilingHeight = 540 - ButController.Ceiling;
        var ceiling = itemGroup.AddChild("ceiling", 1920, ceilingHeight, 0, ButController.Ceiling + ceilingHeight / 2);
        var ceilingLook = ceiling.AddComponent<CeilingLook>();

        var ground = game.AddChild("goBottom", 1920, 140, 0, -430);
        ground.AddComponent<GroundLook>();
        ground.AddComponent<DrawCache>();
        ground.SetActive(false);
        return (itemGroup, ceilingLook, ground);
    }

    /// <summary>The hidden badges of the lasting effects (x2, x3, invulnerability, shield) at <paramref name="xs"/>; each counts its effect down.</summary>
    internal static Dictionary<BONUS_TYPE, Node> Badges(Node hud, string suffix, float[] xs, float y, float w, float h)
    {
        var badges = new Dictionary<BONUS_TYPE, Node>();
        var kinds = new[] { (BONUS_TYPE.X2, "x2"), (BONUS_TYPE.X3, "x3"), (BONUS_TYPE.INFINITY, "infinity"), (BONUS_TYPE.PROTECTED, "shield") };
        for (int i = 0; i < kinds.Length; i++)
        {
            var (type, text) = kinds[i];
            var badge = UiKit.Badge(hud, "text" + text + suffix, type is BONUS_TYPE.X2 or BONUS_TYPE.X3 ? text : "", w, h, xs[i], y,
                BonusLook.ColorOf(type), Color.White);
            if (type is BONUS_TYPE.INFINITY or BONUS_TYPE.PROTECTED)
                badge.AddChild("icon", h - 10, h - 10).AddComponent(new BonusIconLook { type = type });
            badge.AddComponent<BadgeTimer>();
            badge.SetActive(false);
            badges[type] = badge;
        }
        return badges;
    }

    /// <summary>The bonus items at the right edge of the item group, in generator order, each with its badge; then the group is hidden.</summary>
    internal static void AddBonuses(Node itemGroup, Dictionary<BONUS_TYPE, Node> badges)
    {
        for (int i = 0; i < Bonuses.Length; i++)
        {
            var (type, y) = Bonuses[i];
            var item = itemGroup.AddChild("bonus" + i, 140, 140, BonusItemController.StartX, y);
            item.AddComponent(new BonusLook { type = type });
            item.AddComponent(new SoundSource { Clip = GcbmSounds.Bonus });
            item.AddComponent(new CircleFadeOut());
            item.AddComponent(new BonusItemController { bonusType = type, text = badges.GetValueOrDefault(type) });
        }
        itemGroup.SetActive(false);
    }

    /// <summary>The calf in the result popup, with its hat (in <paramref name="cap"/> when given); cheering shuts its eyes in a smile.</summary>
    internal static Action<bool> Mascot(Node node) => Mascot(node, null);

    internal static Action<bool> Mascot(Node node, Color? cap)
    {
        node.Scale = 1.6f;
        var look = node.AddComponent<MooLook>();
        node.AddChild("cap", 44, 20, 0, 46).AddComponent(new CapLook { colour = cap });
        node.AddChild("propeller", 56, 10, 0, 55).AddComponent<PropellerLook>();
        return on => look.cheering = on;
    }

    /// <summary>The calf at <paramref name="x"/> on the grass (hidden until the child is found), its cap in <paramref name="cap"/> when given.</summary>
    internal static Node BuildCharacter(Node game, float x = CharacterX, Color? cap = null)
    {
        var burst = game.AddChild("hitBurst", 200, 200);
        burst.AddComponent<HitBurstLook>();
        burst.SetActive(false);
        var moo = game.AddChild("moo", 2 * MooLook.Radius, 2 * MooLook.Radius, x, CharacterStartY);
        moo.AddComponent<MooLook>();
        moo.AddComponent(new SoundSource { Clip = GcbmSounds.Crash });
        moo.AddComponent(new HitShow { shake = game, burst = burst });
        moo.AddChild("cap", 44, 20, 0, 46).AddComponent(new CapLook { colour = cap });
        var propeller = moo.AddChild("propeller", 56, 10, 0, 55);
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
        ObstacleShape.Prepare();
        var node = itemGroup.AddChild("but" + index, ObstacleShape.CapWidth, 1080, 1500, 0);
        var sprites = new Bitmap?[] { ObstacleSprites.Pipe, ObstacleSprites.Candy };
        var pieces = new Node[2];
        for (int p = 0; p < 2; p++)
        {
            bool upper = p == 0;
            var piece = node.AddChild(upper ? "but_t" : "but_b", 2 * ObstacleShape.PipeHalfWidth, 300);
            var picture = piece.AddChild("picture", 2 * ObstacleShape.PipeHalfWidth, 300);
            picture.AddComponent(new UiImage(Color.White) { Sprite = sprites[0] });
            picture.AddComponent<PieceOutline>();
            var cap = piece.AddChild("cap", ObstacleShape.CapWidth, 2 * ObstacleShape.LumpRadius);
            cap.AddComponent(new ObstacleCapLook { sprite = sprites[0] });
            piece.AddComponent(new ObstaclePiece { upper = upper });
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
}
