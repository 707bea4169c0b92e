using KidMotion.App.Challenges;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>
/// The parts the challenge and ranking screens share: kid cards, list rows and columns, the
/// popups with one message, and the top bar. Rows that carry colour-tagged tallies are dark,
/// so the bright tag colours read well.
/// </summary>
public static class ChallengeLook
{
    /// <summary>Card colour behind colour-tagged texts.</summary>
    public static readonly Color Night = Color.FromHex("#2b3a67");
    public static readonly Color NightLine = Color.FromHex("#46578c");

    public static Label LabelOf(Node node) => node.GetComponent<Label>()!;

    /// <summary>
    /// A kid's card: round picture, name, best score and three tally chips, laid out in a row.
    /// <paramref name="withScore"/> false leaves the best score out.
    /// </summary>
    public static ChallengeItemController KidCard(Node parent, string name, float w, float h, float x, float y, bool withScore = true, Color? face = null)
    {
        var card = UiKit.Panel(parent, name, w, h, x, y, face ?? UiKit.Palette.White, 40);
        float left = -w / 2;
        var avatar = card.AddChild("avata", h - 50, h - 50, left + h / 2, 0);
        var picture = avatar.AddComponent(new Image(UiKit.Palette.SkyLight, ImageShape.Ellipse) { OutlineColor = UiKit.Palette.Sky, OutlineWidth = 5 });
        avatar.AddChild("Icon", (h - 50) * 0.6f, (h - 50) * 0.6f).AddComponent(new IconGraphic { Icon = Icon.User, Color = UiKit.Palette.SkyDeep });
        float textLeft = left + h + 10, textWidth = w - h - 3 * 120 - 40;
        var nameNode = UiKit.Text(card, "txtName", "", 44, textLeft + textWidth / 2, withScore ? 30 : 0, textWidth, 64, UiKit.Palette.Ink, TextAlign.Left);
        LabelOf(nameNode).ShrinkToFit = true;
        Label? score = null;
        if (withScore)
        {
            var star = card.AddChild("Star", 44, 44, textLeft + 22, -38);
            star.AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Orange });
            score = LabelOf(UiKit.Text(card, "txtHighScore", "", 38, textLeft + 60 + (textWidth - 60) / 2, -38, textWidth - 60, 56, UiKit.Palette.Orange, TextAlign.Left));
        }
        (Label, Color)[] chips = new (Label, Color)[3];
        Color[] colours = [UiKit.Palette.Green, UiKit.Palette.SkyDeep, UiKit.Palette.Coral];
        string[] names = ["txtWin", "txtTie", "txtLose"];
        for (int i = 0; i < 3; i++)
        {
            var chip = card.AddChild(names[i] + "Chip", 110, h - 50, w / 2 - 80 - (2 - i) * 120, 0);
            chip.AddComponent(new Image(colours[i], ImageShape.RoundedRect, 26));
            var text = UiKit.Text(chip, names[i], ChallengeTexts.Wins(0), 30, 0, 0, 104, h - 60, Color.White);
            LabelOf(text).ShrinkToFit = true;
            chips[i] = (LabelOf(text), colours[i]);
        }
        chips[1].Item1.Text = ChallengeTexts.Ties(0);
        chips[2].Item1.Text = ChallengeTexts.Losses(0);
        return card.AddComponent(new ChallengeItemController
        {
            avata = picture,
            txtName = LabelOf(nameNode),
            txtHighScore = score,
            txtWin = chips[0].Item1,
            txtTie = chips[1].Item1,
            txtLose = chips[2].Item1,
        });
    }

    /// <summary>A white column with a caption chip and a scrolling list; returns the list's content.</summary>
    public static Node Column(Node parent, string name, string caption, float w, float h, float x, float y, Color captionColour)
    {
        var panel = UiKit.Panel(parent, name, w, h, x, y, UiKit.Palette.White.WithAlpha(235), 44);
        var (_, content) = UiKit.ScrollList(panel, "List", w - 20, h - 30, 0, 0, 14);
        // the caption is the list's first child and scrolls with it
        UiKit.Badge(content, "Caption", caption, w - 80, 76, 0, 0, captionColour, Color.White);
        return content;
    }

    /// <summary>
    /// A hidden row template of the board: game picture, name, tally, best score, date, and two
    /// buttons (<paramref name="acceptText"/> and <paramref name="cancelText"/>); a null cancel text
    /// makes the "cancel" a round badge picture instead, as the history rows have.
    /// </summary>
    public static EnemyListItemController BoardRow(Node content, string name, float w, string acceptText, string? cancelText)
    {
        const float h = 250;
        var row = UiKit.Panel(content, name, w, h, 0, 0, Night, 34);
        float left = -w / 2;
        var gameNode = row.AddChild("game", 96, 96, left + 68, 66);
        var game = gameNode.AddComponent(new Image(NightLine, ImageShape.RoundedRect, 24));
        var nameLabel = LabelOf(UiKit.Text(row, "name", "", 38, left + 130 + (w - 170) / 2, 84, w - 170, 56, Color.White, TextAlign.Left));
        nameLabel.ShrinkToFit = true;
        var achievements = LabelOf(UiKit.Text(row, "achievements", "", 28, left + 130 + (w - 170) / 2, 36, w - 170, 44, Color.White, TextAlign.Left));
        achievements.ShrinkToFit = true;
        var star = row.AddChild("Star", 34, 34, left + 40, -22);
        star.AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Sun });
        var high = LabelOf(UiKit.Text(row, "highScore", "", 32, left + 70 + 110, -22, 220, 44, Color.White, TextAlign.Left));
        var time = LabelOf(UiKit.Text(row, "time", "", 28, left + 30 + 180, -82, 360, 44, UiKit.Palette.SkyLight, TextAlign.Left));
        var accept = UiKit.Button(row, "accept", acceptText, 190, 80, w / 2 - 110, cancelText is null ? -60 : 20, ButtonStyle.Primary, 32);
        Node cancel;
        if (cancelText is not null)
        {
            cancel = UiKit.Button(row, "cancel", cancelText, 190, 80, w / 2 - 110, -78, ButtonStyle.Danger, 32);
        }
        else
        {
            accept.SetActive(false);
            cancel = row.AddChild("cancel", 120, 120, w / 2 - 90, -10);
            cancel.AddComponent(new Image(Color.Transparent, ImageShape.Ellipse));
            cancel.AddComponent<Button>().PressedScale = 1;
        }
        row.SetActive(false);
        return row.AddComponent(new EnemyListItemController
        {
            game = game,
            name = nameLabel,
            achievements = achievements,
            highScore = high,
            time = time,
            accept = accept.GetComponent<Button>(),
            cancel = cancel.GetComponent<Button>(),
        });
    }

    /// <summary>A hidden popup with a title, a wrapped message and a button that closes it; returns the popup and its message.</summary>
    public static (Node Popup, Label Message, Node Button) MessagePopup(Node root, string name, string title, string buttonText, ButtonStyle style = ButtonStyle.Primary)
    {
        var popup = UiKit.Popup(root, name, 1000, 600, title);
        var panel = popup.FindChild("Panel")!;
        var message = LabelOf(UiKit.Text(panel, "message", "", 44, 0, 40, 860, 300, UiKit.Palette.Ink, wrap: true));
        var button = UiKit.Button(panel, "ok", buttonText, 420, UiKit.ButtonHeight, 0, -200, style).OnTap(() => UiKit.HidePopup(popup));
        return (popup, message, button);
    }

    /// <summary>The screen's title and a round back button at the top left.</summary>
    public static void TopBar(Node root, string title, Action back)
    {
        UiKit.Title(root, "Title", title, 0, 462, 70);
        UiKit.IconButton(root, "Back", Icon.Back, 110, -860, 462, ButtonStyle.Sunny).OnTap(back);
    }

    /// <summary>Lets the child close the shared message popup without confirming.</summary>
    public static void CloseableMessages(PopupController popups)
    {
        if (popups.popup?.FindChild("Panel") is not { } panel) return;
        var popup = popups.popup;
        UiKit.IconButton(panel, "Close", Icon.Close, 96, 470, 270, ButtonStyle.Danger).OnTap(() => popup.SetActive(false));
    }

    /// <summary>The screen's sprite holder, filled with the challenge pictures.</summary>
    public static Games.Common.SpriteController Sprites(Node node) => ChallengeArt.Fill(node.AddComponent<Games.Common.SpriteController>());
}
