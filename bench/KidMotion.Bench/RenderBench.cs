using System.Diagnostics;
using System.Text;
using System.Globalization;
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Rendering;
using Raylib_cs;
using KidMotion.App.Startup;
using KidMotion.App.Pose.Camera;

namespace KidMotion.Bench;

/// <summary>
/// render: drawing cost of the app's screens in the real window against one fixed scene drawn
/// with raylib alone in four cheap reasonable ways (the floors this machine's renderer sets),
/// plus memory, the time to the first frame on screen and the camera running beside the window
/// (--cores N runs that as on an N-core laptop). Every screen runs in its own process (one window per
/// process, and peak memory and CPU time are the process's own).
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/KidMotion.Bench -- render [--width W --height H] [--frames N] [--rounds N] [--video PATH] [--video2 PATH] [--camera-fps 30] [--cores N]
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// The screens measured, busiest last. A screen added to the app that is busier than these gets
    /// one line here: its name, the screen to open, the app settings it needs, what to set up before
    /// start-up (in the process, or as data made beforehand by a process of its own), and when it
    /// counts (a game in play, a list arrived).
    /// </summary>
    private static readonly Screen[] Screens =
    [
        // the play-only start: the start-up check leads straight home (account mode would ask for a login)
        new("home", ScreenNames.HomeScene, ["--AccountMode", "false"]),
        new("gcbm", ScreenNames.GCBMGame, ["--pose", $"recorded:{Fixture("Gcbm", "gcbm-session.jsonl")}"], rt => rt.Services.Set(new GcbmRandom(GcbmBench.FixtureGapSeed, GcbmBench.FixtureBonusSeed)), () => GCBMController.Instance?.playing == true),
        new("dcha", ScreenNames.DCHAGame, ["--pose", $"recorded:{Fixture("Dcha", "dcha-session.jsonl")}"],
            rt => rt.Services.Set(new GameRandom(DchaBench.FixtureSeed)), () => Game<DCHAController>() is { inFrame: true, Finished: false }),
        // the longest list screen: a signed-in kid's challenge board with its three lists as full as the server sends them
        new("board", ScreenNames.ChallengeScene, Seed: FullBoard.Seed, InPlay: FullBoard.Arrived),
    ];

    /// <summary>
    /// One screen to measure. <paramref name="Setup"/> runs in the measured process before start-up.
    /// <paramref name="Seed"/> runs before it in a process of its own ("render-seed"), on the app
    /// started on the same data folder with its embedded server; the measured app then starts on
    /// that folder as that device starts (the start-up check first) and opens the screen from home.
    /// <paramref name="InPlay"/> tells when the frames count.
    /// </summary>
    private sealed record Screen(string Name, string Scene, string[]? AppArgs = null, Action<Runtime>? Setup = null, Func<bool>? InPlay = null,
        Action<AppBootstrap>? Seed = null);

    private static T? Game<T>() where T : class => Runtime.Current?.Scenes.Active.Root.GetComponentInChildren<T>();

    private const string CameraRow = "camera";

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        int width = IntArg(args, "--width", 1280), height = IntArg(args, "--height", 720), frames = IntArg(args, "--frames", 400);
        int rounds = IntArg(args, "--rounds", 3);
        string? video = StringArg(args, "--video");
        Console.WriteLine($"render: window {width}x{height}, canvas {RaylibCanvas.CanvasWidth}x{RaylibCanvas.CanvasHeight}, frame rate uncapped, {frames} frames per screen, {rounds} rounds, {Environment.ProcessorCount} cores");
        string common = $"--width {width} --height {height} --frames {frames}";

        // the floors and the screens take turns, so a busy moment of the machine hits all of them;
        // each figure is the median over the rounds
        var names = Floors.Select(f => f.Name).Concat(Screens.Select(s => s.Name)).ToArray();
        var runs = names.ToDictionary(n => n, _ => new List<Result>());
        for (int round = 0; round < rounds; round++)
            foreach (var name in names)
                if (Measure(name, common) is { } r) runs[name].Add(r);
        if (Floors.Any(f => runs[f.Name].Count == 0)) return 1;
        var rows = names.Where(n => runs[n].Count > 0).Select(n => Median(runs[n])).ToList();
        var floors = rows.Take(Floors.Length).ToDictionary(r => r.Name);
        var (a, b, c, d) = (floors["floor-a"], floors["floor-b"], floors[StraightFloor], floors["floor-d"]);

        Console.WriteLine();
        foreach (var (name, what) in Floors) Console.WriteLine($"{name}: {what}");
        Console.WriteLine("CPU is the process's CPU time a frame (in brackets its main thread's); frame times are wall time; first frame = from process start to the first frame on screen");
        Console.WriteLine("screen     wall median ms  p99 ms   cpu ms/frame (main)   peak RSS MB  first frame s   x cpu vs a     b     c     d   x RSS vs a     c");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-10} {r.Median,14:0.00} {r.P99,7:0.00} {r.Cpu,12:0.0} ({r.MainCpu,5:0.0})   {r.RssMb,11:0} {r.FirstFrame,15:0.00}   {r.Cpu / a.Cpu,10:0.00} {r.Cpu / b.Cpu,5:0.00} {r.Cpu / c.Cpu,5:0.00} {r.Cpu / d.Cpu,5:0.00}   {r.RssMb / a.RssMb,10:0.00} {r.RssMb / c.RssMb,5:0.00}"));
        var app = rows.Skip(Floors.Length).ToList();
        if (app.Count == 0) return 1;
        var home = app.First(r => r.Name == "home");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: first frame on screen {home.FirstFrame:0.00} s ({home.FirstFrame / a.FirstFrame:0.00}x the floor's {a.FirstFrame:0.00} s), home on screen {home.Start:0.00} s (start-up check and embedded server included)"));

        // the camera on a video file with a game drawn at the app's own 60 frames per second: the jumping
        // game for one child, the touch game for two (one in each half of the picture)
        string cores = StringArg(args, "--cores") is { } n ? $" --cores {n}" : "";
        string? video2 = StringArg(args, "--video2");
        // the video the bench makes runs at 60 frames/s, or at a webcam's 30 with --camera-fps 30
        string fps = IntArg(args, "--camera-fps", 60) == 30 ? " --fps 30" : "";
        foreach (int players in new[] { 1, 2 })
        {
            string? given = players == 1 ? video : video2;
            if (CameraChild($"{CameraRow} --players {players} --width {width} --height {height}" + (given is null ? "" : $" --video {given}") + fps + cores) is not { } cam) continue;
            string who = players == 1 ? "one child, jumping game" : "two children, touch game";
            string each = string.Join("; ", cam.Children.Select((c, i) => FormattableString.Invariant(
                $"{(players > 1 ? $"child {i + 1}: " : "")}{c.Rate:0.0} results/s, capture -> poll {c.Median:0.0} ms median, p95 {c.P95:0.0} ms")));
            Console.WriteLine(FormattableString.Invariant(
                $"camera + window ({who}{(cores.Length > 0 ? $", on {cores.Trim()}" : "")}): window {cam.Fps:0.0} frames/s; full pose model {each}"));
        }

        var worst = app.MaxBy(r => r.Cpu / c.Cpu)!;
        double rss = app.Max(r => r.RssMb) / a.RssMb;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: worst cpu ratio against (c) {worst.Cpu / c.Cpu:0.00} ({worst.Name}), against (a) {app.Max(r => r.Cpu / a.Cpu):0.00}, (b) {app.Max(r => r.Cpu / b.Cpu):0.00}, (d) {app.Max(r => r.Cpu / d.Cpu):0.00}; rss ratio {rss:0.00}; first frame {home.FirstFrame:0.00} s ({home.FirstFrame / a.FirstFrame:0.00}x)"));
        return 0;
    }

    /// <summary>
    /// One screen in this process: "render-one NAME --width W --height H --frames N [--data DIR] [--no-draw-cache]".
    /// Without --data it runs on a fresh folder of its own, made ready first by the screen's seed process if it has one.
    /// </summary>
    public static int One(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        int width = IntArg(args, "--width", 1280), height = IntArg(args, "--height", 720), frames = IntArg(args, "--frames", 600);
        Log.WriteToConsole = false;
        if (Floors.Any(f => f.Name == name)) return FloorScene(name, width, height, frames);
        if (name == CameraRow)
            return CameraWithWindow(width, height, StringArg(args, "--video"), Math.Clamp(IntArg(args, "--players", 1), 1, 2), IntArg(args, "--fps", 60) == 30 ? 30 : 60);
        if (Find(name) is not { } screen) return 2;
        // as the app's Main begins (before the seed's process is waited for on other threads)
        KidMotion.Engine.Device.MallocArenas.Limit();
        bool drawCache = !args.Contains("--no-draw-cache");
        if (StringArg(args, "--data") is { } given) return AppScreen(screen, given, width, height, frames, drawCache);
        var data = Directory.CreateTempSubdirectory("kidmotion-render-bench-");
        try
        {
            if (screen.Seed is not null && !SeedChild(screen.Name, data.FullName)) return 1;
            return AppScreen(screen, data.FullName, width, height, frames, drawCache);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// "render-seed NAME --data DIR": the data a screen is measured on, made in this process on the
    /// app started on DIR with its embedded server; the app and its server stop before it returns,
    /// leaving the folder free for the measured process.
    /// </summary>
    public static int Seed(string[] args)
    {
        Log.WriteToConsole = false;
        if (Find(args.Length > 0 ? args[0] : "") is not { } screen) return 2;
        if (screen.Seed is not { } seed || StringArg(args, "--data") is not { } folder)
        {
            Console.Error.WriteLine($"render-seed {screen.Name}: needs --data DIR and a screen made on data (" +
                string.Join(", ", Screens.Where(s => s.Seed is not null).Select(s => s.Name)) + ")");
            return 2;
        }
        var settings = AppSettings.Load(["--data", folder, .. screen.AppArgs ?? []]);
        if (Claim(screen.Name, settings) is not { } claim) return 1;
        // no frame runs: the first screen only loads, its start-up check never starts
        var host = new HeadlessHost();
        // a whole history of challenges made in a moment: more turns than a child could play
        host.Runtime.Services.Set(new EmbeddedServerStarter(s => KidMotion.App.Net.EmbeddedServer.StartBeside(s,
            adjust: o => (o.ChallengeTurnsPerKid, o.ScorePostsPerKid) = (100_000, 100_000))));
        using (var app = AppBootstrap.Start(host.Runtime, settings, ScreenNames.PreloadScene, claim))
        {
            if (!EmbeddedServerRuns(screen.Name, settings)) return 1;
            seed(app);
        }
        return 0;
    }

    private static Screen? Find(string name)
    {
        var screen = Screens.FirstOrDefault(s => s.Name == name);
        if (screen is null) Console.Error.WriteLine($"no screen \"{name}\"; known: {string.Join(", ", Screens.Select(s => s.Name))}");
        return screen;
    }

    // the folder for this process alone: a seed that has not let go of it is a fault of the bench
    private static FolderClaim? Claim(string name, AppSettings settings)
    {
        var claim = AppBootstrap.ClaimDataFolder(settings);
        if (claim.Lock is not null) return claim;
        Console.Error.WriteLine($"{name}: the data folder {settings.DataFolder} is " + (claim.HeldElsewhere ? "held by another process" : $"unusable ({claim.Problem})"));
        return null;
    }

    // no address was given, so the figures include the embedded server; say so if it did not start
    private static bool EmbeddedServerRuns(string name, AppSettings settings)
    {
        if (settings.ServerUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)) return true;
        Console.Error.WriteLine($"{name}: the embedded server did not start");
        return false;
    }

    // ---- the app's screens ----

    // "--no-draw-cache" draws everything afresh each frame, to compare the kept pictures with
    private static int AppScreen(Screen screen, string data, int width, int height, int frames, bool drawCache)
    {
        // started as the app starts: the settings, the data folder and its stores beside the window's opening, then the screens
        var ready = AppBootstrap.PrepareBeside(["--data", data, .. screen.AppArgs ?? []]);
        using var host = new WindowHost(new WindowHostOptions { Width = width, Height = height, TargetFps = 0, NoAudio = true, DrawCache = drawCache });
        var (settings, claim, early) = ready.GetAwaiter().GetResult();
        if (claim.Lock is null)
        {
            Console.Error.WriteLine($"{screen.Name}: the data folder {settings.DataFolder} is " + (claim.HeldElsewhere ? "held by another process" : $"unusable ({claim.Problem})"));
            return 1;
        }
        ScreenManager.QuitHandler = host.Stop;
        screen.Setup?.Invoke(host.Runtime);
        // home, and a screen on seeded data, are reached the way the app starts (the start-up check
        // first, then home); a game opens directly
        bool fromHome = screen.Scene == ScreenNames.HomeScene || screen.Seed is not null;
        using var app = AppBootstrap.Start(host.Runtime, settings, fromHome ? null : screen.Scene, claim, early);
        if (!EmbeddedServerRuns(screen.Name, settings)) return 1;
        string? wrongTurn = null;
        bool opened = false;
        double start = double.NaN, first = double.NaN;
        string? drawnLast = null;
        var meter = new FrameMeter(frames, warmUp: 60);
        host.BeforeFrame += () =>
        {
            // a frame is on the screen once the next one begins (it was swapped in at its end)
            if (host.FrameCount == 1) first = SinceProcessStart();
            if (drawnLast == screen.Scene && double.IsNaN(start)) start = SinceProcessStart();
            drawnLast = host.Runtime.Scenes.Active?.Name;
            if (host.FrameCount > 60 * 120) host.Stop(); // a screen that never gets there
            string? active = host.Runtime.Scenes.Active?.Name;
            // from home as the child opens it there
            if (fromHome && !opened && active == ScreenNames.HomeScene && screen.Scene != ScreenNames.HomeScene)
            {
                opened = true;
                ScreenManager.Load(screen.Scene);
            }
            else if (fromHome && active is not null && active != ScreenNames.PreloadScene && active != ScreenNames.HomeScene && active != screen.Scene)
            {
                wrongTurn = active;
                host.Stop();
            }
            bool there = active == screen.Scene;
            if (!there || !(screen.InPlay?.Invoke() ?? true)) { meter.Pause(); return; }
            if (meter.Tick()) host.Stop();
        };
        host.Run();
        if (wrongTurn is not null)
        {
            Console.Error.WriteLine($"{screen.Name}: start-up went to {wrongTurn}, not home");
            return 1;
        }
        if (meter.Count < 10)
        {
            Console.Error.WriteLine($"{screen.Name}: only {meter.Count} frames measured");
            return 1;
        }
        meter.Print(screen.Name, start, first);
        var (rendered, shown, direct) = host.LayerCounts;
        Console.Error.WriteLine($"{screen.Name}: kept pictures rendered {rendered}, shown {shown}, drawn directly {direct}; no clear under an opaque backdrop in {host.ClearsSkipped} of {host.FrameCount} frames");
        return 0;
    }

    // a recorded session the game tests play, found from the build folder up
    private static string Fixture(string game, string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "App.Tests", "Games", game, "Fixtures", file);
            if (File.Exists(path)) return path;
        }
        return file;
    }

    // ---- camera and window together ----

    private sealed record CameraRun(double Fps, IReadOnlyList<(double Rate, double Median, double P95)> Children);

    // "CAMERA fps rate median p95 [rate median p95]": one group per child
    private static CameraRun? CameraChild(string arguments)
    {
        var (exit, output, err) = Bench("render-one", arguments, appRuntime: true);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("CAMERA ", StringComparison.Ordinal));
        if (exit != 0 || line is null)
        {
            Console.Error.WriteLine($"{arguments}: failed (exit {exit}) {err.Trim()}");
            return null;
        }
        double[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new CameraRun(f[0], f.Skip(1).Chunk(3).Select(c => (c[0], c[1], c[2])).ToList());
    }

    private static int CameraWithWindow(int width, int height, string? video, int players, int fps)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kidmotion-camera-bench");
        video ??= players > 1 ? CameraBench.MakeVideo(Path.Combine(folder, $"two-people-{fps}fps.avi"), 2, fps) : CameraBench.MakeVideo(Path.Combine(folder, $"person-{fps}fps.avi"), 1, fps);
        var data = Directory.CreateTempSubdirectory("kidmotion-render-bench-");
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = width, Height = height, NoAudio = true });
            ScreenManager.QuitHandler = host.Stop;
            var settings = AppSettings.Load(["--data", data.FullName, "--pose", $"video:{video}", "--PoseModel", "Full", "--PoseModelFetch", "true"]);
            using var app = AppBootstrap.Start(host.Runtime, settings, players > 1 ? ScreenNames.DCHADuoGame : ScreenNames.GCBMGame);
            long shown = 0;
            long[] firstResults = new long[2], results = new long[2];
            var clock = new Stopwatch();
            var latencies = new[] { new List<double>(), new List<double>() };
            CameraPoseSource? watched = null;
            CameraPoseSource? Camera() => (host.Runtime.Services.Get<ICameraSourceFactory>() as OpenCvCameraFactory)?.LastMade;
            // the model's own count of results, not the frames that showed a new one: it may give more than the window draws
            long Results(int player) => Camera()?.ResultsOf(player) ?? 0;
            host.BeforeFrame += () =>
            {
                if (Camera() is { } camera && camera != watched)
                {
                    // from the frame's capture to the moment the game's poll takes its points, on the main thread
                    watched = camera;
                    camera.Delivered = (player, captured) =>
                    {
                        if (clock.IsRunning && player < players) latencies[player].Add(Stopwatch.GetElapsedTime(captured).TotalMilliseconds);
                    };
                }
                if (host.FrameCount == 120)
                {
                    // the model and the video have settled
                    clock.Start();
                    for (int p = 0; p < players; p++) firstResults[p] = Results(p);
                }
                if (!clock.IsRunning) return;
                shown++;
                for (int p = 0; p < players; p++) results[p] = Results(p) - firstResults[p];
                if (clock.Elapsed.TotalSeconds >= 10) host.Stop();
            };
            host.Run();
            double s = clock.Elapsed.TotalSeconds;
            if (WebCamSource.Instance?.Selected?.Kind != "video") Console.Error.WriteLine($"camera: not running ({WebCamSource.Instance?.Problem})");
            var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"CAMERA {shown / s}"));
            for (int p = 0; p < players; p++)
            {
                var sorted = latencies[p].Order().ToArray();
                double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
                line.Append(string.Create(CultureInfo.InvariantCulture, $" {results[p] / s} {At(0.5)} {At(0.95)}"));
            }
            Console.WriteLine(line);
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // ---- the floors: one fixed scene drawn with raylib alone, in the cheap reasonable ways ----

    // what each floor does; the scene is the same (a full-screen picture, 200 rounded cards, ten
    // lines of Vietnamese text in the app's font, and 33 dots that move every frame)
    private static readonly (string Name, string What)[] Floors =
    [
        ("floor-a", "the scene drawn into a 1920x1080 canvas (no depth buffer), scaled into the window"),
        ("floor-b", "as (a), its still part kept as one picture, only the dots drawn afresh"),
        ("floor-c", "the same scene drawn straight into the window at its size"),
        ("floor-d", "a blank window"),
    ];

    private const string StraightFloor = "floor-c";

    private static int FloorScene(string name, int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "KidMotion " + name);
        Raylib.SetTargetFPS(0);
        const int cw = RaylibCanvas.CanvasWidth, ch = RaylibCanvas.CanvasHeight;
        var image = Raylib.GenImageGradientLinear(cw, ch, 0, new Raylib_cs.Color(120, 200, 250, 255), new Raylib_cs.Color(250, 240, 200, 255));
        var backdrop = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(backdrop, TextureFilter.Bilinear);
        var font = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
        // the font as raylib alone loads it, at the app's two sizes with the same letters
        var cps = FontSet.Codepoints();
        var fonts = new FloorFonts(Raylib.LoadFontEx(font, FontSet.SmallSize, cps, cps.Length), Raylib.LoadFontEx(font, FontSet.LargeSize, cps, cps.Length));
        Raylib.SetTextureFilter(fonts.Small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(fonts.Large.Texture, TextureFilter.Bilinear);
        bool blank = name == "floor-d", straight = name == StraightFloor, kept = name == "floor-b";
        var target = blank || straight ? default : RaylibCanvas.LoadColourTarget(cw, ch);
        if (target.Id != 0) Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var still = kept ? RaylibCanvas.LoadColourTarget(cw, ch) : default;
        if (kept)
        {
            Raylib.BeginTextureMode(still);
            Still(fonts, 1);
            Raylib.EndTextureMode();
        }

        void Still(FloorFonts f, float k)
        {
            Raylib.DrawTexturePro(backdrop, new Rectangle(0, 0, cw, ch), new Rectangle(0, 0, cw * k, ch * k), Vector2.Zero, 0, Raylib_cs.Color.White);
            for (int i = 0; i < 200; i++)
            {
                int col = i % 20, row = i / 20;
                var rect = new Rectangle((20 + col * 95) * k, (40 + row * 100) * k, 80 * k, 80 * k);
                Raylib.DrawRectangleRounded(rect, 0.3f, 8, new Raylib_cs.Color(40 + col * 10, 90 + row * 15, 200, 255));
            }
            for (int i = 0; i < 10; i++)
                Raylib.DrawTextEx(f.For(48 * k), $"Dòng chữ số {i + 1}: bé chơi thật vui!", new Vector2((60 + i * 40) * k, (60 + i * 96) * k), 48 * k, 0, new Raylib_cs.Color(30, 40, 80, 255));
        }

        void Dots(long frame, float k)
        {
            for (int i = 0; i < 33; i++)
                Raylib.DrawCircleV(new Vector2(60 + i * 55, 1040 - (frame + i * 7) % 60) * k, 24 * k, new Raylib_cs.Color(250, 120 + i * 4, 80, 255));
        }

        var meter = new FrameMeter(frames, warmUp: 60);
        double start = double.NaN;
        long n = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (n > 0 && meter.Tick()) break;
            var (scale, offset) = WindowHost.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (target.Id != 0)
            {
                Raylib.BeginTextureMode(target);
                if (kept) Raylib.DrawTextureRec(still.Texture, new Rectangle(0, 0, cw, -ch), Vector2.Zero, Raylib_cs.Color.White);
                else Still(fonts, 1);
                Dots(n, 1);
                Raylib.EndTextureMode();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (target.Id != 0)
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, cw, -ch), new Rectangle(offset.X, offset.Y, cw * scale, ch * scale), Vector2.Zero, 0, Raylib_cs.Color.White);
            else if (straight)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(offset.X, offset.Y, 0);
                Still(fonts, scale);
                Dots(n, scale);
                Rlgl.PopMatrix();
            }
            Raylib.EndDrawing();
            // the first frame is on the screen once it is swapped in
            if (n++ == 0) start = SinceProcessStart();
        }
        meter.Print(name, start, start);
        Raylib.UnloadFont(fonts.Small);
        Raylib.UnloadFont(fonts.Large);
        Raylib.UnloadTexture(backdrop);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (still.Id != 0) Raylib.UnloadRenderTexture(still);
        Raylib.CloseWindow();
        return 0;
    }

    // the small font up to the size the app's font set takes it to, the large one above
    private sealed record FloorFonts(Font Small, Font Large)
    {
        public Font For(float size) => size <= FontSet.SmallSize * 1.05f ? Small : Large;
    }

    // ---- measuring ----

    /// <summary>Wall time between frames and the process's CPU time over the measured frames.</summary>
    private sealed class FrameMeter(int frames, int warmUp)
    {
        private readonly List<double> wall = new(frames);
        private readonly Process self = Process.GetCurrentProcess();
        private long last;
        private int seen;
        private TimeSpan lastCpu, cpu;
        private double lastMain, main;

        public int Count => wall.Count;

        /// <summary>Called once per frame; true when enough frames were measured.</summary>
        public bool Tick()
        {
            long now = Stopwatch.GetTimestamp();
            self.Refresh();
            var nowCpu = self.TotalProcessorTime;
            double nowMain = MainThreadMs();
            if (++seen > warmUp && last != 0)
            {
                wall.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                cpu += nowCpu - lastCpu;
                main += nowMain - lastMain;
            }
            last = now;
            lastCpu = nowCpu;
            lastMain = nowMain;
            return wall.Count >= frames;
        }

        /// <summary>A frame that does not count (not on the screen yet, or the game is not in play).</summary>
        public void Pause() => last = 0;

        /// <summary><paramref name="start"/>: when the measured screen was first on screen; <paramref name="firstFrame"/>: when any frame first was.</summary>
        public void Print(string name, double start, double firstFrame)
        {
            wall.Sort();
            double median = wall[wall.Count / 2], p99 = wall[Math.Min(wall.Count - 1, (int)(wall.Count * 0.99))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT {name} {median} {p99} {cpu.TotalMilliseconds / wall.Count} {PeakRssMb()} {start} 0 0 {main / wall.Count} {firstFrame}"));
        }
    }

    private sealed record Result(string Name, double Median, double P99, double Cpu, double RssMb, double Start, double PoseRate, double Fps, double MainCpu = 0, double FirstFrame = 0);

    private static Result Median(List<Result> rs)
    {
        double M(Func<Result, double> f) => rs.Select(f).Order().ElementAt(rs.Count / 2);
        return new Result(rs[0].Name, M(r => r.Median), M(r => r.P99), M(r => r.Cpu), M(r => r.RssMb), M(r => r.Start), M(r => r.PoseRate), M(r => r.Fps), M(r => r.MainCpu), M(r => r.FirstFrame));
    }

    // one run of a screen; a screen made on data gets a fresh folder, filled by its seed process first
    private static Result? Measure(string name, string common)
    {
        if (Screens.FirstOrDefault(s => s.Name == name)?.Seed is null) return Child($"{name} {common}");
        var data = Directory.CreateTempSubdirectory("kidmotion-render-bench-");
        try
        {
            return SeedChild(name, data.FullName) ? Child($"{name} {common} --data {data.FullName}") : null;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static bool SeedChild(string name, string folder)
    {
        var (exit, _, err) = Bench("render-seed", $"{name} --data {folder}", appRuntime: true);
        if (exit == 0) return true;
        Console.Error.WriteLine($"{name}: its data was not made (exit {exit}) {err.Trim()}");
        return false;
    }

    // The app's screens run with the app's own runtime settings (its runtimeconfig), the floor with
    // the defaults of a plain program; the process is the same bench executable either way.
    private static Result? Child(string arguments)
    {
        var (exit, output, err) = Bench("render-one", arguments, appRuntime: !Floors.Any(f => arguments.StartsWith(f.Name + " ", StringComparison.Ordinal)));
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (exit != 0 || line is null)
        {
            Console.Error.WriteLine($"{arguments.Split(' ')[0]}: failed (exit {exit}) {err.Trim()}");
            return null;
        }
        var f = line.Split(' ');
        double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        return new Result(f[1], D(2), D(3), D(4), D(5), D(6), D(7), D(8), f.Length > 9 ? D(9) : 0, f.Length > 10 ? D(10) : D(6));
    }

    // this bench executable with one mode; its exit code, output and errors
    private static (int Exit, string Output, string Errors) Bench(string mode, string arguments, bool appRuntime)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "--cores N": as on a laptop with N cores, the software renderer's threads included
        var split = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (StringArg(split, "--cores") is { } c && int.TryParse(c, out int cores) && cores > 0)
        {
            psi.FileName = "taskset";
            foreach (var a in new[] { "-c", $"0-{cores - 1}", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["LP_NUM_THREADS"] = $"{cores}";
        }
        var appConfig = Path.Combine(AppContext.BaseDirectory, "KidMotion.runtimeconfig.json");
        if (appRuntime)
        {
            if (File.Exists(appConfig)) foreach (var a in new[] { "exec", "--runtimeconfig", appConfig }) psi.ArgumentList.Add(a);
            else Console.Error.WriteLine($"no {appConfig}: the app's screens run with the bench's runtime settings");
        }
        psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        psi.ArgumentList.Add(mode);
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    // CPU time of the calling thread (the frame loop's), where the system tells it
    private static double MainThreadMs() => CpuClock.ThreadMs();

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return Environment.WorkingSet / 1048576.0;
    }

    private static int IntArg(string[] args, string name, int fallback) =>
        StringArg(args, name) is { } v && int.TryParse(v, out int n) && n > 0 ? n : fallback;

    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
