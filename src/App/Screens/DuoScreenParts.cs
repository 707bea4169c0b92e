using KidMotion.App.Games.Common;
using KidMotion.App.Look;
using KidMotion.App.Pose;
using KidMotion.App.Records;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>What both games for two children lay out the same way: who plays, each child's colours, name and score, guidance per half, the result.</summary>
public static class DuoScreenParts
{
    /// <summary>The middle of each child's half, and its width (canvas units).</summary>
    public const float ZoneCenter = 480, ZoneWidth = 960;

    /// <summary>Each child's figure colours: bones, joints, head.</summary>
    public static readonly (Color Bone, Color Marker, Color Head)[] Colours =
    [
        (Color.FromHex("#ff9a1f"), Color.FromHex("#ff2d87"), Color.FromHex("#ffd23f")),
        (Color.FromHex("#2bb5ff"), Color.FromHex("#21d19f"), Color.FromHex("#b8f0ff")),
    ];

    /// <summary>The middle of child <paramref name="i"/>'s half: the first child on the left.</summary>
    public static float CenterOf(int i) => i == 0 ? -ZoneCenter : ZoneCenter;

    /// <summary>
    /// The two children: the current kid and the kid picked to play with them (or, when nobody was
    /// picked, the first other kid of the family); "Bé 1" and "Bé 2" without accounts.
    /// </summary>
    public static (Kid? Kid, string Name)[] Children()
    {
        var first = GVs.CURRENT_KID;
        var family = GVs.PARENT?.kids ?? [];
        Kid? second = null;
        if (first is not null)
        {
            var choice = AppState.Live<SecondPlayerChoice>();
            second = choice is null
                ? family.FirstOrDefault(k => k.id != first.id)
                // a pick from another family, or the current kid again, is nobody
                : choice.Kid is { } picked ? family.FirstOrDefault(k => k.id == picked.id && k.id != first.id) : null;
        }
        return [(first, first?.full_name is { Length: > 0 } a ? a : "Bé 1"), (second, second?.full_name is { Length: > 0 } b ? b : "Bé 2")];
    }

    /// <summary>Child <paramref name="i"/>'s pose layer, in the child's colours, over the whole screen.</summary>
    public static PointListAnnotation PoseLayer(Node parent, int i, bool lineFigure = false)
    {
        var (bone, marker, head) = Colours[i];
        return parent.AddChild("PointListAnnotation" + (i + 1), 1920, 1080).AddComponent(new PointListAnnotation
        {
            drawAble = true, player = i, BoneColor = bone, MarkerColor = marker, HeadColor = head, lineFigure = lineFigure,
        });
    }

    /// <summary>Name and score in the child's top corner, in the child's colour; returns the score text.</summary>
    public static Label ScorePanel(Node hud, int i, string name)
    {
        var panel = UiKit.Panel(hud, "score" + (i + 1), 460, 112, CenterOf(i) * 1.08f, 462, cornerRadius: 56);
        panel.AddChild("dot", 60, 60, -190, 0).AddComponent(new Image(Colours[i].Bone, ImageShape.Ellipse));
        var nameLabel = UiKit.Text(panel, "name", name, 40, -30, 0, 240, 90, UiKit.Palette.Ink, TextAlign.Left).GetComponent<Label>()!;
        nameLabel.ShrinkToFit = true;
        nameLabel.RichText = false;
        return UiKit.Text(panel, "txtPoint", "0", 60, 160, 0, 130, 100).GetComponent<Label>()!;
    }

    /// <summary>
    /// Child <paramref name="i"/>'s guidance in their half: one card at a time by the usual
    /// priorities; the game adds its own hints to the board returned.
    /// </summary>
    public static GuidanceBoard Guidance(Node hud, int i, PointListAnnotation annotation, string name,
        Func<bool> found, Func<bool> over, Func<double> lastSeen, float y = -300)
    {
        float center = CenterOf(i);
        var card = UiKit.Panel(hud, "guide" + (i + 1), 860, 130, center, y, UiKit.Palette.White.WithAlpha(235), cornerRadius: 40);
        var text = UiKit.Text(card, "text", "", 40, 0, 0, 820, 120, UiKit.Palette.Ink, wrap: true).GetComponent<Label>()!;
        text.RichText = false;
        var guide = hud.AddComponent(new ZoneGuidance
        {
            annotation = annotation, text = text, name = name, zoneCenter = center, found = found, over = over, lastSeen = lastSeen,
        });
        var board = hud.AddChild("guidance" + (i + 1)).AddComponent<GuidanceBoard>();
        board.Add("zone", GameScreenParts.AlertPriority, () => guide.Wanted, card);
        return board;
    }

    /// <summary>The simulated body's keys between the two children's feet, not under one of them.</summary>
    public static void KeysStrip(Node hud, string keys)
    {
        var strip = GameScreenParts.KeysStrip(hud, keys);
        if (strip.FindChild("card") is { } keysCard) keysCard.X = 0;
        if (strip.FindChild("camera") is { } cameraCard) (cameraCard.X, cameraCard.Y) = (0, -290);
    }

    /// <summary>
    /// The result for two: both scores in the children's colours, the winner, confetti when one won,
    /// "Chơi lại" and "Thoát". <paramref name="mascot"/> may dress a friend beside each score that cheers for the winner.
    /// </summary>
    public static void ResultPopup(Node root, SideBySideGame duo, Action replay, Func<Node, int, Action<bool>>? mascot = null)
    {
        var popup = UiKit.Popup(root, "popupDuo", 1100, 720, "Kết quả", closeButton: false);
        var confetti = popup.AddChild("confetti", 1920, 1080);
        confetti.AddComponent<ConfettiLook>();
        confetti.SetActive(false);
        var body = popup.FindChild("Panel")!;
        var lines = new Label[2];
        var cheers = new Action<bool>?[2];
        for (int i = 0; i < 2; i++)
        {
            lines[i] = UiKit.Text(body, "txtScore" + (i + 1), "", 60, 0, 170 - 110 * i, 1000, 100, Colours[i].Bone).GetComponent<Label>()!;
            lines[i].RichText = false;
            lines[i].OutlineColor = UiKit.Palette.Ink;
            lines[i].OutlineWidth = 6;
            if (mascot is not null)
            {
                // the friends peek over the card's edges, the first child's on the left
                var friend = body.AddChild("mascot" + (i + 1), 200, 200, i == 0 ? -600 : 600, 40);
                cheers[i] = mascot(friend, i);
            }
        }
        var winner = UiKit.Text(body, "txtWinner", "", 56, 0, -90, 1000, 100, UiKit.Palette.Ink).GetComponent<Label>()!;
        winner.RichText = false;
        winner.ShrinkToFit = true;
        duo.popup = popup;
        duo.txtScores = lines;
        duo.txtWinner = winner;
        duo.celebration = confetti;
        duo.onWinner = w => { for (int i = 0; i < 2; i++) cheers[i]?.Invoke(w == i || w < 0); };
        UiKit.Button(body, "replay", "Chơi lại", 400, UiKit.ButtonHeight, -230, -250, ButtonStyle.Primary).OnTap(replay);
        UiKit.Button(body, "leave", "Thoát", 400, UiKit.ButtonHeight, 230, -250, ButtonStyle.Secondary).OnTap(duo.Leave);
    }
}
