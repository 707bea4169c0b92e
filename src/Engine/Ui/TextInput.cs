using System.Globalization;
using System.Numerics;
using System.Text;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

public enum ContentType
{
    Standard,
    /// <summary>Only 0-9 (phone numbers, codes).</summary>
    Digits,
    /// <summary>Any text, shown as dots.</summary>
    Password,
    /// <summary>Digits shown as dots.</summary>
    Pin,
}

/// <summary>
/// A one-line text field. A tap focuses it; typed characters come from the window's text input,
/// already composed by the system's input method, so Vietnamese letters arrive whole (a lone
/// combining mark is joined to the letter before it). Backspace and Delete erase, arrows and
/// Home/End move the caret, Enter or a press outside ends the edit. Fields linked with
/// <see cref="Chain"/> pass the keyboard on with Tab (Shift+Tab goes back); Enter also raises
/// <see cref="onSubmit"/>, which a form binds to its send button.
/// </summary>
public class TextInput : Selectable
{
    private string text = "";
    private int caret; // in text elements
    private double caretClock;
    private Key heldKey;
    private double heldFor;
    private double repeatIn;
    private long focusFrame = -1;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public string Placeholder
    {
        get => PlaceholderLabel?.Text ?? placeholder;
        set
        {
            placeholder = value ?? "";
            if (PlaceholderLabel is not null) PlaceholderLabel.Text = placeholder;
        }
    }
    private string placeholder = "";

    /// <summary>Most characters allowed (0 = no limit). Counted in letters, not bytes.</summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>The label that shows the text (child "Text" when not set).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>The label shown while the field is empty (child "Placeholder" when not set).</summary>
    public Label? PlaceholderLabel { get; set; }

    public Color CaretColor { get; set; } = new(43, 58, 103);

    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();

    /// <summary>Raised when the field takes focus.</summary>
    public UiEvent onSelect { get; private set; } = new();

    /// <summary>Raised with the text when Enter ends the edit.</summary>
    public UiEvent<string> onSubmit { get; private set; } = new();

    /// <summary>The field Tab moves to.</summary>
    public TextInput? Next { get; set; }

    /// <summary>The field Shift+Tab moves to.</summary>
    public TextInput? Previous { get; set; }

