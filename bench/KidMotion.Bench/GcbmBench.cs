using System.Diagnostics;
using System.Numerics;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;

namespace KidMotion.Bench;

/// <summary>
/// gcbm: wall time (and main-thread CPU time) of one frame of the jumping game while it is being played (point handler,
/// obstacle and bonus checks, tweens, updates, drawing to the null canvas).
/// gcbm-fixture PATH: writes the recorded session the game tests play (a child reacting to the game).
/// </summary>
public static class GcbmBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 60_000;
        Log.WriteToConsole = false;
        var host = new HeadlessHost(1.0 / 60);
        host.Runtime.Services.Set(new GcbmRandom(1, 2));
        host.Runtime.Scenes.Register(GcbmScreen.Name, GcbmScreen.Build);
        var rest = StandingBody();
        double jumpStart = double.NegativeInfinity;
        var times = new List<double>(frames);
        int games = 0;
        double t = 0;
        var sw = new Stopwatch();
        double cpu = 0;
        GCBMController? game = null;
        PointListAnnotation? hook = null;
        double nextJump = 0;
        while (times.Count < frames)
        {
            if (game is null || game.Finished)
            {
                host.Runtime.Scenes.LoadNow(GcbmScreen.Name);
                host.Step(2);
                game = GCBMController.Instance!;
                hook = host.Runtime.Scenes.Active.Root.GetComponentInChildren<PointListAnnotation>();
                games++;
                nextJump = t + 0.3;
                jumpStart = double.NegativeInfinity; // each game starts from a child standing still
            }
            // jump whenever the character is low, so games last and every check keeps running; the
            // starting jump waits for the standing reference frame, which a body in the air would spoil
            bool ready = game.playing ? game.moo!.Y < -120 : game.inFrame;
            if (t >= nextJump && ready)
            {
                jumpStart = t;
                nextJump = t + 0.6;
            }
            var points = Lifted(rest, SimulatedBody.JumpLift(t - jumpStart));
            bool measured = game.playing;
            double cpu0 = CpuClock.ThreadMs();
            sw.Restart();
            hook?.handleData?.Invoke(points);
            host.Step();
            sw.Stop();
            if (measured)
            {
                times.Add(sw.Elapsed.TotalMilliseconds * 1000);
                cpu += CpuClock.ThreadMs() - cpu0;
            }
            t += 1.0 / 60;
        }
        times.Sort();
        double Pct(double p) => times[(int)Math.Min(times.Count - 1, Math.Round(p * (times.Count - 1)))];
        Console.WriteLine($"gcbm frame while playing, wall time: median {Pct(0.5):0.0} µs, p99 {Pct(0.99):0.0} µs over {times.Count} frames, {games} games; main-thread CPU time {cpu * 1000 / times.Count:0.0} µs a frame on average");
        return 0;
    }

    /// <summary>
    /// Opens the game in the real window with the app's settings (e.g. "--pose recorded:PATH"),
    /// saves screenshots into <c>--shots DIR</c> at the frames listed in <c>--at 60,300,...</c>
    /// and stops after the last one.
    /// </summary>
    public static int Window(string[] args) =>
        WindowShots.Run(args, GcbmScreen.Name, "gcbm", "120,400,900", ShowLook);

    // the looks that a short run rarely reaches: bonus effects, the alert, the challenge popups
    private static void ShowLook(int shot)
    {
        var game = GCBMController.Instance;
        if (game is null) return;
        game.infinity = true;
        var hud = game.Node.Root.Find("Hud")!;
        switch (shot)
        {
            case 1:
                game.isProteced = true;
                game.ShowProtected(true);
                hud.FindChild("textx2")?.SetActive(true);
                break;
            case 2:
                game.ShowProtected(false);
                game.ShowInfinity(true);
                // as if the child had stepped out: no more points, the alert up
                if (game.pointListAnnotation is not null) game.pointListAnnotation.handleData = null;
                game.alert?.SetActive(true);
                break;
            case 3:
                game.alert?.SetActive(false);
                game.popupConfirm?.SetActive(true);
                break;
            case 4:
                game.popupConfirm?.SetActive(false);
                game.popupChallenge?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Records a child who watches the game: stands still, makes the starting jump, then hops
    /// whenever the calf sinks below the middle of the next gap, for <c>seconds</c> seconds
    /// (default 30); then stops jumping and stands until the calf has sunk out of play. The game
    /// runs with the gaps and bonuses the tests use, so playing the file back replays this game.
    /// </summary>
    public static int MakeFixture(string[] args)
    {
        if (args.Length < 1)
        {
            Console.WriteLine("usage: gcbm-fixture PATH [seconds]");
            return 2;
        }
        double length = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
        Log.WriteToConsole = false;
        var host = new HeadlessHost(1.0 / 60);
        host.Runtime.Services.Set(new GcbmRandom(FixtureGapSeed, FixtureBonusSeed));
        var cameraNode = new KidMotion.Engine.Scenes.Node("WebCamSource");
        host.Runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        using var recorder = new PoseRecorder(args[0]);
        var child = new WatchingChild(StandingBody(), recorder, length);
        camera.Select(new PoseSelection("scripted", "fixture maker", _ => child));
        host.Runtime.Scenes.Register(GcbmScreen.Name, GcbmScreen.Build);
        host.Runtime.Scenes.LoadNow(GcbmScreen.Name);
        child.Game = GCBMController.Instance!;
        host.StepUntil(() => child.Game.Finished, (int)(60 * (length + 30)));
        host.StepSeconds(1); // a moment of standing after the end
        Console.WriteLine($"wrote {recorder.FramesWritten} results to {recorder.FilePath}; the game scored {child.Game.point}");
        return 0;
    }

    /// <summary>The gaps and bonus order the recorded session was made with (the tests use the same).</summary>
    public const int FixtureGapSeed = 32, FixtureBonusSeed = 11;

    private sealed class WatchingChild(List<Vector2> rest, PoseRecorder recorder, double playFor) : IPoseSource
    {
        private readonly Random jitter = new(3);
        private double jumpStart = double.NegativeInfinity;
        private double height;
        private double firstSeen = double.NaN;
        public GCBMController? Game;

        public string Name => "scripted";
        public KidMotion.Engine.Rendering.Bitmap? Picture => null;
        public string? Problem => null;

        public List<Vector2>? Poll(double time)
        {
            if (double.IsNaN(firstSeen)) firstSeen = time;
            double since = time - firstSeen;
            var g = Game;
            bool idle = time - jumpStart > 0.45;
            if (g is not null && idle)
            {
                if (!g.started && g.inFrame && since > 2)
                {
                    jumpStart = time;   // the starting jump: a full one
                    height = 1.0;
                }
                else if (g.playing && since < playFor && g.moo!.Y < NextGapMiddle(g) && g.newHeight == -1000)
                {
                    jumpStart = time;   // a hop when the calf sinks below where it must fly
                    height = 0.35;
                }
            }
            var points = Jumping(rest, time - jumpStart, (float)height, jitter);
            recorder.Write(time, points);
            return points;
        }

        private static float NextGapMiddle(GCBMController g)
        {
            var next = g.listButs.Where(b => b.Node.X > g.moo!.X - 120).OrderBy(b => b.Node.X).FirstOrDefault();
            if (next is null) return 40;
            float top = 616 - next.UpperHeight, bottom = next.LowerHeight - 550;
            return (top + bottom) / 2;
        }

        public void Dispose() { }
    }

    // the simulated child standing with nothing pressed: its rest pose
    private static List<Vector2> StandingBody() => new SimulatedBody(new InputState()).Poll(0)!;

    /// <summary>
    /// One tracker result of a child <paramref name="since"/> seconds into a jump: a dip of the knees
    /// before take-off, the flight with the arms swung up, a soft landing, and a unit or so of
    /// tracker noise on every point.
    /// </summary>
    private static List<Vector2> Jumping(List<Vector2> rest, double since, float height, Random jitter)
    {
        const double dip = 0.15, landing = 0.12;
        double flight = since - dip;
        float lift = height * SimulatedBody.JumpLift(flight);
        float crouch = 0;
        if (since >= 0 && since < dip) crouch = 34 * MathF.Sin((float)(since / dip) * MathF.PI / 2);
        else if (flight >= SimulatedBody.JumpAirtime && flight < SimulatedBody.JumpAirtime + landing)
            crouch = 28 * MathF.Sin((float)((flight - SimulatedBody.JumpAirtime) / landing) * MathF.PI);
        float arms = flight > 0 && flight < SimulatedBody.JumpAirtime ? 70 * MathF.Sin((float)(flight / SimulatedBody.JumpAirtime) * MathF.PI) : 0;
        var points = new List<Vector2>(rest.Count);
        for (int i = 0; i < rest.Count; i++)
        {
            float dy = lift;
            if (i <= PoseLandmarks.RightHip) dy -= crouch;           // head, arms, trunk sink with the knees
            else if (i <= PoseLandmarks.RightKnee) dy -= crouch / 2; // knees go half as far
            if (i >= PoseLandmarks.LeftElbow && i <= PoseLandmarks.RightThumb) dy += i <= PoseLandmarks.RightElbow ? arms / 2 : arms;
            var noise = new Vector2(jitter.Next(-1, 2), jitter.Next(-1, 2));
            points.Add(rest[i] + new Vector2(0, dy) + noise);
        }
        return PoseLandmarks.Truncated(points);
    }

    private static List<Vector2> Lifted(List<Vector2> rest, float lift) =>
        PoseLandmarks.Truncated(rest.Select(p => p + new Vector2(0, lift)).ToList());
}
