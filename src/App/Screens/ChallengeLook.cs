using KidMotion.App.Challenges;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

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

    /// <summary>How a kid's card places its parts.</summary>
    public enum CardLayout
    {
        /// <summary>Picture, name and score, then the three tally chips, in one row.</summary>
        Row,
        /// <summary>Picture and name above, the three tally chips below.</summary>
        Stacked,
        /// <summary>Picture and name only.</summary>
        NameOnly,
    }

    /// <summary>A kid's card: round picture, name, best score (when <paramref name="withScore"/>) and three tally chips.</summary>
    public static ChallengeItemController KidCard(Node parent, string name, float w, float h, float x, float y, bool withScore = true,
        Color? face = null, CardLayout layout = CardLayout.Row, bool currentKid = false)
    {
        var card = UiKit.Panel(parent, name, w, h, x, y, face ?? UiKit.Palette.White, 40);
        float left = -w / 2;
        bool stacked = layout == CardLayout.Stacked;
        float top = stacked ? h * 0.48f : h;
        float topY = stacked ? h / 2 - top / 2 : 0;
        float picture = top - (stacked ? 30 : 50);
        var avatar = card.AddChild("avata", picture, picture, left + 25 + picture / 2, topY);
        var image = avatar.AddComponent(new Image(UiKit.Palette.SkyLight, ImageShape.Ellipse) { OutlineColor = UiKit.Palette.Sky, OutlineWidth = 5 });
        if (currentKid)
        {
            // the kid's own drawn face, as everywhere else
            image.Enabled = false;
            avatar.AddChild("Face", picture, picture).AddComponent(new KidAvatar { Follow = KidWidgets.CurrentKid });
        }
        else
        {
            avatar.AddChild("Icon", picture * 0.6f, picture * 0.6f).AddComponent(new IconGraphic { Icon = Icon.User, Color = UiKit.Palette.SkyDeep });
        }
        float textLeft = left + picture + 55;
        float textWidth = w / 2 - textLeft - (layout == CardLayout.Row ? 3 * 120 + 20 : 30);
        var nameNode = UiKit.Text(card, "txtName", "", 44, textLeft + textWidth / 2, topY + (withScore ? 30 : 0), textWidth, 64, UiKit.Palette.Ink, TextAlign.Left);
        LabelOf(nameNode).ShrinkToFit = true;
        Label? score = null;
        if (withScore)
        {
            // "Kỷ lục ★ 160": the number alone would not say what it is
            const float captionW = 120;
            UiKit.Text(card, "RecordCaption", ChallengeTexts.RecordCaption, 30, textLeft + captionW / 2, topY - 38, captionW, 50, UiKit.Palette.InkSoft, TextAlign.Left);
            var star = card.AddChild("Star", 44, 44, textLeft + captionW + 22, topY - 38);
            star.AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Orange });
            float scoreLeft = textLeft + captionW + 60;
            float scoreW = Math.Max(80, textLeft + textWidth - scoreLeft);
            score = LabelOf(UiKit.Text(card, "txtHighScore", "", 38, scoreLeft + scoreW / 2, topY - 38, scoreW, 56, UiKit.Palette.Orange, TextAlign.Left));
        }
        var controller = new ChallengeItemController { avata = image, txtName = LabelOf(nameNode), txtHighScore = score };
        if (layout != CardLayout.NameOnly)
        {
            Color[] colours = [UiKit.Palette.Green, UiKit.Palette.SkyDeep, UiKit.Palette.Coral];
            string[] names = ["txtWin", "txtTie", "txtLose"];
            string[] zero = [ChallengeTexts.Wins(0), ChallengeTexts.Ties(0), ChallengeTexts.Losses(0)];
            var labels = new Label[3];
            float chipW = stacked ? (w - 100) / 3 : 110, chipH = stacked ? h - top - 40 : h - 50;
            for (int i = 0; i < 3; i++)
            {
                float cx = stacked ? (i - 1) * (chipW + 20) : w / 2 - 80 - (2 - i) * 120;
                float cy = stacked ? -h / 2 + 20 + chipH / 2 : 0;
                var chip = card.AddChild(names[i] + "Chip", chipW, chipH, cx, cy);
                chip.AddComponent(new Image(colours[i], ImageShape.RoundedRect, 26));
                labels[i] = LabelOf(UiKit.Text(chip, names[i], zero[i], stacked ? 36 : 30, 0, 0, chipW - 6, chipH - 10, Color.White));
                labels[i].ShrinkToFit = true;
            }
            (controller.txtWin, controller.txtTie, controller.txtLose) = (labels[0], labels[1], labels[2]);
        }
        return card.AddComponent(controller);
    }

    /// <summary>A white column with a caption chip and a scrolling list; returns the list's content.</summary>
    public static Node Column(Node parent, string name, string caption, string empty, float w, float h, float x, float y, Color captionColour)
    {
        var panel = UiKit.Panel(parent, name, w, h, x, y, UiKit.Palette.White.WithAlpha(235), 44);
        // a full column is many rows of text and buttons that stand still until scrolled
        panel.AddComponent<DrawCache>();
        var (_, content) = UiKit.ScrollList(panel, "List", w - 20, h - 30, 0, 0, 14);
        // the caption is the list's first child and scrolls with it
        UiKit.Badge(content, "Caption", caption, w - 80, 76, 0, 0, captionColour, Color.White);
        var hint = UiKit.Text(panel, "Empty", empty, 36, 0, 0, w - 80, 120, UiKit.Palette.InkSoft, wrap: true);
        panel.AddComponent(new EmptyListHint { content = content, hint = hint, fixedChildren = 2 });
        return content;
    }

    /// <summary>
    /// A hidden row template of the board: game picture, name, tally, best score, date, and two
    /// buttons (<paramref name="acceptText"/> and <paramref name="cancelText"/>); a null cancel text
    /// makes the "cancel" a round badge picture instead, as the history rows have.
    /// </summary>
    public static EnemyListItemController BoardRow(Node content, string name, float w, string acceptText, string? cancelText)
    {
        // tall enough for two buttons a child's finger hits apart
        const float h = 320;
        var row = UiKit.Panel(content, name, w, h, 0, 0, Night, 34);
        float left = -w / 2;
        var gameNode = row.AddChild("game", 96, 96, left + 68, 98);
        var game = gameNode.AddComponent(new Image(NightLine, ImageShape.RoundedRect, 24));
        var nameLabel = LabelOf(UiKit.Text(row, "name", "", 38, left + 130 + (w - 170) / 2, 118, w - 170, 56, Color.White, TextAlign.Left));
        nameLabel.ShrinkToFit = true;
        var achievements = LabelOf(UiKit.Text(row, "achievements", "", 28, left + 130 + (w - 170) / 2, 70, w - 170, 44, Color.White, TextAlign.Left));
        achievements.ShrinkToFit = true;
        // "Kỷ lục ★ 12": the opponent's best score says what it is
        var caption = UiKit.Text(row, "RecordCaption", ChallengeTexts.RecordCaption, 28, left + 80, -20, 100, 44, UiKit.Palette.SkyLight, TextAlign.Left);
        var star = row.AddChild("Star", 34, 34, left + 150, -20);
        star.AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Sun });
        var high = LabelOf(UiKit.Text(row, "highScore", "", 32, left + 180 + 75, -20, 150, 44, Color.White, TextAlign.Left));
        // finished challenges show no tally and no score
        star.SetActive(cancelText is not null);
        caption.SetActive(cancelText is not null);
        var time = LabelOf(UiKit.Text(row, "time", "", 28, left + 30 + 150, -90, 300, 44, UiKit.Palette.SkyLight, TextAlign.Left));
        var accept = UiKit.Button(row, "accept", acceptText, 200, 88, w / 2 - 115, 8, ButtonStyle.Primary, 34);
        Node cancel;
        Label? outcome = null;
        if (cancelText is not null)
        {
            cancel = UiKit.Button(row, "cancel", cancelText, 200, 88, w / 2 - 115, -100, ButtonStyle.Danger, 34);
        }
        else
        {
            // a finished row says its outcome in a word chip, and the whole row opens its details
            accept.SetActive(false);
            cancel = row.AddChild("cancel", 190, 80, w / 2 - 110, -40);
            cancel.AddComponent(new Image(NightLine, ImageShape.RoundedRect, 40));
            cancel.AddComponent<Button>().PressedScale = 0.96f;
            outcome = LabelOf(UiKit.Text(cancel, "Text", "", 40, 0, 0, 170, 70, Color.White));
            outcome.ShrinkToFit = true;
            row.AddComponent<Button>().PressedScale = 0.99f;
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
            outcome = outcome,
        });
    }

    /// <summary>The shared message card whose button closes it; returns the popup, its message and its button.</summary>
    public static (Node Popup, Label Message, Button Button) MessagePopup(Node root, string name, string title, string buttonText, ButtonStyle style = ButtonStyle.Primary)
    {
        var (popup, message, button) = ScreenCommon.MessagePopup(root, name, title, buttonText, style);
        button.onClick.AddListener(() => UiKit.HidePopup(popup));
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
