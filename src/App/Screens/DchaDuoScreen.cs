using System.Numerics;
using KidMotion.App.Accounts;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Dcha.Look;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>
/// The touch game for two children side by side: a line on the floor splits the screen, each child
/// has a half with its own colour, name, score, targets and guidance, and one clock runs for both.
/// </summary>
public static class DchaDuoScreen
{
    public const string Name = ScreenNames.DCHADuoGame;

    /// <summary>The middle of each child's half, and its width (canvas units).</summary>
    public const float ZoneCenter = 480, ZoneWidth = 960;

    /// <summary>Each child's figure colours: bones, joints, head.</summary>
    public static readonly (Color Bone, Color Marker, Color Head)[] Colours =
    [
        (Color.FromHex("#ff9a1f"), Color.FromHex("#ff2d87"), Color.FromHex("#ffd23f")),
        (Color.FromHex("#2bb5ff"), Color.FromHex("#21d19f"), Color.FromHex("#b8f0ff")),
    ];

    public const string Keys =
        "Bé 1: chuột, Shift, Ctrl, mũi tên, phím cách  ·  Bé 2: W nhảy, A / D bước, Q ra hoặc vào khung hình";

    /// <summary>The two children: the current kid and another of the family, or "Bé 1" and "Bé 2".</summary>
    public static (Kid? Kid, string Name)[] Children()
    {
        var first = GVs.CURRENT_KID;
        var second = first is null ? null : GVs.PARENT?.kids.FirstOrDefault(k => k.id != first.id);
        return [(first, first?.full_name is { Length: > 0 } a ? a : "Bé 1"), (second, second?.full_name is { Length: > 0 } b ? b : "Bé 2")];
    }

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<KidMotion.Engine.Device.KeepScreenAwake>();
        GameScreenParts.Backdrop(root, new PlayroomLook(), new PlayroomLook { cover = 0.3f, onlyOverPicture = true });
        root.AddChild("zoneLine", 1920, 1080).AddComponent<ZoneLineLook>();
        var children = Children();

        var hud = root.AddChild("Hud", 1920, 1080);
        var clock = DchaScreen.BuildClock(hud, 0);
        var fade = DchaScreen.BuildLeadIn(hud);
        var duoNode = root.AddChild("DchaDuo");
        duoNode.AddComponent<HTTPRequest>();
        var music = duoNode.AddComponent(new SoundSource { Clip = DchaSounds.Music, Loop = true, Volume = 0.55f });

