/*
 * Checks when a button press counts as a tap, from pointer input through to the onClick listeners.
 * Screen builds a one-scene host and OneButton puts a single button on it, with a list that grows
 * by one entry per tap. Tests then either let the driver perform whole gestures or set the pointer
 * themselves and step frame by frame, which lets them look at the state between press and release.
 */
using System.Numerics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.Engine.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// Registers the build callback as a scene, loads it and runs one frame, so callers receive a
    /// screen that has already been updated once. The other control tests build their screens
    /// through this too.
    /// </summary>
    internal static HeadlessHost Screen(Action<Node> build)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Test", s => build(s.Root));
        host.Runtime.Scenes.LoadNow("Test");
        host.Step();
        return host;
    }

    private static (HeadlessHost Host, Button Button, List<int> Taps) OneButton()
    {
        var taps = new List<int>();
        // Filled in by the build callback, which runs before Screen returns; that is why the later
        // null-forgiving use holds.
        Button? button = null;
        var host = Screen(root =>
        {
            // Arguments are name, width, height, x, y: the button is centred on (200, -100) and
            // covers x 50 to 350, y -150 to -50.
            var n = root.AddChild("Ok", 300, 100, 200, -100);
            n.AddComponent(new Image());
            button = n.AddComponent<Button>();
            button.onClick.AddListener(() => taps.Add(1));
        });
        return (host, button!, taps);
    }

    [Fact]
    public void ATapFiresOnceAndOnlyWhileInteractable()
    {
        var (host, button, taps) = OneButton();
        host.Driver.Tap("Ok");
        host.Step(5);
        Assert.Single(taps);

        button.Interactable = false;
        host.Driver.Tap("Ok");
        Assert.Single(taps);
        Assert.NotEqual(KidMotion.Engine.Rendering.Color.White, button.Node.GetComponent<Image>()!.StateTint);

        button.Interactable = true;
        host.Driver.Tap("Ok");
        Assert.Equal(2, taps.Count);
    }

    [Fact]
    public void ReleasingOutsideOrBeingDisabledMidPressDoesNotTap()
    {
        var (host, button, taps) = OneButton();
        // The drag starts at the button's centre and lets go at (700, 300), well outside it.
        host.Driver.Drag(new Vector2(200, -100), new Vector2(700, 300), 4);
        Assert.Empty(taps);
        Assert.Equal(1f, button.Node.Scale);

        // pressed, then the screen turns the button off before the release
        host.Runtime.Input.SetPointer(new Vector2(200, -100), true);
        host.Step();
        Assert.True(button.IsPressed);
        Assert.True(button.Node.Scale < 1);
        // Set while the pointer is still down, so the release that follows lands on the button but
        // must not tap.
        button.Interactable = false;
        host.Runtime.Input.SetPointer(new Vector2(200, -100), false);
        host.Step();
        Assert.Empty(taps);
        Assert.Equal(1f, button.Node.Scale);
    }

    [Fact]
    public void AClickThatStartsAndEndsBetweenTwoFramesStillTaps()
    {
        var (host, button, taps) = OneButton();
        var input = host.Runtime.Input;

        // the host hears both the press and the release before the next frame
        input.SetPointer(new Vector2(200, -100), true);
        input.SetPointer(new Vector2(200, -100), false);
        // The two queued changes are spread over two frames: this one sees only the press, the
        // next only the release. Merging them would lose the tap.
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.True(button.IsPressed, "the press is seen in the frame");
        host.Step();
        Assert.True(input.PointerReleased);
        Assert.Equal([1], taps);
        Assert.False(button.IsPressed);
        host.Step(3);
        Assert.Equal([1], taps);
        Assert.False(input.PointerDown || input.PointerPressed || input.PointerReleased);

        // a quick click again at once, then a normal one: each taps once
        input.SetPointer(new Vector2(200, -100), true);
        input.SetPointer(new Vector2(200, -100), false);
        host.Step(2);
        host.Driver.Tap("Ok");
        Assert.Equal([1, 1, 1], taps);
    }

    [Fact]
    public void APopupBackdropKeepsTapsFromTheButtonsBelow()
    {
        var taps = 0;
        var host = Screen(root =>
        {
            var n = root.AddChild("Under", 300, 100);
            n.AddComponent<Button>().onClick.AddListener(() => taps++);
            // Added after the button and as large as the screen, so it lies on top and takes the
            // pointer first.
            var cover = root.AddChild("Cover", 1920, 1080);
            cover.AddComponent<PointerBlocker>();
        });
        host.Driver.Tap("Under");
        Assert.Equal(0, taps);
        host.Driver.Require("Cover").SetActive(false);
        host.Driver.Tap("Under");
        Assert.Equal(1, taps);
    }

    [Fact]
    public void ACopiedRowHasItsOwnHandlersAndStartsWithTheTemplates()
    {
        var log = new List<string>();
        var host = Screen(root =>
        {
            var row = root.AddChild("Row", 300, 100, 0, 200);
            row.AddComponent<Button>().onClick.AddListener(() => log.Add("template"));
            // The clone takes along the listener the row has now. The one added below belongs to
            // the copy alone, so tapping Copy logs two entries and tapping Row just one.
            var copy = row.Clone(root, "Copy");
            copy.Y = -200;
            copy.GetComponent<Button>()!.onClick.AddListener(() => log.Add("copy"));
        });
        host.Driver.Tap("Copy");
        host.Driver.Tap("Row");
        Assert.Equal(new[] { "template", "copy", "template" }, log);
    }
}
