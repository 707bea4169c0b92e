using System.Diagnostics;
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;

namespace KidMotion.Bench;

/// <summary>
/// dcha: wall time (and main-thread CPU time) and allocations of one frame of the touch game with four live targets and the
/// child's skeleton (camera source poll, point feed, touch tests, rings, tweens, updates,
/// drawing to the null canvas).
/// dcha-fixture PATH: writes the recorded session the touch game tests play (a child reaching for the targets).
/// dcha-window: the game in the real window with screenshots.
/// </summary>
public static class DchaBench
{
    /// <summary>The seed of the spawn places the recorded session was made with (the tests use the same).</summary>
    public const int FixtureSeed = 3;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 60_000;
        Log.WriteToConsole = false;
        var host = new HeadlessHost(1.0 / 60);
        var body = new SteadyBody(StandingBody());
        var game = OpenGame(host, body, 1);

        var times = new List<double>(frames);
        var steadyBytes = new List<long>(frames);
        long eventBytes = 0;
        int eventFrames = 0, games = 1, touches = 0;
        var sw = new Stopwatch();
        double cpu = 0;
        // warm up: the lead-in, and every code path once
        host.StepUntil(() => game.inFrame, 600);
        host.StepSeconds(2);
        var rest = StandingBody();
        while (times.Count < frames)
        {
            if (game.Finished || game.countDown!.time < 5)
            {
                game = OpenGame(host, body, games + 1);
                host.StepUntil(() => game.inFrame, 600);
                games++;
            }
            // keep all four kinds on screen: respawn what ran out (outside the measured frame)
            for (int k = 0; k < game.items.Length; k++)
                if (!game.itemQueue.Contains(game.items[k])) game.Spawn(k);
            // every half second the right hand touches the newest virus, else it rests
            var virus = game.itemQueue.FindLast(t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2);
            bool touch = times.Count % 30 == 29 && virus is not null;
            body.Set(rest, touch ? virus!.Node.LocalPosition : null);
            int queued = game.itemQueue.Count, steps = game.generatorCount, clock = game.countDown!.countTime;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = CpuClock.ThreadMs();
            sw.Restart();
            host.Step();
            sw.Stop();
            cpu += CpuClock.ThreadMs() - cpu0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds * 1000);
            bool eventful = touch || game.itemQueue.Count != queued || game.generatorCount != steps || game.countDown.countTime != clock;
            if (touch) touches++;
            if (eventful) { eventBytes += bytes; eventFrames++; }
            else steadyBytes.Add(bytes);
        }
        long engine = EmptyFrameBytes(host);
        times.Sort();
        double Pct(double p) => times[(int)Math.Min(times.Count - 1, Math.Round(p * (times.Count - 1)))];
        Console.WriteLine($"dcha frame with four targets and the skeleton, wall time: median {Pct(0.5):0.0} µs, p99 {Pct(0.99):0.0} µs over {times.Count} frames, {games} games, {touches} touches; main-thread CPU time {cpu * 1000 / times.Count:0.0} µs a frame on average");
        steadyBytes.Sort();
        long steady = steadyBytes.Count > 0 ? steadyBytes[steadyBytes.Count / 2] : 0;
        Console.WriteLine($"allocated per quiet frame ({steadyBytes.Count} frames): {steady} B = the point feed's two fresh lists {FeedBytes} B " +
            $"+ the engine's frame with no screen {engine} B + the game {steady - FeedBytes - engine} B (99% of them at most {(steadyBytes.Count > 0 ? steadyBytes[(int)(steadyBytes.Count * 0.99)] : 0) - FeedBytes - engine} B; " +
            "the rest are tweens that chain on from an earlier hit)");
        Console.WriteLine($"{eventFrames} frames with a touch, a spawn or a clock step: {(eventFrames > 0 ? eventBytes / eventFrames : 0)} B each on average");
        return 0;
    }

    // what a frame allocates with an empty screen (the same camera source still polled)
    private static long EmptyFrameBytes(HeadlessHost host)
    {
        host.Runtime.Scenes.Register("bench-empty", _ => { });
        host.Runtime.Scenes.LoadNow("bench-empty");
        host.Step(10);
        var bytes = new List<long>();
        for (int i = 0; i < 200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        bytes.Sort();
        return bytes[bytes.Count / 2];
    }

    // the point feed copies each result twice (whole numbers, and a fresh list for the game to keep)
    private static readonly long FeedBytes = MeasureFeed();

    private static long MeasureFeed()
    {
        var points = StandingBody();
        for (int i = 0; i < 3; i++) _ = new List<Vector2>(PoseLandmarks.Truncated(points));
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ = new List<Vector2>(PoseLandmarks.Truncated(points));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static DCHAController OpenGame(HeadlessHost host, IPoseSource source, int seed)
    {
        host.Runtime.Services.Set(new GameRandom(seed));
        if (WebCamSource.Instance is null)
        {
            var cameraNode = new KidMotion.Engine.Scenes.Node("WebCamSource");
            host.Runtime.Scenes.Persistent.Add(cameraNode);
            cameraNode.AddComponent<WebCamSource>().Select(new PoseSelection("scripted", "bench", _ => source));
            host.Runtime.Scenes.Register(DchaScreen.Name, DchaScreen.Build);
        }
        host.Runtime.Scenes.LoadNow(DchaScreen.Name);
        host.Step();
        return host.Runtime.Scenes.Active.Root.GetComponentInChildren<DCHAController>()!;
    }

    /// <summary>One reused list: the rest pose, or the right hand at a point.</summary>
    private sealed class SteadyBody(List<Vector2> rest) : IPoseSource
    {
        private readonly List<Vector2> points = new(rest);

        public void Set(List<Vector2> pose, Vector2? hand)
        {
            for (int i = 0; i < pose.Count; i++) points[i] = pose[i];
            if (hand is { } h)
                foreach (int i in RightHand) points[i] = new Vector2(MathF.Truncate(h.X), MathF.Truncate(h.Y));
        }

        public string Name => "scripted";
        public Bitmap? Picture => null;
        public string? Problem => null;
        public List<Vector2>? Poll(double time) => points;
        public void Dispose() { }
    }

    private static readonly int[] RightHand = { 16, 18, 20, 22 };
    private static readonly int[] LeftHand = { 15, 17, 19, 21 };
    private static readonly int[] RightFoot = { 28, 30, 32 };
    private static readonly int[] LeftFoot = { 27, 29, 31 };

    // the simulated child standing with nothing pressed: its rest pose
    private static List<Vector2> StandingBody() => new SimulatedBody(new InputState()).Poll(0)!;

    /// <summary>
    /// Records a child who plays the touch game for <c>seconds</c> seconds (default 40): stands
    /// still for the lead-in, then reaches for each virus and clock a moment after it appears (a
    /// hand for the upper ones, a foot for the low ones), keeps clear of bombs, now and then lets a
    /// virus go, and walks away; the clock then runs out. The tracker gives 30 results a second.
    /// The game runs with the spawn places of <see cref="FixtureSeed"/>, so playing the file back
    /// replays this game.
    /// </summary>
    public static int MakeFixture(string[] args)
    {
        if (args.Length < 1)
        {
            Console.WriteLine("usage: dcha-fixture PATH [seconds]");
            return 2;
        }
        double length = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40;
        Log.WriteToConsole = Environment.GetEnvironmentVariable("DCHA_LOG") == "1";
        var host = new HeadlessHost(1.0 / 60);
        using var recorder = new PoseRecorder(args[0]);
        var child = new ReachingChild(StandingBody(), recorder, length);
        var game = OpenGame(host, child, FixtureSeed);
        child.Game = game;
        host.StepUntil(() => game.Finished, 60 * 200);
        host.StepSeconds(1);
        Console.WriteLine($"wrote {recorder.FramesWritten} results to {recorder.FilePath}; the game scored {game.point} at level {game.level} in {game.countDown!.countTime} s");
        return 0;
    }

    private sealed class ReachingChild(List<Vector2> rest, PoseRecorder recorder, double playFor) : IPoseSource
    {
        private readonly Random chance = new(4);
        private int polls;
        private double firstSeen = double.NaN;
        private TimerController? aim;
        private int[] limb = RightHand;
        private Vector2 from, to;
        private double reachStart, seenAt = double.NaN, backStart = double.NaN;
        private TimerController? noticed, ignored;
        private double delay;
        public DCHAController? Game;

        public string Name => "scripted";
        public Bitmap? Picture => null;
        public string? Problem => null;

        public List<Vector2>? Poll(double time)
        {
            // the tracker answers every other displayed frame
            if (polls++ % 2 == 1) return null;
            if (double.IsNaN(firstSeen)) firstSeen = time;
            if (time - firstSeen > playFor) return null; // walked away
            var points = new List<Vector2>(rest);
            Plan(time);
            float reach = Reach(time);
            if (reach > 0)
            {
                var at = Vector2.Lerp(from, to, reach);
                var offset = at - from;
                foreach (int i in limb) points[i] = rest[i] + offset;
                // the elbow or knee follows half way
                int joint = limb == RightHand ? 14 : limb == LeftHand ? 13 : limb == RightFoot ? 26 : 25;
                points[joint] = rest[joint] + offset / 2;
            }
            for (int i = 0; i < points.Count; i++) points[i] += new Vector2(chance.Next(-1, 2), chance.Next(-1, 2));
            var result = PoseLandmarks.Truncated(points);
            recorder.Write(time - firstSeen, result);
            return result;
        }

        private void Plan(double time)
        {
            var g = Game;
            if (g is null || !g.inFrame || g.Finished) return;
            if (aim is not null)
            {
                // done when it was touched or ran out; then the limb comes back
                if (!g.itemQueue.Contains(aim) && double.IsNaN(backStart)) backStart = time;
                if (!double.IsNaN(backStart) && time - backStart > 0.3) aim = null;
                return;
            }
            // targets are reused for every spawn of their kind: one that left the screen is new when it returns
            if (noticed is not null && !g.itemQueue.Contains(noticed)) noticed = null;
            if (ignored is not null && !g.itemQueue.Contains(ignored)) ignored = null;
            var next = g.itemQueue.FindLast(t => t.type != TYPE.BOMB && t != ignored);
            if (next is null) return;
            if (next != noticed)
            {
                noticed = next;
                seenAt = time;
                delay = 0.35 + chance.NextDouble() * 0.6;
                // now and then the child is too slow for a virus
                if (next.type != TYPE.TIME && chance.Next(9) == 0) { ignored = next; return; }
            }
            if (time - seenAt < delay) return;
            aim = next;
            var target = next.Node.LocalPosition;
            bool right = target.X > 0 == (rest[16].X > 0);
            bool low = target.Y < -120;
            limb = low ? (right ? RightFoot : LeftFoot) : (right ? RightHand : LeftHand);
            from = Centre(limb);
            to = target;
            reachStart = time;
            backStart = double.NaN;
        }

        // 0 at rest, 1 on the target: out in 0.35 s, held, back in 0.3 s
        private float Reach(double time)
        {
            if (aim is null && double.IsNaN(backStart)) return 0;
            double outward = Math.Clamp((time - reachStart) / 0.35, 0, 1);
            double back = double.IsNaN(backStart) ? 1 : 1 - Math.Clamp((time - backStart) / 0.3, 0, 1);
            if (aim is null && back <= 0) { backStart = double.NaN; return 0; }
            double s = Math.Min(outward, back);
            return (float)(s * s * (3 - 2 * s));
        }

        private Vector2 Centre(int[] set)
        {
            var sum = Vector2.Zero;
            foreach (int i in set) sum += rest[i];
            return sum / set.Length;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// Opens the touch game in the real window with the app's settings (e.g. "--pose recorded:PATH"),
    /// saves screenshots into <c>--shots DIR</c> at the frames listed in <c>--at</c>; with
    /// <c>--looks</c> later shots show the alert, the challenge popups and the result.
    /// </summary>
    public static int Window(string[] args) =>
        WindowShots.Run(args, DchaScreen.Name, "dcha", "300,900,1500", ShowLook, rt => rt.Services.Set(new GameRandom(FixtureSeed)));

    private static void ShowLook(int shot)
    {
        var game = Runtime.Current?.Scenes.Active.Root.GetComponentInChildren<DCHAController>();
        if (game is null) return;
        switch (shot)
        {
            case 1:
                if (game.pointListAnnotation is not null) game.pointListAnnotation.handleData = null;
                game.alert?.SetActive(true);
                break;
            case 2:
                game.alert?.SetActive(false);
                game.popupConfirm?.SetActive(true);
                break;
            case 3:
                game.popupConfirm?.SetActive(false);
                game.popupChallenge?.SetActive(true);
                break;
            case 4:
                game.popupChallenge?.SetActive(false);
                KidMotion.App.Shell.GVs.CHALLENGE_MODEL = null;
                game.results!.Show(game.point);
                break;
        }
    }
}
