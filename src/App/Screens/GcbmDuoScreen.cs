using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Look;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>
/// The jumping game for two children side by side: one sky, a line on the floor between the two
/// halves, and in each half a child's own calf (in the child's colour, with the child's name), its
/// own course of obstacles and bonuses (the same course for both), score and guidance.
/// </summary>
public static class GcbmDuoScreen
{
    public const string Name = ScreenNames.GCBMDuoGame;

    /// <summary>Where each calf flies in its half (from the half's middle): room ahead to see what comes.</summary>
    public const float CharacterX = -170;

    public const string Keys =
        "Bé 1: phím cách nhảy, mũi tên bước, O ra/vào  ·  Bé 2: W nhảy, A / D bước, Q ra/vào khung hình";

    public const string FirstJumpText = "{0}: nhảy lên thật cao để bắt đầu!";
    public const string WaitText = "{0} được {1} điểm!\nCùng cổ vũ bạn nào!";

    /// <summary>Where each child's cards are said: high in the half, over neither the calf on the grass nor the child's feet.</summary>
    public const float CardY = 220;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<KidMotion.Engine.Device.KeepScreenAwake>();
        GameScreenParts.Backdrop(root, new SkyLook(), new SkyLook { cover = 0.3f, onlyOverPicture = true }, new SkyLook { clouds = true });
        var children = DuoScreenParts.Children();

        // both children fly the same course: each game draws its gaps and bonuses from a copy of one seed
        var chance = GcbmRandom.Of(Runtime.Current!);
        int gapSeed = chance.Gaps.Next(), bonusSeed = chance.Bonuses.Next();

        var hud = root.AddChild("Hud", 1920, 1080);
        var duoNode = root.AddChild("GcbmDuo");
        duoNode.AddComponent<HTTPRequest>();
        var music = duoNode.AddComponent(new SoundSource { Clip = GcbmSounds.Music, Loop = true, Volume = 0.7f });

        var players = new GCBMController[2];
        var waitCards = new Node[2];
        for (int i = 0; i < 2; i++)
        {
            float center = DuoScreenParts.CenterOf(i);
            var colour = DuoScreenParts.Colours[i].Bone;
            // the child's half of the field: everything of this game is drawn only there
            var lane = root.AddChild("Lane" + (i + 1), DuoScreenParts.ZoneWidth, 1080, center, 0);
            lane.AddComponent<ClipRect>();
            var game = lane.AddChild("Game", 1920, 1080);
            var (itemGroup, ceilingLook, ground) = GcbmScreen.Field(game);
            // the child's figure where the child stands on the screen, under the calf
            var annotation = DuoScreenParts.PoseLayer(game, i, lineFigure: true);
            annotation.Node.X = -center;
            var moo = GcbmScreen.BuildCharacter(game, CharacterX, colour);
            var tag = UiKit.Badge(moo, "nameTag", children[i].Name, 260, 56, 0, MooLook.Radius + 50, colour, UiKit.Palette.White);
            if (tag.FindChild("Text")?.GetComponent<Label>() is { } tagText) { tagText.RichText = false; tagText.ShrinkToFit = true; }

            var txtPoint = DuoScreenParts.ScorePanel(hud, i, children[i].Name);
            var badges = GcbmScreen.Badges(hud, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                [center - 195, center - 65, center + 65, center + 195], 350, 116, 70);
            GcbmScreen.AddBonuses(itemGroup, badges);

            var alert = hud.AddChild("alert" + (i + 1));
            alert.SetActive(false);
            var firstJump = hud.AddChild("firstJump" + (i + 1), 1920, 1080);
            var hint = UiKit.Panel(firstJump, "card", 860, 150, center, CardY, cornerRadius: 40);
            var hintText = UiKit.Text(hint, "text", string.Format(FirstJumpText, children[i].Name), 44, 40, 0, 720, 130, wrap: true).GetComponent<Label>()!;
            hintText.RichText = false;
            hint.AddChild("arrow", 100, 100, -370, 0).AddComponent<JumpArrowLook>();
            firstJump.SetActive(false);

            var controller = new GCBMController
            {
                pointListAnnotation = annotation,
                alert = alert,
                itemGroup = itemGroup,
                moo = moo,
                firstJump = firstJump,
                goBottom = ground,
                txtPoint = txtPoint,
                zoneCenter = center,
                zoneWidth = DuoScreenParts.ZoneWidth,
                random = new GcbmRandom(gapSeed, bonusSeed),
            };
            players[i] = controller;

            var board = DuoScreenParts.Guidance(hud, i, annotation, children[i].Name, () => controller.inFrame, () => controller.Finished,
                () => controller.LastSeen, CardY);
            board.Add("firstJump", GameScreenParts.HintPriority, () => firstJump.ActiveSelf, hint);
            var warning = UiKit.Panel(hud, "tooHigh" + (i + 1), 640, 120, center, CardY, UiKit.Palette.Coral, cornerRadius: 40);
            UiKit.Text(warning, "text", GcbmScreen.TooHighText, 52, 0, 0, 600, 100, UiKit.Palette.White).GetComponent<Label>()!.ShrinkToFit = true;
            Func<bool> high = () => controller.playing && !controller.Finished && moo.Y > GcbmScreen.WarnAbove;
            board.Add("tooHigh", GameScreenParts.WarningPriority, high, warning);
            ceilingLook.warning = high;

            // this child has landed while the other still flies
            var wait = UiKit.Panel(hud, "wait" + (i + 1), 820, 300, center, 0, cornerRadius: 48);
            var why = UiKit.Text(wait, "reason", "", 36, 0, 80, 760, 110, UiKit.Palette.Coral, wrap: true).GetComponent<Label>()!;
            why.RichText = false;
            why.ShrinkToFit = true;
            var waitText = UiKit.Text(wait, "text", "", 48, 0, -50, 760, 150, UiKit.Palette.Ink, wrap: true).GetComponent<Label>()!;
            waitText.RichText = false;
            wait.AddComponent(new DuoWaitCard
            {
                text = waitText, reason = why, name = children[i].Name, score = () => controller.point, why = () => controller.Reason,
            });
            wait.SetActive(false);
            waitCards[i] = wait;
        }
        root.AddChild("zoneLine", 1920, 1080).AddComponent<ZoneLineLook>();
        hud.BringToFront();
        DuoScreenParts.KeysStrip(hud, Keys);

        var duo = new GcbmDuoController
        {
            players = players,
            kids = [children[0].Kid, children[1].Kid],
            names = [children[0].Name, children[1].Name],
            music = music,
            waitCards = waitCards,
        };
        DuoScreenParts.ResultPopup(root, duo, ScreenManager.ReplayGCBMDuo,
            (node, i) => GcbmScreen.Mascot(node, DuoScreenParts.Colours[i].Bone));
        GameScreenParts.CloseButton(hud).onClick.AddListener(duo.Leave);
        duoNode.AddComponent(duo);
        for (int i = 0; i < 2; i++) root.AddChild("GCBMController" + (i + 1)).AddComponent(players[i]);
    }
}

/// <summary>Says, in a child's half, why the child's flight ended and what they scored, while the other child flies on.</summary>
public class DuoWaitCard : Component
{
    public Label? text;
    public Label? reason;
    public string name = "Bé";
    public Func<int>? score;
    public Func<string?>? why;

    protected override void OnEnable()
    {
        if (text is not null) text.Text = string.Format(GcbmDuoScreen.WaitText, name, score?.Invoke() ?? 0);
        if (reason is not null) reason.Text = why?.Invoke() ?? "";
    }
}
