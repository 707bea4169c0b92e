/*
 * Checks the toggle, text field, dropdown and layout controls on screens built with
 * ButtonTests.Screen. The control tests act as a user would, through the driver's taps and keys or
 * raw input followed by a Step, then compare the control's state, its child nodes and the events
 * collected in lists. The layout tests involve no input: they compare positions and sizes with
 * sums worked out by hand. Child names such as Checkmark, Text, Placeholder and Label matter,
 * since the tests look those nodes up by path.
 */
using System.Numerics;
using KidMotion.Engine.Input;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.Engine.Tests.Ui;

/// <summary>
/// Covers toggles that share a group: which one is on, which events are raised and in what order.
/// </summary>
public class ToggleTests
{
    [Fact]
    public void AGroupKeepsOneOnAndATapCannotTurnTheLastOneOff()
    {
        var changes = new List<string>();
        var host = ButtonTests.Screen(root =>
        {
            var group = root.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                var n = root.AddChild($"T{i}", 100, 100, -300 + i * 300, 0);
                var check = n.AddChild("Checkmark", 60, 60);
                var t = n.AddComponent(new Toggle { Group = group });
                // A for loop has one variable for all its rounds, so each listener needs its own
                // copy; capturing i would report 3 for every toggle.
                int k = i;
                t.onValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
                // Switches the first toggle on silently, so the list of changes is still empty
                // when the first tap comes.
                if (i == 0) t.SetIsOnWithoutNotify(true);
            }
        });
        var d = host.Driver;
        var t0 = d.Get<Toggle>("T0");
        var t2 = d.Get<Toggle>("T2");

        d.Tap("T2");
        // One tap raises two events, and the toggle being switched off reports before the one
        // being switched on.
        Assert.Equal(new[] { "0:False", "2:True" }, changes);
        Assert.True(t2.IsOn);
        Assert.False(t0.IsOn);
        Assert.True(d.Require("T2/Checkmark").ActiveSelf);
        Assert.False(d.Require("T0/Checkmark").ActiveSelf);

        changes.Clear();
        // Tapping the toggle that is already on raises no event at all, rather than an off
        // followed by an on.
        d.Tap("T2");
        Assert.Empty(changes);
        Assert.True(t2.IsOn);

        // The group is shared, so this setting holds for all three toggles and is still in force
        // for the T0 steps further down.
        t2.Group!.AllowSwitchOff = true;
        d.Tap("T2");
        Assert.Equal(new[] { "2:False" }, changes);
        Assert.False(t2.Group.AnyTogglesOn());

        // code may switch an entry off and on again (what a list does to re-select its first entry)
        changes.Clear();
        t0.IsOn = true;
        t0.IsOn = false;
        t0.IsOn = true;
        Assert.Equal(new[] { "0:True", "0:False", "0:True" }, changes);
        Assert.Single(t0.Group!.ActiveToggles());
    }

    [Fact]
    public void ANonInteractableToggleIgnoresTapsAndACopyJoinsTheSameGroup()
    {
        var host = ButtonTests.Screen(root =>
        {
            var group = root.AddComponent<ToggleGroup>();
            var item = root.AddChild("Item", 100, 100, 0, 200);
            item.AddComponent(new Toggle { Group = group });
            // The clone keeps a reference to the same group rather than getting a group of its
            // own. The taps below show that it also takes part in it: switching Item on switches
            // Copy off.
            var copy = item.Clone(root, "Copy");
            copy.Y = -200;
        });
        var d = host.Driver;
        var item = d.Get<Toggle>("Item");
        var copy = d.Get<Toggle>("Copy");
        Assert.Same(item.Group, copy.Group);
        d.Tap("Copy");
        Assert.True(copy.IsOn);
        d.Tap("Item");
        Assert.True(item.IsOn);
        Assert.False(copy.IsOn);

        copy.Interactable = false;
        d.Tap("Copy");
        Assert.False(copy.IsOn);
    }
}

