/*
 * Checks which component gets a tap when nodes overlap, and what counts as a tap. Each test builds
 * nodes under the active root of a fresh HeadlessHost, moves the pointer through its Driver and
 * then reads the counter of a Catcher, which blocks the pointer and counts only releases reported
 * as inside.
 */
using System.Numerics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Tests.Scenes;

public class PointerDispatchTests
{
    private sealed class Catcher : Component, IPointerHandler
    {
        public int Taps;
        public bool BlocksPointer => true;
        public void OnPointerDown(PointerEvent e) { }
        public void OnDrag(PointerEvent e) { }
        public void OnPointerUp(PointerEvent e, bool inside) { if (inside) Taps++; }
    }

    [Theory]
    [InlineData(1f, true, 0, 1)]    // a visible overlay on top takes the tap
    [InlineData(0f, true, 1, 0)]    // faded out: the tap goes through to what is seen
    [InlineData(1f, false, 1, 0)]   // hidden: the same
    public void TheTopmostVisibleTargetTakesTheTap(float overlayOpacity, bool overlayActive, int backTaps, int overlayTaps)
    {
        var host = new HeadlessHost();
        var root = host.Runtime.Scenes.Active.Root;
        var back = root.AddChild("back", 200, 200).AddComponent(new Catcher());
        // Added after "back" and larger, with no position given for either, so the tap at zero
        // falls on both and only order and visibility decide.
        var overlayNode = root.AddChild("overlay", 400, 400);
        overlayNode.Opacity = overlayOpacity;
        overlayNode.SetActive(overlayActive);
        var overlay = overlayNode.AddComponent(new Catcher());

        host.Driver.TapAt(Vector2.Zero);

        Assert.Equal(backTaps, back.Taps);
        Assert.Equal(overlayTaps, overlay.Taps);
    }

    [Fact]
    public void ReleaseOutsideIsNotATap()
    {
        var host = new HeadlessHost();
        var target = host.Runtime.Scenes.Active.Root.AddChild("t", 100, 100).AddComponent(new Catcher());
        // The 100-wide target reaches 50 units from its centre, so a release at x = 500 is well
        // outside.
        host.Driver.Drag(Vector2.Zero, new Vector2(500, 0));
        Assert.Equal(0, target.Taps);
    }
}