    /// <summary>Links the fields in order for Tab and Shift+Tab; the last leads back to the first.</summary>
    public static void Chain(params TextInput[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].Next = fields[(i + 1) % fields.Length];
            fields[i].Previous = fields[(i - 1 + fields.Length) % fields.Length];
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in letters from the start.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, Length(text));
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        TextLabel ??= Node.FindChild("Text")?.GetComponent<Label>();
        PlaceholderLabel ??= Node.FindChild("Placeholder")?.GetComponent<Label>();
        if (PlaceholderLabel is not null && placeholder.Length > 0) PlaceholderLabel.Text = placeholder;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
    }

    protected override void Tapped() => Focus();

    /// <summary>Takes the keyboard; the caret goes to the end.</summary>
    public void Focus()
    {
        if (!Interactable) return;
        if (IsFocused) return;
        IsFocused = true;
        caret = Length(text);
        caretClock = 0;
        // the key that moved the focus here must not act again on this field in the same frame
        focusFrame = Runtime.Clock.FrameCount;
        onSelect.Invoke();
    }

    /// <summary>Ends the edit and focuses the next usable field of the chain (the previous one with <paramref name="back"/>).</summary>
    public void FocusNext(bool back = false)
    {
        EndEdit();
        var field = back ? Previous : Next;
        while (field is not null && field != this)
        {
            if (field.Interactable && field.IsActiveAndEnabled)
            {
                field.Focus();
                return;
            }
            field = back ? field.Previous : field.Next;
        }
        // the chain leads back here (a form of one field): the keyboard stays
        if (field == this) Focus();
    }

    public void ActivateInputField() => Focus();

    /// <summary>Ends the edit: gives up the keyboard and raises <see cref="onEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        heldKey = Key.None;
        onEndEdit.Invoke(text);
    }

    public void DeactivateInputField() => EndEdit();

    protected internal override void Update()
    {
        Refresh();
        if (!IsFocused) return;
        if (!Interactable) { EndEdit(); return; }
        if (focusFrame == Runtime.Clock.FrameCount) return;
        var input = Runtime.Input;
        caretClock += Runtime.Clock.DeltaTime;
        if (input.PointerPressed && !Node.ContainsPoint(input.PointerPosition)) { EndEdit(); return; }
        if (input.WasPressed(Key.Tab)) { FocusNext(input.ShiftDown); return; }
        if (input.WasPressed(Key.Enter))
        {
            EndEdit();
            onSubmit.Invoke(text);
            return;
        }
        if (input.WasPressed(Key.Escape)) { EndEdit(); return; }

        if (input.Text.Length > 0) Insert(input.Text);

        foreach (var k in EditKeys)
        {
            if (input.WasPressed(k))
            {
                EditKey(k);
                heldKey = k;
                heldFor = 0;
                repeatIn = 0.45;
            }
        }
        if (heldKey != Key.None)
        {
            if (!input.IsDown(heldKey)) heldKey = Key.None;
            else
            {
                // the keyboard repeats a held key: do the same for erasing and moving
                double dt = Runtime.Clock.DeltaTime;
                heldFor += dt;
                repeatIn -= dt;
                while (repeatIn <= 0 && heldFor > 0)
                {
                    EditKey(heldKey);
                    repeatIn += 0.05;
                }
            }
        }
        Refresh();
    }

    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    private void EditKey(Key k)
    {
        var els = Elements(text);
        switch (k)
        {
            case Key.Backspace when caret > 0:
                els.RemoveAt(caret - 1);
                caret--;
                Commit(els);
                break;
            case Key.Delete when caret < els.Count:
                els.RemoveAt(caret);
                Commit(els);
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); break;
            case Key.Right: caret = Math.Min(els.Count, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = els.Count; break;
        }
        caretClock = 0;
    }

    /// <summary>Inserts typed text at the caret, keeping the content type and the limit.</summary>
    public void Insert(string typed)
    {
        var els = Elements(text);
        caret = Math.Clamp(caret, 0, els.Count);
        bool changed = false;
        foreach (var piece in Elements(typed))
        {
            if (piece.Length == 0 || char.IsControl(piece[0])) continue;
            if (CharUnicodeInfo.GetUnicodeCategory(piece, 0) == UnicodeCategory.NonSpacingMark)
            {
                // a separate tone mark: join it to the letter before the caret
                if (caret == 0 || ContentType is ContentType.Digits or ContentType.Pin) continue;
                els[caret - 1] = (els[caret - 1] + piece).Normalize(NormalizationForm.FormC);
                changed = true;
                continue;
            }
            if (ContentType is ContentType.Digits or ContentType.Pin && !piece.All(char.IsAsciiDigit)) continue;
            if (CharacterLimit > 0 && els.Count >= CharacterLimit) break;
            els.Insert(caret, piece.Normalize(NormalizationForm.FormC));
            caret++;
            changed = true;
        }
        if (changed) Commit(els);
        caretClock = 0;
    }

    private void Commit(List<string> els)
    {
        var s = string.Concat(els);
        if (s == text) return;
        text = s;
        Refresh();
        onValueChanged.Invoke(text);
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0)
        {
            var els = Elements(value);
            if (els.Count > CharacterLimit) value = string.Concat(els.Take(CharacterLimit));
        }
        if (value == text) return;
        text = value;
        caret = Length(text);
        Refresh();
        if (notify) onValueChanged.Invoke(text);
    }

    /// <summary>What the text label shows (dots for passwords).</summary>
    public string DisplayText => ContentType is ContentType.Password or ContentType.Pin ? new string('•', Length(text)) : text;

    private void Refresh()
    {
        if (TextLabel is not null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = VisibleTail(DisplayText);
        }
        if (PlaceholderLabel is not null)
        {
            bool show = text.Length == 0;
            if (PlaceholderLabel.Enabled != show) PlaceholderLabel.Enabled = show;
        }
    }

    // a long entry shows its end, where the caret usually is
    private string VisibleTail(string shown)
    {
        if (TextLabel?.Node is null || shown.Length == 0) return shown;
        var canvas = Runtime.Renderer.Canvas;
        float width = TextLabel.Node.Width;
        if (width <= 0 || canvas.MeasureText(shown, TextLabel.FontSize).X <= width) return shown;
        var els = Elements(shown);
        int start = 0;
        while (start < els.Count - 1 && canvas.MeasureText(string.Concat(els.Skip(start)), TextLabel.FontSize).X > width) start++;
        return string.Concat(els.Skip(start));
    }

    public override void DrawAfterChildren(ICanvas canvas, in DrawState state)
    {
        if (!IsFocused || TextLabel?.Node is null) return;
        if ((caretClock % 1.0) >= 0.55) return;
        var label = TextLabel;
        var shown = label.Text;
        var els = Elements(shown);
        int hiddenLead = Length(DisplayText) - els.Count;
        int c = Math.Clamp(caret - hiddenLead, 0, els.Count);
        float size = label.FontSize;
        float full = shown.Length == 0 ? 0 : canvas.MeasureText(shown, size).X;
        float before = c == 0 ? 0 : canvas.MeasureText(string.Concat(els.Take(c)), size).X;
        float lw = label.Node.Width;
        float start = label.Align switch
        {
            TextAlign.Left => -lw / 2,
            TextAlign.Right => lw / 2 - full,
            _ => -full / 2,
        };
        // the label's own placement inside this field
        var local = new Vector2(label.Node.X + start + before + 4, label.Node.Y);
        var top = state.ToCanvas(local + new Vector2(0, size * 0.55f));
        var bottom = state.ToCanvas(local - new Vector2(0, size * 0.55f));
        canvas.Line(top, bottom, MathF.Max(3, size * 0.07f) * state.Scale.X, CaretColor.WithOpacity(state.Opacity));
    }

    internal static List<string> Elements(string s)
    {
        var list = new List<string>(s.Length);
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add((string)e.Current);
        return list;
    }

    private static int Length(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    protected internal override Component CloneComponent()
    {
        var c = (TextInput)base.CloneComponent();
        c.onValueChanged = onValueChanged.Copy();
        c.onEndEdit = onEndEdit.Copy();
        c.onSelect = onSelect.Copy();
        c.onSubmit = onSubmit.Copy();
        c.Next = null;
        c.Previous = null;
        c.IsFocused = false;
        return c;
    }
}
