using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Tests.Games.Gcbm;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Games.Dcha;

/// <summary>
/// "Pose Tracking" in a headless host with a seeded random source, and a body that can be fed
/// to the tracker hook frame by frame (1/64 s frames, so timings add up exactly).
/// </summary>
public abstract class DchaTestBase : ShellTestBase, IDisposable
{
    public const double FrameStep = 1.0 / 64;
    public const int Seed = 2;

    protected DchaTestBase(double step = FrameStep, bool load = true)
    {
        LogLines = Log.Capture();
        Log.WriteToConsole = false;
        Host = new HeadlessHost(step);
        Host.Runtime.Scenes.Register(DchaScreen.Name, DchaScreen.Build);
        if (load) LoadGame();
    }

    /// <summary>Opens "Pose Tracking" (again) with a freshly seeded source and lets its start sequence set the hook.</summary>
    protected void LoadGame(int seed = Seed)
    {
        Host.Runtime.Services.Set(new GameRandom(seed));
        Host.Runtime.Scenes.LoadNow(DchaScreen.Name);
        Host.Step(2);
        Game = Host.Runtime.Scenes.Active.Root.GetComponentInChildren<DCHAController>() ?? throw new InvalidOperationException("no game controller");
        Annotation = Host.Runtime.Scenes.Active.Root.GetComponentInChildren<PointListAnnotation>()!;
    }

    protected HeadlessHost Host { get; }
    protected DCHAController Game { get; private set; } = null!;
    protected PointListAnnotation Annotation { get; private set; } = null!;
    protected LogCapture LogLines { get; }
    protected CountDownController Clock => Game.countDown!;
    protected LevelController Bar => Game.levelController!;

    protected int Frames(double seconds) => (int)Math.Ceiling(seconds / Host.FrameStep);

    /// <summary>A standing child in the middle of the picture (hands at the hips, feet on the floor).</summary>
    public static List<Vector2> Body() => GcbmTestBase.Body();

    /// <summary>The standing child reaching with the right hand to <paramref name="right"/> and, when given, the left to <paramref name="left"/>.</summary>
    public static List<Vector2> Reach(Vector2 right, Vector2? left = null)
    {
        var p = Body();
        foreach (int i in new[] { 16, 18, 20, 22 }) p[i] = right;
        if (left is { } l) foreach (int i in new[] { 15, 17, 19, 21 }) p[i] = l;
        return p;
    }

    /// <summary>Delivers one tracker result through the hook (nothing when none is set), then runs a frame.</summary>
    protected void Feed(List<Vector2> points)
    {
        Annotation.handleData?.Invoke(points);
        Host.Step();
    }

    /// <summary>Stands in frame through the lead-in until targets may come.</summary>
    protected void StartPlaying()
    {
        Assert.NotNull(Annotation.handleData);
        for (int i = 0; i < Frames(5) && !Game.inFrame; i++) Feed(Body());
        Assert.True(Game.inFrame);
        Assert.True(Clock.IsRunning);
    }

    /// <summary>Keeps standing until the spawn loop has taken its next step.</summary>
    protected void NextSpawnStep()
    {
        int before = Game.generatorCount;
        for (int i = 0; i < Frames(1.1) && Game.generatorCount == before; i++) Feed(Body());
        Assert.Equal(before + 1, Game.generatorCount);
    }

    protected TimerController Item(TYPE type) => Game.items[(int)type - 1];

    protected static Vector2 At(TimerController item) => item.Node.LocalPosition;

    /// <summary>Waits for a virus and touches it; returns the kind touched.</summary>
    protected TYPE TouchNextVirus()
    {
        TimerController? virus = null;
        for (int i = 0; i < Frames(2) && virus is null; i++)
        {
            virus = Game.itemQueue.LastOrDefault(t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2);
            if (virus is null) Feed(Body());
        }
        Assert.NotNull(virus);
        Feed(Reach(At(virus)));
        Assert.DoesNotContain(virus, Game.itemQueue);
        return virus.type;
    }

    // the screen goes away as on a real screen change, so the static instances let go of it
    public new void Dispose()
    {
        Host.Runtime.MakeCurrent();
        Host.Runtime.Scenes.Active.Root.Destroy();
        LogLines.Dispose();
        base.Dispose();
    }
}
