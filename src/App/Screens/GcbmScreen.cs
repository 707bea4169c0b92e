using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Common.Results;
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

        // the sky, then the camera picture (when there is one) under a light wash, then the pose figure
        GameScreenParts.Backdrop(root, new SkyLook(), new SkyLook { cover = 0.3f, onlyOverPicture = true });
        var annotation = GameScreenParts.PoseLayer(root);

        var game = root.AddChild("Game", 1920, 1080);
        var itemGroup = game.AddChild("itemGroup", 1920, 1080);
        itemGroup.AddComponent<BonusController>();
        for (int i = 0; i < ObstacleFirstDelays.Length; i++) BuildObstacle(itemGroup, i);
        var multiplierTexts = new Dictionary<BONUS_TYPE, Node>();

        var ground = game.AddChild("goBottom", 1920, 140, 0, -430);
        ground.AddComponent<GroundLook>();
        ground.SetActive(false);

        var moo = BuildCharacter(game);

        var hud = root.AddChild("Hud", 1920, 1080);
        var txtPoint = GameScreenParts.ScorePanel(hud);
        foreach (var (type, text, x) in new[] { (BONUS_TYPE.X2, "x2", -570f), (BONUS_TYPE.X3, "x3", -430f) })
        {
            var badge = UiKit.Badge(hud, "text" + text, text, 130, 80, x, 462, BonusLook.ColorOf(type), Color.White);
            badge.SetActive(false);
            multiplierTexts[type] = badge;
        }
        var iconChallenge = GameScreenParts.ChallengeIcon(hud);
        var close = GameScreenParts.CloseButton(hud);
        var alert = GameScreenParts.Alert(hud);

        var firstJump = hud.AddChild("firstJump", 1000, 260, 0, 90);
        UiKit.Title(firstJump, "text", "Nhảy lên thật cao để bắt đầu!", 0, 40, 64);
        firstJump.AddChild("arrow", 120, 120, 0, -90).AddComponent<JumpArrowLook>();
        firstJump.AddComponent(new FirstJumpFade { time = 0.6f, customDelay = 0.4f, delay = 0.2f });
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

        GameScreenParts.Waiting(hud, alert, () => controller.inFrame);

        var results = controllerNode.AddComponent(new GameResults
        {
            game = GameName.Name.GCBM,
            finishDelay = 1,
            modeScreen = ScreenManager.BackGCBMMode,
            onShown = () => moo.SetActive(false),
        });
        controller.results = results;
        ResultPopups.Build(root, results, ScreenManager.ReplayGCBM, controller.LeaveChallenge);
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
}
