using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Look;

/// <summary>Forms: labelled fields with an error line, the show/hide eye of secret fields, link buttons, cards.</summary>
public static partial class UiKit
{
    public const float FieldHeight = 210;

    /// <summary>
    /// A labelled text field: a holder "<paramref name="name"/>Field" (with its <see cref="FormField"/>) that
    /// carries the caption "Caption", the input <paramref name="name"/> and the error line "Error" under it.
    /// Password and Pin fields get an eye button "Eye" that shows or hides what was typed.
    /// </summary>
    public static FormField Field(Node parent, string name, string caption, string placeholder, float w = 820,
        float x = 0, float y = 0, ContentType contentType = ContentType.Standard, int characterLimit = 0)
    {
        var holder = parent.AddChild(name + "Field", w, FieldHeight, x, y);
        Text(holder, "Caption", caption, 36, 0, 78, w, 50, Palette.Ink, TextAlign.Left);
        var inputNode = Input(holder, name, placeholder, w, 110, 0, 0, contentType, characterLimit);
        var input = inputNode.GetComponent<TextInput>()!;
        var error = Text(holder, "Error", "", 30, 0, -80, w, 44, Palette.Coral, TextAlign.Left).GetComponent<Label>()!;
        error.ShrinkToFit = true;
        if (contentType is ContentType.Password or ContentType.Pin)
        {
            // the typed text must not run under the eye
            foreach (var part in new[] { "Text", "Placeholder" })
                if (inputNode.FindChild(part) is { } label) { label.Width = w - 160; label.X = -48; }
            var eye = IconButton(inputNode, "Eye", Icon.EyeOff, 80, w / 2 - 60, 0, ButtonStyle.Neutral);
            var glyph = eye.FindChild("Icon")!.GetComponent<IconGraphic>()!;
            eye.GetComponent<Button>()!.onClick.AddListener(() =>
            {
                bool hidden = input.ContentType is ContentType.Password or ContentType.Pin;
                input.ContentType = (input.ContentType, hidden) switch
                {
                    (ContentType.Password, _) => ContentType.Standard,
                    (ContentType.Pin, _) => ContentType.Digits,
                    _ => contentType,
                };
                glyph.Icon = hidden ? Icon.Eye : Icon.EyeOff;
            });
        }
        return holder.AddComponent(new FormField { Input = input, Error = error });
    }

    /// <summary>A button drawn as underlined-looking coloured text (secondary ways: "Quên mật khẩu?").</summary>
    public static Node LinkButton(Node parent, string name, string text, float x = 0, float y = 0, float w = 600,
        float size = 38, Color? color = null)
    {
        var node = parent.AddChild(name, w, size * 1.7f, x, y);
        node.AddComponent(new Image(Color.Transparent, ImageShape.RoundedRect, 20));
        node.AddComponent(new Button { PressedScale = 0.97f });
        var label = node.AddChild("Text", w, size * 1.5f);
        label.AddComponent(new Label(text, size) { Color = color ?? Palette.SkyDeep, ShrinkToFit = true });
        return node;
    }

    /// <summary>
    /// Keyboard use of a form: Tab walks the fields in order, Enter in any field presses
    /// <paramref name="send"/> when it can be used. The first field takes the keyboard when the screen opens.
    /// </summary>
    public static void Form(Button send, params TextInput[] fields)
    {
        ArgumentNullException.ThrowIfNull(send);
        if (fields.Length == 0) return;
        TextInput.Chain(fields);
        foreach (var field in fields)
            field.onSubmit.AddListener(_ =>
            {
                if (send.Interactable && send.IsActiveAndEnabled) send.onClick.Invoke();
            });
        fields[0].Node.AddComponent(new FocusOnStart { Fields = fields });
    }