public class TextInputTests
{
    /// <summary>
    /// Builds one text field with its two labels, plus a node to tap outside it, and records both
    /// events. A limit of 0 means no limit, as the tests that leave it out type more than zero
    /// characters.
    /// </summary>
    private static (KidMotion.Engine.Hosting.HeadlessHost Host, TextInput Input, List<string> Changes, List<string> Ends) Field(
        ContentType type = ContentType.Standard, int limit = 0)
    {
        var changes = new List<string>();
        var ends = new List<string>();
        TextInput? input = null;
        var host = ButtonTests.Screen(root =>
        {
            var n = root.AddChild("Name", 600, 100, 0, 100);
            n.AddChild("Text", 560, 100).AddComponent(new Label());
            n.AddChild("Placeholder", 560, 100).AddComponent(new Label("Tên của bé"));
            input = n.AddComponent(new TextInput { ContentType = type, CharacterLimit = limit });
            input.onValueChanged.AddListener(changes.Add);
            input.onEndEdit.AddListener(ends.Add);
            // Spans y -350 to -250 while the field spans 50 to 150, so a tap here is a press
            // outside the field.
            root.AddChild("Elsewhere", 200, 100, 0, -300);
        });
        return (host, input!, changes, ends);
    }

    [Fact]
    public void TypingVietnameseEditsAndEndsTheEdit()
    {
        var (host, input, changes, ends) = Field();
        var d = host.Driver;
        Assert.True(d.Require("Name/Placeholder").GetComponent<Label>()!.Enabled);

        d.Type("Name", "Bé Ánh");
        Assert.True(input.IsFocused);
        Assert.Equal("Bé Ánh", input.Text);
        Assert.Equal("Bé Ánh", d.Get<Label>("Name/Text").Text);
        Assert.False(d.Require("Name/Placeholder").GetComponent<Label>()!.Enabled);

        // an input method may send a tone mark on its own: it joins the letter before it
        host.Runtime.Input.AddText("\u0301"); // combining acute
        host.Step();
        // Unicode has no single character for h with an acute, so even after normalising the h and
        // its mark remain two chars.
        Assert.Equal("Bé Ánh\u0301".Normalize(System.Text.NormalizationForm.FormC), input.Text);

        // One Backspace removes the h together with its mark. Deleting a single char would leave
        // the bare h behind.
        d.PressKey(Key.Backspace);
        Assert.Equal("Bé Án", input.Text);
        // Moves the caret between Á and n, so the next Backspace takes the Á and leaves the n.
        d.PressKey(Key.Left);
        d.PressKey(Key.Backspace);
        Assert.Equal("Bé n", input.Text);

        // Goes in at the caret, before the n, and the control character in the middle is dropped.
        host.Runtime.Input.AddText("Ă\u0001ễ");
        host.Step();
        Assert.Equal("Bé Ăễn", input.Text);

        d.PressKey(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Equal(new[] { "Bé Ăễn" }, ends);
        Assert.Equal("Bé Ăễn", changes[^1]);

        // typing while not focused goes nowhere
        host.Runtime.Input.AddText("x");
        host.Step();
        Assert.Equal("Bé Ăễn", input.Text);
    }

    [Fact]
    public void DigitsOnlyWithALimitAndAPressOutsideEndsTheEdit()
    {
        var (host, input, changes, ends) = Field(ContentType.Digits, limit: 10);
        var d = host.Driver;
        // Holds 13 digits among other characters. Rejected characters do not use up the limit: the
        // first ten digits are kept, whereas cutting the raw text at ten would leave just 0912345.
        d.Type("Name", "09a12 34-5678999");
        Assert.Equal("0912345678", input.Text);
        d.Tap("Elsewhere");
        Assert.False(input.IsFocused);
        Assert.Equal(new[] { "0912345678" }, ends);

        // Text set from code is cut to the limit as well, here from 13 digits to 10.
        input.Text = "0123456789012";
        Assert.Equal("0123456789", input.Text);
    }

    [Fact]
    public void HoldingBackspaceKeepsErasingAndPasswordsShowDots()
    {
        var (host, input, _, _) = Field(ContentType.Password);
        var d = host.Driver;
        d.Type("Name", "mật khẩu123");
        // Eleven characters give eleven dots in the label; the field's own Text keeps the real
        // password, as the check after erasing shows.
        Assert.Equal("•••••••••••", d.Get<Label>("Name/Text").Text);

        host.Runtime.Input.SetKey(Key.Backspace, true);
        host.StepSeconds(0.7); // one at once, then the repeat starts after 0.45 s at 20 per second
        host.Runtime.Input.SetKey(Key.Backspace, false);
        host.Step();
        // About six are erased: one at once, then 0.25 s at 20 per second gives five more, leaving
        // five of eleven. The range allows for frame timing, and the check below needs at least
        // three left.
        Assert.InRange(input.Text.Length, 1, 6);
        Assert.StartsWith("mật", input.Text);

        Assert.True(input.IsFocused);
        input.Interactable = false;
        // Focus is checked after a frame has run with the field disabled.
        host.Step();
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void TabWalksTheChainSkippingUnusableFieldsAndEnterSubmits()
    {
        var fields = new List<TextInput>();
        var submitted = new List<string>();
        var host = ButtonTests.Screen(root =>
        {
            foreach (var (name, y) in new[] { ("Phone", 300f), ("Off", 150f), ("Pass", 0f), ("Again", -150f) })
            {
                var n = root.AddChild(name, 600, 100, 0, y);
                n.AddChild("Text", 560, 100).AddComponent(new Label());
                fields.Add(n.AddComponent(new TextInput()));
            }
        });
        var (phone, off, pass, again) = (fields[0], fields[1], fields[2], fields[3]);
        // Sets the order in which Tab moves. The disabled field stays in the chain and is skipped
        // when Tab is pressed, so it can be turned off after chaining.
        TextInput.Chain(phone, off, pass, again);
        off.Interactable = false;
        again.onSubmit.AddListener(submitted.Add);
        var d = host.Driver;

        d.Type("Phone", "09");
        d.PressKey(Key.Tab);
        // one press moves one field on, past the one that cannot be used
        Assert.Equal([false, false, true, false], fields.Select(f => f.IsFocused));
        // Typed text goes to the focused field alone, so Phone keeps 09 while Pass receives abc.
        host.Runtime.Input.AddText("abc");
        host.Step();
        Assert.Equal(("09", "abc"), (phone.Text, pass.Text));

        d.PressKey(Key.Tab);
        Assert.True(again.IsFocused);
        // Shift is held as a key state around the Tab press, which turns the step backwards, from
        // Again to Pass.
        host.Runtime.Input.SetKey(Key.LeftShift, true);
        d.PressKey(Key.Tab);
        host.Runtime.Input.SetKey(Key.LeftShift, false);
        Assert.True(pass.IsFocused);

        d.PressKey(Key.Tab);
        host.Runtime.Input.AddText("xyz");
        host.Step();
        // On the last field, Enter raises onSubmit with its text and also gives up focus, leaving
        // no field focused.
        d.PressKey(Key.Enter);
        Assert.Equal(["xyz"], submitted);
        Assert.DoesNotContain(fields, f => f.IsFocused);
    }
}

/// <summary>
/// Covers the dropdown from opening its list to picking, dismissing and setting the value from
/// code.
/// </summary>
public class DropdownTests
{
    [Fact]
    public void TheListOpensAndATapPicksAnEntryOrClosesIt()
    {
        var picked = new List<int>();
        var host = ButtonTests.Screen(root =>
        {
            var n = root.AddChild("Rela", 500, 100, 0, 200);
            n.AddChild("Label", 400, 100).AddComponent(new Label());
            // The braces add to the list Options already holds; they do not assign a new one.
            var d = n.AddComponent(new Dropdown { Options = { "Bố", "Mẹ", "Ông", "Bà" } });
            d.onValueChanged.AddListener(picked.Add);
        });
        var d = host.Driver;
        var dd = d.Get<Dropdown>("Rela");
        Assert.Equal("Bố", d.Get<Label>("Rela/Label").Text);

        d.Tap("Rela");
        Assert.True(dd.IsExpanded);
        // Item names count from zero, so Item 2 is the third entry, Ông.
        var item = d.Require("Dropdown List/Panel/View/Content/Item 2");
        Assert.True(item.WorldPosition.Y < 200, "the list opens below the box");
        d.Tap("Dropdown List/Panel/View/Content/Item 2");
        Assert.False(dd.IsExpanded);
        // The list's node exists just while it is open; closing removes it rather than hiding it.
        Assert.Null(d.Find("Dropdown List"));
        Assert.Equal(2, dd.Value);
        Assert.Equal("Ông", d.Get<Label>("Rela/Label").Text);
        Assert.Equal(new[] { 2 }, picked);

        // a tap beside the list closes it without choosing
        d.Tap("Rela");
        // Near the lower left corner of the screen, far from a box that spans x -250 to 250.
        d.TapAt(new Vector2(-900, -500));
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);

        // the caption may show a text that is not an entry; the choice stays
        d.Get<Label>("Rela/Label").Text = "Chú";
        Assert.Equal("Ông", dd.SelectedText);
        // Setting the value it already has raises no event, so picked still holds one entry.
        dd.Value = 2;
        Assert.Equal(new[] { 2 }, picked);
        // Values past the end are clamped to the last index, 3 for four entries.
        dd.Value = 99;
        Assert.Equal(3, dd.Value);
    }
}

/// <summary>
/// Positions here are node centres relative to the parent's centre, with y pointing up, so each
/// expected value is an edge plus or minus half a size.
/// </summary>
public class LayoutTests
{
    [Fact]
    public void AColumnStacksActiveChildrenFromTheTopAndFitsItsHeight()
    {
        var host = ButtonTests.Screen(root =>
        {
            var col = root.AddChild("Col", 400, 0);
            col.AddComponent(new VerticalLayout { Spacing = 10, Padding = new Padding(20, 20, 30, 40), FitContent = true, ChildAlignment = Alignment.UpperLeft });
            col.AddChild("A", 100, 50);
            // An inactive child takes neither height nor spacing; counting it would make the
            // column 720 tall instead of 210.
            col.AddChild("Hidden", 100, 500).SetActive(false);
            col.AddChild("B", 200, 80);
        });
        var d = host.Driver;
        // Top padding, A, spacing, B, bottom padding: 210 in all, which puts the top edge at +105.
        Assert.Equal(30 + 50 + 10 + 80 + 40, d.Require("Col").Height);
        // top edge at +105: A's centre 30 below it, left edge at -200 + 20
        Assert.Equal(new Vector2(-130, 105 - 30 - 25), d.Require("Col/A").LocalPosition);
        Assert.Equal(new Vector2(-80, 105 - 30 - 50 - 10 - 40), d.Require("Col/B").LocalPosition);
    }

