/*
 * Exercises the scene tree through a HeadlessHost: loading and refusing scenes, the order of
 * lifecycle calls, cloning, and lookup by path and position. The lifecycle tests attach Probe
 * components that write tagged entries to one static list, advance frames with Step and compare
 * the list with what they expect. The clone test uses the same Probe for its node references
 * instead.
 */
using System.Numerics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Tests.Scenes;

public class SceneTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so it outlives a single test. The tests that assert on it hold a lock on the
        /// list and clear it first, because entries from another test would upset their counts and
        /// exact comparisons.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        public Node? Target;
        public List<Node> Targets = new();
        protected internal override void Awake() => Calls.Add($"{Tag}:awake");
        protected internal override void OnEnable() => Calls.Add($"{Tag}:enable");
        protected internal override void Start() => Calls.Add($"{Tag}:start");
        protected internal override void OnDisable() => Calls.Add($"{Tag}:disable");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}:destroy");
    }

    [Fact]
    public void LoadReplacesTheTreeKeepsSurvivorsAndRaisesTheChange()
    {
        lock (Probe.Calls)
        {
            Probe.Calls.Clear();
            var host = new HeadlessHost();
            var scenes = host.Runtime.Scenes;
            scenes.Register("A", s =>
            {
                s.Root.AddChild("onlyA").AddComponent(new Probe { Tag = "a" });
                var keep = s.Root.AddChild("keeper");
                keep.AddComponent(new Probe { Tag = "keep" });
                // Only this node is marked to survive; "onlyA" is its unmarked counterpart and has
                // to be destroyed by the same load.
                keep.KeepAcrossLoads();
            });
            scenes.Register("B", s => s.Root.AddChild("onlyB").AddComponent(new Probe { Tag = "b" }));
            var changes = new List<(string, string)>();
            scenes.ActiveSceneChanged += (o, n) => changes.Add((o, n));

            scenes.LoadNow("A");
            host.Step();
            Assert.True(scenes.Load("B"));
            Assert.Equal("A", scenes.ActiveSceneName); // applied at the end of the frame
            host.Step();

            Assert.Equal("B", scenes.ActiveSceneName);
            Assert.Null(host.Driver.Find("onlyA"));
            Assert.NotNull(host.Driver.Find("onlyB"));
            // A survivor is found under Persistent, outside the tree that the load replaced.
            Assert.NotNull(scenes.Persistent.FindChild("keeper"));
            Assert.Equal([("", "A"), ("A", "B")], changes);
            Assert.Contains("a:destroy", Probe.Calls);
            Assert.DoesNotContain("keep:destroy", Probe.Calls);
            // Surviving the load must not wake the component a second time, so the count is
            // checked and not just the presence.
            Assert.Equal(1, Probe.Calls.Count(c => c == "keep:awake"));
        }
    }

    [Fact]
    public void UnknownScreenIsRefusedWithAnErrorAndTheCurrentOneStays()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("A", s => s.Root.AddChild("x"));
        host.Runtime.Scenes.LoadNow("A");
        using var log = Log.Capture();
        Assert.False(host.Runtime.Scenes.Load("Nowhere"));
        host.Step();
        Assert.Equal("A", host.Runtime.Scenes.ActiveSceneName);
        Assert.True(log.Contains("Nowhere", LogLevel.Error));
    }

    [Fact]
    public void HiddenObjectsAwakeOnlyWhenFirstShown()
    {
        lock (Probe.Calls)
        {
            Probe.Calls.Clear();
            var host = new HeadlessHost();
            var panel = new Node("panel");
            // Hidden before the component is added and before the node joins the tree, so there is
            // no moment at which the probe could count as shown.
            panel.SetActive(false);
            panel.AddComponent(new Probe { Tag = "p" });
            host.Runtime.Scenes.Active.Root.Add(panel);
            host.Step();
            Assert.Empty(Probe.Calls);
            panel.SetActive(true);
            host.Step();
            panel.SetActive(false);
            // No step follows the last SetActive(false), so the disable entry has to be written
            // during that call itself.
            Assert.Equal(["p:awake", "p:enable", "p:start", "p:disable"], Probe.Calls);
        }
    }

    [Fact]
    public void CloneIsDeepAndRemapsInnerReferences()
    {
        var host = new HeadlessHost();
        var template = new Node("item", 100, 50) { X = 10, Opacity = 0.5f };
        var icon = template.AddChild("icon");
        var outside = new Node("outside");
        // Targets mixes a node inside the template with one outside it, because cloning has to
        // treat the two differently.
        var probe = template.AddComponent(new Probe { Tag = "t", Target = icon, Targets = [icon, outside] });

        var copy = template.Clone(host.Runtime.Scenes.Active.Root, "item2");
        var copyProbe = copy.GetComponent<Probe>()!;

        Assert.Equal("item2", copy.Name);
        Assert.Equal(10, copy.X);
        Assert.Equal(0.5f, copy.Opacity);
        Assert.NotSame(probe, copyProbe);
        Assert.Same(copy.FindChild("icon"), copyProbe.Target);
        Assert.Same(copy.FindChild("icon"), copyProbe.Targets[0]);
        // A node outside the cloned subtree has no counterpart in the copy, so the reference stays
        // on the same object.
        Assert.Same(outside, copyProbe.Targets[1]);
        Assert.NotSame(probe.Targets, copyProbe.Targets);
        // Moving the copied icon must leave the template's icon at 0, which shows that child nodes
        // are not shared.
        copy.FindChild("icon")!.X = 99;
        Assert.Equal(0, icon.X);
    }

    [Fact]
    public void FindByPathAndHitTestUseCanvasCoordinates()
    {
        var host = new HeadlessHost();
        var root = host.Runtime.Scenes.Active.Root;
        var panel = root.AddChild("Panel", 400, 300, x: 100, y: 50);
        var button = panel.AddChild("Ok", 100, 40, x: 0, y: -100);
        Assert.Same(button, root.Find("Panel/Ok"));
        Assert.Same(button, host.Driver.Find("Canvas/Panel/Ok"));
        // Offsets add up along the parents: x = 100 + 0 and y = 50 - 100 = -50.
        Assert.Equal(new Vector2(100, -50), button.WorldPosition);
        // The size is centred on the position, so the button covers x from 50 to 150 and y from
        // -70 to -30. The point (140, -40) is inside, while x = 160 below is 10 too far.
        Assert.True(button.ContainsPoint(new Vector2(140, -40)));
        Assert.False(button.ContainsPoint(new Vector2(160, -50)));
        panel.Rotation = 90;
        // A quarter turn of the panel carries the button's offset (0, -100) to (100, 0), so its x
        // becomes 100 + 100 = 200. The comparison rounds to three decimals because the rotation is
        // computed in floating point.
        Assert.Equal(200, button.WorldPosition.X, 3);
    }
}