    /// <summary>
    /// The account screens' card: a white panel "Card" with a sunny title tab and, with
    /// <paramref name="backButton"/>, a round back button "Back" at its top left (its screen wires it).
    /// </summary>
    public static Node Card(Node root, string title, float w, float h, float y = -30, bool backButton = false)
    {
        var card = Panel(root, "Card", w, h, 0, y);
        var tab = card.AddChild("TitleTab", Math.Min(w * 0.8f, 820), 120, 0, h / 2);
        tab.AddComponent(new Image(Palette.Sun, ImageShape.RoundedRect, 60)
        {
            ShadowColor = Palette.Darker(Palette.Sun), ShadowOffset = new Vector2(0, -8),
        });
        Text(tab, "Title", title, 58, 0, 2, tab.Width - 60, 104, Palette.Ink).GetComponent<Label>()!.ShrinkToFit = true;
        if (backButton)
            IconButton(card, "Back", Icon.Back, 100, -w / 2 + 20, h / 2 - 20, ButtonStyle.Secondary);
        return card;
    }
}

/// <summary>
/// A labelled field: its input and the line under it, which shows the service's error for the
/// field (cleared as soon as the text changes) or, while the text has the wrong length, a hint.
/// </summary>
public sealed class FormField : Component
{
    public TextInput? Input { get; set; }
    public Label? Error { get; set; }

    /// <summary>The number of letters the field must have (0: any).</summary>
    public int ExpectedLength { get; set; }

    /// <summary>Said under the field while it holds some text of another length.</summary>
    public string LengthHint { get; set; } = "";

    public string ErrorText => Error?.Text ?? "";

    protected override void Awake() => Input?.onValueChanged.AddListener(_ => ShowHint());

    public void ShowError(string text)
    {
        if (Error is not null)
        {
            Error.Text = text;
            Error.Color = UiKit.Palette.Coral;
        }
        if (Input?.TargetGraphic is { } box) box.OutlineColor = text.Length > 0 ? UiKit.Palette.Coral : UiKit.Palette.Sky;
    }

    /// <summary>Says what length is expected, so a button that stays off is not a riddle.</summary>
    private void ShowHint()
    {
        ShowError("");
        int length = Input is null || Input.Text.Length == 0 ? 0 : new System.Globalization.StringInfo(Input.Text).LengthInTextElements;
        if (Error is null || ExpectedLength <= 0 || length == 0 || length == ExpectedLength) return;
        Error.Text = LengthHint;
        Error.Color = UiKit.Palette.InkSoft;
    }

    /// <summary>The field an input belongs to, when it was made by <see cref="UiKit.Field"/>.</summary>
    public static FormField? Of(TextInput? input) => input?.Node.Parent?.GetComponent<FormField>();
}

/// <summary>Gives its field the keyboard on the screen's first frame.</summary>
public sealed class FocusOnStart : Component
{
    /// <summary>
    /// The form's fields in order: the first empty one takes the keyboard instead, so a form
    /// opened with its phone number filled in starts at the password.
    /// </summary>
    public TextInput[] Fields { get; init; } = [];

    protected override void Start() =>
        (Fields.FirstOrDefault(f => f.Text.Length == 0 && f.Interactable) ?? Node.GetComponent<TextInput>())?.Focus();
}

/// <summary>
/// A button that sends a request: while <see cref="Busy"/> its taps are to be ignored and a
/// spinner takes the place of its text, so the wait is visible.
/// </summary>
public sealed class SendingButton : Component
{
    private Node? spinner;

    public bool Busy { get; private set; }

    public static SendingButton Of(Button button) =>
        button.Node.GetComponent<SendingButton>() ?? button.Node.AddComponent(new SendingButton());

    /// <summary>Switches the button's taps off for a request; null when it already waits for one (or there is no button).</summary>
    public static SendingButton? Start(Button? button)
    {
        if (button is null || Of(button) is not { Busy: false } sending) return null;
        sending.Off();
        return sending;
    }

    public void Off()
    {
        Busy = true;
        Show(true);
    }

    public void On()
    {
        Busy = false;
        if (!IsDestroyed) Show(false);
    }

    private void Show(bool waiting)
    {
        if (Node is null || Node.IsDestroyed) return;
        Node.FindChild("Text")?.SetActive(!waiting);
        Node.FindChild("Icon")?.SetActive(!waiting);
        if (spinner is null && waiting)
        {
            float size = MathF.Min(Node.Width, Node.Height) * 0.72f;
            spinner = Node.AddChild("Spinner", size, size);
            spinner.AddComponent<LoadingSpinner>();
        }
        spinner?.SetActive(waiting);
    }
}
