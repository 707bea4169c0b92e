using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Look;

public enum ButtonStyle { Primary, Secondary, Warning, Danger, Neutral, Accent, Sunny }

/// <summary>
/// The product's one look: a bright palette, big rounded buttons with a soft shadow, readable
/// text, drawn backgrounds and popups. Every screen is built from these, so they all match.
/// Sizes are canvas units (1920x1080, y up); positions are relative to the parent's centre.
/// </summary>
public static partial class UiKit
{
    public static class Palette
    {
        public static readonly Color Sky = Color.FromHex("#5ec8f2");
        public static readonly Color SkyLight = Color.FromHex("#bdebff");
        public static readonly Color SkyDeep = Color.FromHex("#2f9fe0");
        public static readonly Color Sun = Color.FromHex("#ffc93c");
        public static readonly Color Orange = Color.FromHex("#ff9636");
        public static readonly Color Coral = Color.FromHex("#ff6b6b");
        public static readonly Color Pink = Color.FromHex("#ff8fb8");
        public static readonly Color Mint = Color.FromHex("#4cd4a0");
        public static readonly Color Green = Color.FromHex("#39c06a");
        public static readonly Color Grass = Color.FromHex("#7ed957");
        public static readonly Color Grape = Color.FromHex("#8b6cf0");
        public static readonly Color Ink = Color.FromHex("#2b3a67");
        public static readonly Color InkSoft = Color.FromHex("#6b7796");
        public static readonly Color Cream = Color.FromHex("#fff8e8");
        public static readonly Color White = Color.White;
        public static readonly Color Line = Color.FromHex("#d8e4f5");
        public static readonly Color Shadow = new(20, 40, 90, 60);
        public static readonly Color Backdrop = new(20, 28, 60, 150);

        /// <summary>Face colour and text colour of a button style.</summary>
        public static (Color Face, Color Text) Of(ButtonStyle style) => style switch
        {
            ButtonStyle.Secondary => (SkyDeep, White),
            ButtonStyle.Warning => (Orange, White),
            ButtonStyle.Danger => (Coral, White),
            ButtonStyle.Neutral => (White, Ink),
            ButtonStyle.Accent => (Grape, White),
            ButtonStyle.Sunny => (Sun, Ink),
            _ => (Green, White),
        };

        /// <summary>A darker shade, for the solid "lip" under buttons.</summary>
        public static Color Darker(Color c, float by = 0.22f) =>
            new((byte)(c.R * (1 - by)), (byte)(c.G * (1 - by)), (byte)(c.B * (1 - by)), c.A);
    }

    public const float ButtonHeight = 110;
    public const float ButtonFont = 44;
    public const float TextFont = 40;
    public const float TitleFont = 76;

    /// <summary>
    /// A rounded button with a label child "Text". Tap handlers go on its <see cref="Engine.Ui.Button.onClick"/>.
    /// </summary>
    public static Node Button(Node parent, string name, string text, float w = 420, float h = ButtonHeight,
        float x = 0, float y = 0, ButtonStyle style = ButtonStyle.Primary, float fontSize = ButtonFont)
    {
        var (face, ink) = Palette.Of(style);
        var node = parent.AddChild(name, w, h, x, y);
        node.AddComponent(new Image(face, ImageShape.RoundedRect, MathF.Min(h / 2, 44))
        {
            ShadowColor = style == ButtonStyle.Neutral ? Palette.Line : Palette.Darker(face),
            ShadowOffset = new Vector2(0, -9),
            OutlineColor = style == ButtonStyle.Neutral ? Palette.Line : null,
            OutlineWidth = style == ButtonStyle.Neutral ? 4 : 0,
        });
        node.AddComponent<Engine.Ui.Button>();
        var label = node.AddChild("Text", w - 40, h, 0, 2);
        label.AddComponent(new Label(text, fontSize) { Color = ink, ShrinkToFit = true });
        return node;
    }

