/*
 * Times several client-side operations one after another and prints the figures for each. Saves,
 * Progress and RecordedLoad work on real files in a temporary folder that Run creates and removes,
 * while PoseFrames steps a headless host. Repeated actions go through Measure, which warms up,
 * times each call and returns the median and 95th percentile; loading the recording is timed once.
 * Saves also fills static state in GFs and GVs, which stays set afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.App.Records;
using KidMotion.App.Results;
using KidMotion.App.Screens;

namespace KidMotion.Bench;

/// <summary>
/// state: what a settings save costs (atomic write with flush to disk), a best-score update,
/// keeping a finished game for a kid at the cap, one frame of the pose feed with the simulated
/// body, and loading a long recorded session. Figures are wall time unless they say CPU.
/// </summary>
public static class StateBench
{
    public static int Run(string[] args)
    {
        // Keeps log lines out of the printed figures. The switch is static and is not turned back
        // on here.
        Log.WriteToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Saves(folder);
            Progress(folder);
            PoseFrames();
            RecordedLoad(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    static void Saves(string folder)
    {
        var store = new SettingsStore(Path.Combine(folder, "settings.json"));
        var credentials = new ProtectedStore(folder);
        // The GFs calls below take no store argument, so this hand-over has to come before them.
        GFs.Use(store, credentials);
        GVs.PARENT = new DataParent
        {
            id = 7, phone = "0912345678", name = "Nguyễn Thị Mai", title = "Mẹ",
            kids = Enumerable.Range(1, 3).Select(i => new Kid { id = i, parent_id = 7, full_name = $"Bé {i}", birth_year = "2018-05-20", class_code = "IUR101" }).ToList(),
        };
        GVs.CURRENT_KID = GVs.PARENT.kids[0];
        // Saves the parent and kids first, so that the file exists when its length is read and the
        // timed saves write a realistic amount.
        GFs.SaveParentKid();
        long bytes = new FileInfo(store.FilePath).Length;

        var save = Measure(300, () => store.Save());
        // at a game's end: the frame's share, then the write beside it
        double cpu0 = CpuClock.ThreadMs();
        var best = Measure(300, () => GFs.UpdateBestScore(Random.Shared.Next(1000), 1));
        // The CPU clock spans the whole Measure call, so the divisor is its 300 timed runs plus 20
        // warm-up runs; the factor 1000 turns milliseconds into microseconds.
        double bestCpu = (CpuClock.ThreadMs() - cpu0) * 1000 / 320;
        // Score saves may still be pending beside the main thread; flushing them here keeps their
        // disk work out of the token timing.
        store.Flush();
        GVs.TOKEN = "x".PadRight(600, 'y');
        var token = Measure(100, () => GFs.SaveToken());
        Console.WriteLine($"settings save ({bytes} bytes, temp + fsync + rename): median {save.Median:F0} µs, p95 {save.P95:F0} µs");
        Console.WriteLine($"GFs.UpdateBestScore on the frame (serialise; the save is written beside): wall median {best.Median:F0} µs, p95 {best.P95:F0} µs, main-thread CPU {bestCpu:F0} µs on average");
        Console.WriteLine($"GFs.SaveToken (AES-GCM seal + save): median {token.Median:F0} µs, p95 {token.P95:F0} µs");
    }

    // the kids' progress store, for a kid at the cap: one kept game (what the frame at the game's
    // end does, and the synced transaction with the cap's delete written beside it) and the charts' reads
    static void Progress(string folder)
    {
        using var store = new ProgressStore(Path.Combine(folder, ProgressStore.FileName));
        var start = DateTime.Now.AddDays(-60);
        // Fills the kid to the cap before anything is timed, so that each later Record has an old
        // game to delete. The games lie 28 minutes apart, and the timed ones below get later times
        // still.
        for (int i = 0; i < ProgressStore.MaxGamesPerKid; i++) store.Record(2, GameName.Name.DCHA, i % 90, 90, start.AddMinutes(i * 28));
        int n = 0;
        var write = Measure(300, () => store.Record(2, GameName.Name.GCBM, n % 90, 120, start.AddMinutes(ProgressStore.MaxGamesPerKid * 28 + n++)));
        double cpu0 = CpuClock.ThreadMs();
        var keep = Measure(300, () => store.Keep(2, GameName.Name.GCBM, n++ % 90));
        double keepCpu = (CpuClock.ThreadMs() - cpu0) * 1000 / 320;
        // Keep leaves its writes to run beside the caller, so they must be flushed before the
        // games are counted and the files measured.
        store.Flush();
        int kept = store.Games(2).Count;
        // as the profile reads it: one query for the weeks, both charts made from it
        var charts = Measure(200, () =>
        {
            var games = store.Games(2, ProgressStore.FirstMonday(DateTime.Now, 8));
            ProgressStore.DailyBest(games, GameName.Name.DCHA, DateTime.Now);
            ProgressStore.DailyBest(games, GameName.Name.GCBM, DateTime.Now);
            ProgressStore.WeeklyMinutes(games, DateTime.Now);
        });
        // In WAL mode, committed pages can still sit in the -wal file, so the size on disk is the
        // sum of both files when that one exists.
        long bytes = new FileInfo(store.Path).Length + (File.Exists(store.Path + "-wal") ? new FileInfo(store.Path + "-wal").Length : 0);
        Console.WriteLine($"progress store, a kid at the cap ({kept} games kept): the game's end on the frame, wall median {keep.Median:F1} µs, p95 {keep.P95:F1} µs, main-thread CPU {keepCpu:F1} µs on average; "
            + $"the write beside it (synced WAL commit + the cap's delete), wall median {write.Median:F0} µs, p95 {write.P95:F0} µs");
        Console.WriteLine($"progress store, both charts' reads over a full kid ({ProgressStore.MaxGamesPerKid} games, {bytes / 1024} KiB on disk): median {charts.Median:F0} µs, p95 {charts.P95:F0} µs");
    }

    static void PoseFrames()
    {
        var host = new HeadlessHost();
        var node = new KidMotion.Engine.Scenes.Node("WebCamSource");
        host.Runtime.Scenes.Persistent.Add(node);
        var camera = node.AddComponent<WebCamSource>();
        // The body reads the same Input that the timed loop writes the pointer to, so moving the
        // pointer gives it new input from frame to frame.
        camera.Select(new PoseSelection("simulated", "bench", _ => new SimulatedBody(host.Runtime.Input)));
        host.Runtime.Scenes.Register(PoseFeedScreen.Name, PoseFeedScreen.Build);
        host.Runtime.Scenes.LoadNow(PoseFeedScreen.Name);
        // The annotation is looked up after LoadNow because the screen's nodes do not exist before
        // it.
        var annotation = host.Driver.Get<PointListAnnotation>("PoseLayer");
        long delivered = 0;
        annotation.handleData = _ => delivered++;
        // These 120 frames let the screen settle before timing. Their deliveries are counted as
        // well, as are those of Measure's 20 warm-up frames, so the printed count is not for the
        // 20,000 timed frames alone.
        host.Step(120);
        var rng = new Random(1);
        var frame = Measure(20000, () =>
        {
            host.Runtime.Input.SetPointer(new Vector2(rng.Next(-900, 900), rng.Next(-500, 500)), false);
            host.Step();
        });
        Console.WriteLine($"pose feed frame (simulated body, 33 points delivered and drawn to a null canvas): median {frame.Median:F1} µs, p95 {frame.P95:F1} µs ({delivered} deliveries)");
    }

    static void RecordedLoad(string folder)
    {
        var path = Path.Combine(folder, "long.jsonl");
        // The recorder is disposed at the end of this block, before the size is read and the file
        // loaded, so that the recording is complete. 36,000 frames at 60 a second make 600 s, the
        // 10 minutes in the printed line.
        using (var rec = new PoseRecorder(path))
        {
            var body = new SimulatedBody(new KidMotion.Engine.Input.InputState());
            for (int i = 0; i < 36000; i++) rec.Write(i / 60.0, body.Poll(i / 60.0)!);
        }
        var size = new FileInfo(path).Length;
        var sw = Stopwatch.StartNew();
        var session = RecordedSession.Load(path);
        sw.Stop();
        Console.WriteLine($"recorded session load: {session.Frames.Count} frames (10 min, {size / 1024 / 1024.0:F1} MiB) in {sw.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Runs the action min(20, n / 10) times untimed, then n times timed: n = 300 means 320 calls
    /// in total and n = 100 means 110, which matters to actions that count or store. For n = 300
    /// the sorted times are read at index 150 for the median and 285 for the 95th percentile. n
    /// must be at least 1.
    /// </summary>
    static (double Median, double P95) Measure(int n, Action action)
    {
        for (int i = 0; i < Math.Min(20, n / 10); i++) action();
        var times = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return (times[n / 2], times[(int)(n * 0.95)]);
    }
}