        var kinds = new[] { TYPE.VIRUT1, TYPE.VIRUT2, TYPE.TIME, TYPE.BOMB };
        var sounds = new[] { DchaSounds.Splat, DchaSounds.Splat, DchaSounds.ClockBell, DchaSounds.Boom };
        var players = new DCHAController[2];
        var scores = new Label[2];
        for (int i = 0; i < 2; i++)
        {
            float center = i == 0 ? -ZoneCenter : ZoneCenter;
            var (bone, marker, head) = Colours[i];
            var annotation = root.AddChild("PointListAnnotation" + (i + 1), 1920, 1080).AddComponent(new PointListAnnotation
            {
                drawAble = true, player = i, BoneColor = bone, MarkerColor = marker, HeadColor = head,
            });
            root.AddChild("touchPoints" + (i + 1), 1920, 1080).AddComponent(new TouchPointsLook { annotation = annotation });
            var game = root.AddChild("Game" + (i + 1), 1920, 1080);
            var effects = root.AddChild("Effects" + (i + 1), 1920, 1080);
            var items = new TimerController[kinds.Length];
            for (int k = 0; k < kinds.Length; k++) items[k] = DchaScreen.BuildTarget(game, effects, kinds[k], sounds[k]);

            // name and score in the child's top corner, in the child's colour
            var panel = UiKit.Panel(hud, "score" + (i + 1), 460, 112, center * 1.08f, 462, cornerRadius: 56);
            panel.AddChild("dot", 60, 60, -190, 0).AddComponent(new Image(bone, ImageShape.Ellipse));
            var nameLabel = UiKit.Text(panel, "name", children[i].Name, 40, -30, 0, 240, 90, UiKit.Palette.Ink, TextAlign.Left).GetComponent<Label>()!;
            nameLabel.ShrinkToFit = true;
            nameLabel.RichText = false;
            scores[i] = UiKit.Text(panel, "txtPoint", "0", 60, 160, 0, 130, 100).GetComponent<Label>()!;

            var alert = hud.AddChild("alert" + (i + 1));
            alert.SetActive(false);
            var node = root.AddChild("DCHAController" + (i + 1));
            node.AddComponent(new SoundSource { Clip = DchaSounds.TimeUp, Volume = 0.7f });
            players[i] = new DCHAController
            {
                pointListAnnotation = annotation,
                alert = alert,
                items = items,
                txtPoint = scores[i],
                countDown = clock,
                fade321 = i == 0 ? fade : null,
                music = i == 0 ? music : null,
                endSound = node.GetComponent<SoundSource>(),
                zoneCenter = center,
                zoneWidth = ZoneWidth,
                ownsClock = i == 0,
            };

            var card = UiKit.Panel(hud, "guide" + (i + 1), 860, 130, center, -300, UiKit.Palette.White.WithAlpha(235), cornerRadius: 40);
            var text = UiKit.Text(card, "text", "", 40, 0, 0, 820, 120, UiKit.Palette.Ink, wrap: true).GetComponent<Label>()!;
            text.RichText = false;
            var player = players[i];
            var guide = hud.AddComponent(new ZoneGuidance
            {
                annotation = annotation, text = text, name = children[i].Name, zoneCenter = center,
                found = () => player.inFrame, over = () => player.Finished, lastSeen = () => player.LastSeen,
            });
            // one board per child: one text at a time in each half, by the same priorities as one child's game
            hud.AddChild("guidance" + (i + 1)).AddComponent<GuidanceBoard>()
                .Add("zone", GameScreenParts.AlertPriority, () => guide.Wanted, card);
        }
        // between the two children's feet, not under one of them
        var keys = GameScreenParts.KeysStrip(hud, Keys);
        if (keys.FindChild("card") is { } keysCard) keysCard.X = 0;
        if (keys.FindChild("camera") is { } cameraCard) (cameraCard.X, cameraCard.Y) = (0, -290);

        var popup = UiKit.Popup(root, "popupDuo", 1100, 720, "Kết quả", closeButton: false);
        var body = popup.FindChild("Panel")!;
        var lines = new Label[2];
        for (int i = 0; i < 2; i++)
        {
            lines[i] = UiKit.Text(body, "txtScore" + (i + 1), "", 60, 0, 170 - 110 * i, 1000, 100, Colours[i].Bone).GetComponent<Label>()!;
            lines[i].RichText = false;
            lines[i].OutlineColor = UiKit.Palette.Ink;
            lines[i].OutlineWidth = 6;
        }
        var winner = UiKit.Text(body, "txtWinner", "", 56, 0, -90, 1000, 100, UiKit.Palette.Ink).GetComponent<Label>()!;
        winner.RichText = false;
        winner.ShrinkToFit = true;
        var duo = new DchaDuoController
        {
            players = players,
            kids = [children[0].Kid, children[1].Kid],
            names = [children[0].Name, children[1].Name],
            popup = popup,
            txtScores = lines,
            txtWinner = winner,
        };
        UiKit.Button(body, "replay", "Chơi lại", 400, UiKit.ButtonHeight, -230, -250, ButtonStyle.Primary).OnTap(ScreenManager.ReplayDCHADuo);
        UiKit.Button(body, "leave", "Thoát", 400, UiKit.ButtonHeight, 230, -250, ButtonStyle.Secondary).OnTap(duo.Leave);
        GameScreenParts.CloseButton(hud).onClick.AddListener(duo.Leave);
        duoNode.AddComponent(duo);
        for (int i = 0; i < 2; i++) root.FindChild("DCHAController" + (i + 1))!.AddComponent(players[i]);
    }
}

/// <summary>The line on the floor between the two children's halves: a dashed band from the floor up.</summary>
public class ZoneLineLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var line = Color.White.WithAlpha((byte)(220 * state.Opacity));
        var shade = UiKit.Palette.Ink.WithAlpha((byte)(120 * state.Opacity));
        float k = state.Scale.Y;
        for (float y = -540; y < 540; y += 80)
        {
            Vector2 a = state.ToCanvas(new Vector2(0, y)), b = state.ToCanvas(new Vector2(0, y + 48));
            canvas.Line(a, b, 16 * k, shade);
            canvas.Line(a, b, 10 * k, line);
        }
    }
}