    /// <summary>A round button with a drawn icon (close, back, settings, sound).</summary>
    public static Node IconButton(Node parent, string name, Icon icon, float size = 110, float x = 0, float y = 0,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        var (face, ink) = Palette.Of(style);
        var node = parent.AddChild(name, size, size, x, y);
        node.AddComponent(new Image(face, ImageShape.Ellipse)
        {
            ShadowColor = style == ButtonStyle.Neutral ? Palette.Line : Palette.Darker(face),
            ShadowOffset = new Vector2(0, -7),
            OutlineColor = Color.White,
            OutlineWidth = style == ButtonStyle.Neutral ? 0 : 5,
        });
        node.AddComponent<Engine.Ui.Button>();
        var glyph = node.AddChild("Icon", size * 0.62f, size * 0.62f);
        glyph.AddComponent(new IconGraphic { Icon = icon, Color = ink, HoleColor = face });
        return node;
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static Node Panel(Node parent, string name, float w, float h, float x = 0, float y = 0,
        Color? color = null, float cornerRadius = 48)
    {
        var node = parent.AddChild(name, w, h, x, y);
        node.AddComponent(new Image(color ?? Palette.White, ImageShape.RoundedRect, cornerRadius)
        {
            ShadowColor = Palette.Shadow,
            ShadowOffset = new Vector2(0, -14),
        });
        return node;
    }

    /// <summary>A text; width 0 picks a width that fits it on one line.</summary>
    public static Node Text(Node parent, string name, string text, float size = TextFont, float x = 0, float y = 0,
        float w = 0, float h = 0, Color? color = null, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        if (w <= 0) w = Math.Max(200, Engine.Hosting.Runtime.Current?.Renderer.Canvas.MeasureText(Engine.Ui.RichText.Strip(text), size).X + 20 ?? text.Length * size * 0.6f);
        if (h <= 0) h = size * 1.4f;
        var node = parent.AddChild(name, w, h, x, y);
        node.AddComponent(new Label(text, size) { Color = color ?? Palette.Ink, Align = align, Wrap = wrap });
        return node;
    }

    /// <summary>A big screen title with a white rim, readable on any background.</summary>
    public static Node Title(Node parent, string name, string text, float x = 0, float y = 420, float size = TitleFont,
        Color? color = null)
    {
        var node = parent.AddChild(name, 1600, size * 1.5f, x, y);
        node.AddComponent(new Label(text, size)
        {
            Color = color ?? Palette.Ink, OutlineColor = Color.White, OutlineWidth = size * 0.07f, ShrinkToFit = true,
        });
        node.AddComponent<DrawCache>(); // the outline draws the text many times over
        return node;
    }

    /// <summary>A one-line text field with children "Text" and "Placeholder".</summary>
    public static Node Input(Node parent, string name, string placeholder, float w = 760, float h = 110,
        float x = 0, float y = 0, ContentType contentType = ContentType.Standard, int characterLimit = 0,
        float fontSize = 42)
    {
        var node = parent.AddChild(name, w, h, x, y);
        node.AddComponent(new Image(Palette.White, ImageShape.RoundedRect, 30)
        {
            OutlineColor = Palette.Sky, OutlineWidth = 5, ShadowColor = Palette.Shadow, ShadowOffset = new Vector2(0, -6),
        });
        var ph = node.AddChild("Placeholder", w - 64, h);
        ph.AddComponent(new Label(placeholder, fontSize) { Color = Palette.InkSoft.WithAlpha(170), Align = TextAlign.Left, RichText = false });
        var tx = node.AddChild("Text", w - 64, h);
        tx.AddComponent(new Label("", fontSize) { Color = Palette.Ink, Align = TextAlign.Left, RichText = false });
        var input = node.AddComponent(new TextInput { ContentType = contentType, CharacterLimit = characterLimit, Placeholder = placeholder });
        input.PressedTint = Color.White;
        return node;
    }

    /// <summary>
    /// A modal popup: a full-screen dimmed backdrop (it takes every tap) with a centred panel
    /// "Panel" and, when given, a title "Title" and a close button "Close" that hides the popup.
    /// Starts hidden; show it with <see cref="ShowPopup"/>.
    /// </summary>
    public static Node Popup(Node parent, string name, float w = 1100, float h = 700, string? title = null,
        bool closeButton = true)
    {
        var root = parent.AddChild(name, 1920 * 2, 1080 * 2);
        root.AddComponent(new Image(Palette.Backdrop));
        root.AddComponent<PointerBlocker>();
        var panel = Panel(root, "Panel", w, h);
        if (title is not null)
        {
            // a sunny tab that sits on the card's top edge
            var tab = panel.AddChild("TitleTab", Math.Min(w * 0.7f, 760), 112, 0, h / 2);
            tab.AddComponent(new Image(Palette.Sun, ImageShape.RoundedRect, 56)
            {
                ShadowColor = Palette.Darker(Palette.Sun), ShadowOffset = new Vector2(0, -8),
            });
            Text(tab, "Title", title, 54, 0, 2, tab.Width - 48, 100, Palette.Ink).GetComponent<Label>()!.ShrinkToFit = true;
        }
        if (closeButton)
        {
            var close = IconButton(panel, "Close", Icon.Close, 96, w / 2 - 30, h / 2 - 30, ButtonStyle.Danger);
            close.GetComponent<Engine.Ui.Button>()!.onClick.AddListener(() => HidePopup(root));
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>Shows a popup made by <see cref="Popup"/> with a little pop of its panel.</summary>
    public static void ShowPopup(Node popup)
    {
        popup.SetActive(true);
        popup.BringToFront();
        var panel = popup.FindChild("Panel") ?? popup;
        panel.KillTweens();
        panel.Scale = 0.85f;
        panel.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public static void HidePopup(Node popup) => popup.SetActive(false);

    /// <summary>
    /// A question popup with a message and two buttons side by side: "Panel/yes" runs
    /// <paramref name="onYes"/>, "Panel/no" just closes it, so there is always a way back.
    /// </summary>
    public static Node ConfirmPopup(Node parent, string name, string title, string message, string yesText, ButtonStyle yesStyle,
        Action onYes, string noText, float w = 1100, float h = 560)
    {
        var popup = Popup(parent, name, w, h, title, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        Text(panel, "message", message, 46, 0, 60, w - 140, 200, Palette.Ink, wrap: true);
        var yes = Button(panel, "yes", yesText, 380, ButtonHeight, -220, -h / 2 + 110, yesStyle);
        yes.GetComponent<Engine.Ui.Button>()!.onClick.AddListener(onYes);
        var no = Button(panel, "no", noText, 380, ButtonHeight, 220, -h / 2 + 110, ButtonStyle.Primary);
        no.GetComponent<Engine.Ui.Button>()!.onClick.AddListener(() => HidePopup(popup));
        return popup;
    }

    /// <summary>A full-screen drawn background put behind everything on the screen.</summary>
    public static Node Background(Node sceneRoot, int variant = 0)
    {
        var node = sceneRoot.AddChild("Background", 1920, 1080);
        node.AddComponent(new SoftBackground { Variant = variant });
        node.AddComponent<DrawCache>();
        var motion = sceneRoot.AddChild("BackgroundMotion", 1920, 1080);
        motion.AddComponent(new SoftBackground { Variant = variant, Moving = true });
        motion.SetSiblingIndex(0);
        node.SetSiblingIndex(0);
        return node;
    }

    /// <summary>A big tick box with a label on its right; the box is the node, the tick is child "Checkmark".</summary>
    public static Node Toggle(Node parent, string name, string label, bool isOn = false, float x = 0, float y = 0,
        ToggleGroup? group = null, float size = 84, float labelWidth = 420)
    {
        var node = parent.AddChild(name, size + 24 + labelWidth, size, x, y);
        var box = node.AddChild("Box", size, size, -(labelWidth + 24) / 2, 0);
        box.AddComponent(new Image(Palette.White, ImageShape.RoundedRect, size * 0.28f)
        {
            OutlineColor = Palette.Sky, OutlineWidth = 6, ShadowColor = Palette.Shadow, ShadowOffset = new Vector2(0, -5),
        });
        var check = box.AddChild("Checkmark", size, size);
        check.AddComponent(new Image(Palette.Green, ImageShape.RoundedRect, size * 0.28f));
        check.AddChild("Icon", size * 0.8f, size * 0.8f).AddComponent(new IconGraphic { Icon = Icon.Check, Color = Color.White, Weight = 0.14f });
        var text = node.AddChild("Label", labelWidth, size, size / 2 + 12, 0);
        text.AddComponent(new Label(label, 40) { Color = Palette.Ink, Align = TextAlign.Left, ShrinkToFit = true });
        var t = node.AddComponent(new Engine.Ui.Toggle { Checkmark = check, TargetGraphic = box.GetComponent<Image>() });
        t.SetIsOnWithoutNotify(isOn);
        if (group is not null) t.Group = group;
        return node;
    }

    /// <summary>A drop-down box with caption child "Label".</summary>
    public static Node Dropdown(Node parent, string name, IEnumerable<string> options, float w = 560, float h = 110,
        float x = 0, float y = 0, int value = 0)
    {
        var node = parent.AddChild(name, w, h, x, y);
        node.AddComponent(new Image(Palette.White, ImageShape.RoundedRect, 30)
        {
            OutlineColor = Palette.Sky, OutlineWidth = 5, ShadowColor = Palette.Shadow, ShadowOffset = new Vector2(0, -6),
        });
        var caption = node.AddChild("Label", w - 140, h, -40, 0);
        caption.AddComponent(new Label("", 42) { Color = Palette.Ink, Align = TextAlign.Left, RichText = false, ShrinkToFit = true });
        var d = node.AddComponent(new Engine.Ui.Dropdown { Options = options.ToList(), CaptionText = caption.GetComponent<Label>() });
        d.SetValueWithoutNotify(value);
        d.PressedTint = new Color(235, 245, 255);
        return node;
    }

    /// <summary>
    /// A clipped vertical list: returns the view (with the <see cref="ScrollView"/>) and its "Content"
    /// child, a column that grows with the rows added to it.
    /// </summary>
    public static (Node View, Node Content) ScrollList(Node parent, string name, float w, float h, float x = 0, float y = 0,
        float spacing = 20, bool horizontal = false)
    {
        var view = parent.AddChild(name, w, h, x, y);
        var scroll = view.AddComponent(new ScrollView { Vertical = !horizontal, Horizontal = horizontal });
        var content = view.AddChild("Content", w, h);
        if (horizontal) content.AddComponent(new HorizontalLayout { Spacing = spacing, FitContent = true, Padding = new Padding(12) });
        else content.AddComponent(new VerticalLayout { Spacing = spacing, FitContent = true, Padding = new Padding(12) });
        scroll.Content = content;
        return (view, content);
    }

    /// <summary>
    /// A rounded progress bar: the track is the node, the coloured child "Fill" keeps its left
    /// edge and is <paramref name="value"/> (0..1) of the width; tween or set the fill's width.
    /// </summary>
    public static Node Bar(Node parent, string name, float w = 800, float h = 48, float x = 0, float y = 0,
        float value = 0, Color? color = null)
    {
        var track = parent.AddChild(name, w, h, x, y);
        track.AddComponent(new Image(Palette.White, ImageShape.RoundedRect, h / 2) { OutlineColor = Palette.Line, OutlineWidth = 4 });
        var fill = track.AddChild("Fill", MathF.Max(h, w * Math.Clamp(value, 0, 1)), h - 10);
        fill.AddComponent(new Image(color ?? Palette.Green, ImageShape.RoundedRect, (h - 10) / 2));
        fill.AddComponent(new AnchorLeft(-w / 2 + 5));
        if (value <= 0) fill.Width = 0;
        return track;
    }

    /// <summary>A rounded "chip" with a short text (scores, names, badges).</summary>
    public static Node Badge(Node parent, string name, string text, float w = 240, float h = 72, float x = 0, float y = 0,
        Color? color = null, Color? textColor = null)
    {
        var node = parent.AddChild(name, w, h, x, y);
        node.AddComponent(new Image(color ?? Palette.Sun, ImageShape.RoundedRect, h / 2));
        var t = node.AddChild("Text", w - 24, h);
        t.AddComponent(new Label(text, h * 0.5f) { Color = textColor ?? Palette.Ink, ShrinkToFit = true });
        return node;
    }
}