    [Fact]
    public void ARowPlacesChildrenLeftToRightCentredAndCanStretchThem()
    {
        var host = ButtonTests.Screen(root =>
        {
            var row = root.AddChild("Row", 1000, 200);
            row.AddComponent(new HorizontalLayout { Spacing = 20, ChildAlignment = Alignment.MiddleCenter, ControlChildSize = true, Padding = new Padding(0, 0, 10, 30) });
            row.AddChild("A", 100, 10);
            row.AddChild("B", 300, 10);
        });
        var d = host.Driver;
        // 420 wide in 1000: starts at -210
        Assert.Equal(-160, d.Require("Row/A").X);
        // From -210, past A (100) and the spacing (20), then half of B (150) gives 60.
        Assert.Equal(60, d.Require("Row/B").X);
        // The row's 200 less the paddings of 10 and 30. Heights are stretched, while the widths of
        // 100 and 300 stay as given.
        Assert.Equal(160, d.Require("Row/A").Height);
        // the middle of the padded inner area: from -70 up to +90
        Assert.Equal(10, d.Require("Row/B").Y);
    }

    [Fact]
    public void ABarFillGrowsToTheRightWhileItsWidthIsTweened()
    {
        var host = ButtonTests.Screen(root =>
        {
            var track = root.AddChild("Track", 800, 40, 100, 0);
            var fill = track.AddChild("Fill", 0, 30);
            // Keeps the left edge at -400, the track's own left edge, by moving the centre as the
            // width changes. At full width the centre is at -100.
            fill.AddComponent(new AnchorLeft(-400));
            fill.SizeTo(600, 30, 0.5f);
        });
        var fill = host.Driver.Require("Track/Fill");
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // Checked in each frame of the tween: the anchor has to act after the width has
            // changed, or the edge would be off by half of that frame's growth.
            Assert.Equal(-400, fill.X - fill.Width / 2, 3);
        }
        Assert.Equal(600, fill.Width);
    }
}
