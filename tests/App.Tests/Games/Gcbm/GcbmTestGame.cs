using System.Numerics;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// "Pose Tracking 1" in a headless host, with a body that can be fed to the tracker hook frame
/// by frame. Frames are 1/64 s, exactly representable, so timings add up exactly.
/// </summary>
public abstract class GcbmTestBase : ShellTestBase, IDisposable
{
    public const double FrameStep = 1.0 / 64;

    protected GcbmTestBase(double step = FrameStep, bool load = true)
    {
        LogLines = Log.Capture();
        Log.WriteToConsole = false;
        Host = new HeadlessHost(step);
        Host.Runtime.Services.Set(new GcbmRandom(7, 11));
        Host.Runtime.Scenes.Register(GcbmScreen.Name, GcbmScreen.Build);
        if (load) LoadGame();
    }

    /// <summary>Opens "Pose Tracking 1" (again) and lets its start sequence set the hook.</summary>
    protected void LoadGame()
    {
        Host.Runtime.Scenes.LoadNow(GcbmScreen.Name);
        Host.Step(2);
        Game = GCBMController.Instance ?? throw new InvalidOperationException("no game controller");
        Annotation = Host.Runtime.Scenes.Active.Root.GetComponentInChildren<PointListAnnotation>()!;
    }

    protected HeadlessHost Host { get; }
    protected GCBMController Game { get; private set; } = null!;
    protected PointListAnnotation Annotation { get; private set; } = null!;

    /// <summary>Frames in <paramref name="seconds"/> of game time.</summary>
    protected int Frames(double seconds) => (int)Math.Ceiling(seconds / Host.FrameStep);

    /// <summary>Feeds a standing body until the condition holds or the time is up.</summary>
    protected void FeedUntil(Func<bool> condition, double seconds)
    {
        for (int i = 0, n = Frames(seconds); i < n && !condition(); i++) Feed(Body());
    }

    // the screen goes away as on a real screen change, so the static instances let go of it
    public new void Dispose()
    {
        Host.Runtime.MakeCurrent();
        Host.Runtime.Scenes.Active.Root.Destroy();
        LogLines.Dispose();
        base.Dispose();
    }

    protected LogCapture LogLines { get; }
    protected Node Moo => Game.moo!;

    /// <summary>A standing child in the middle of the picture, lifted by <paramref name="lift"/> units.</summary>
    public static List<Vector2> Body(float lift = 0, float shiftX = 0)
    {
        var p = new Vector2[33];
        p[0] = new(0, 400);
        for (int i = 1; i <= 10; i++) p[i] = new((i % 2 == 0 ? 1 : -1) * (10 + i * 3), 410 + (i > 8 ? -30 : 0));
        p[11] = new(-80, 250); p[12] = new(80, 250);
        p[13] = new(-110, 120); p[14] = new(110, 120);
        for (int i = 15; i <= 22; i++) p[i] = new((i % 2 == 1 ? -1 : 1) * 120, 10);
        p[23] = new(-60, 0); p[24] = new(60, 0);
        p[25] = new(-60, -200); p[26] = new(60, -200);
        p[27] = new(-60, -400); p[28] = new(60, -400);
        p[29] = new(-70, -420); p[30] = new(70, -420);
        p[31] = new(-30, -430); p[32] = new(30, -430);
        return p.Select(v => new Vector2(MathF.Truncate(v.X + shiftX), MathF.Truncate(v.Y + lift))).ToList();
    }

    /// <summary>Off to the side of the picture: the ankles are out of the band.</summary>
    public static List<Vector2> OutOfFrame() => Body(-400);

    /// <summary>Delivers one tracker result through the hook (nothing when none is set), then runs a frame.</summary>
    protected void Feed(List<Vector2> points)
    {
        Annotation.handleData?.Invoke(points);
        Host.Step();
    }

    /// <summary>Stands in frame until the hint shows (the first measured frame becomes the reference).</summary>
    protected void StandInFrame()
    {
        // the hook is set by the start sequence
        Assert.NotNull(Annotation.handleData);
        for (int i = 0; i < 4; i++) Feed(Body());
        Assert.True(Game.inFrame);
        Assert.True(Moo.ActiveSelf);
    }

    /// <summary>Stands, makes the starting jump, and waits until play is live.</summary>
    protected void StartPlaying()
    {
        StandInFrame();
        Feed(Body(50));
        Feed(Body(50));
        Assert.True(Game.started);
        Assert.True(Game.show);
        FeedUntil(() => Game.playing, 1.3);
        Assert.True(Game.playing);
    }

    /// <summary>A jump: rise over <paramref name="frames"/> frames by <paramref name="perFrame"/> each, then fall back.</summary>
    protected void Jump(float perFrame = 10, int frames = 8)
    {
        for (int i = 1; i <= frames; i++) Feed(Body(perFrame * i));
        for (int i = frames - 1; i >= 0; i--) Feed(Body(perFrame * i));
    }
}
