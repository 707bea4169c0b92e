using KidMotion.App.Results;
using System.Diagnostics;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Server;

namespace KidMotion.Bench;

/// <summary>
/// queue: a long result queue drained through the real local server. What each post costs the
/// frame loop (main-thread time per frame while posts leave) with few and with many waiting, and
/// how fast the queue drains; the floor is the same posts with 200 waiting.
/// </summary>
public static class QueueBench
{
    public static int Run(string[] args)
    {
        Log.WriteToConsole = false;
        int many = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var server = LocalServer.StartAsync(new LocalServerOptions
            {
                Port = 0, DataFolder = Path.Combine(folder, "server"), Key = "queue-bench-key-0123456789abcdef", Iv = "queue-bench-iv16",
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }).GetAwaiter().GetResult();
            try
            {
                foreach (var waiting in new[] { 200, many })
                    Drain(server, Path.Combine(folder, $"app-{waiting}"), waiting, posts: Math.Min(300, waiting));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    static void Drain(LocalServer server, string folder, int waiting, int posts)
    {
        AmbientScope.Begin();
        Directory.CreateDirectory(folder);
        GVs.ResetForTests(new AppSettings { ServerUrl = server.GameServerUrl, MoxServerUrl = server.AccountServiceUrl, ServerAtmUrl = server.KioskServerUrl, Key = "queue-bench-key-0123456789abcdef", Iv = "queue-bench-iv16" });
        GFs.Use(new SettingsStore(Path.Combine(folder, "settings.json")), new ProtectedStore(folder));
        var host = new HeadlessHost();
        host.Step();
        var queue = ResultQueue.Pending;
        var fill = Stopwatch.StartNew();
        for (int i = 0; i < waiting; i++) queue.Add(GVs.GCBM_CREATE_URL, $"{{\"kidId\":\"1\",\"point\":{i}}}");
        queue.Wait(600);
        var filled = fill.Elapsed;

        // the posts are refused (no such kid) and so leave the queue one by one, each a full round
        // trip; frames are paced at 60 per second as the window paces them, so the posts' budgets
        // count real time
        queue.Flush();
        var work = new List<double>();
        int frames = 0;
        var wall = Stopwatch.StartNew();
        long next = Stopwatch.GetTimestamp();
        long frameTicks = Stopwatch.Frequency / 60;
        while (queue.Count > waiting - posts && wall.Elapsed.TotalSeconds < 300)
        {
            var t = Stopwatch.GetTimestamp();
            host.Step();
            if (!queue.Sending) queue.Flush();
            // the first frames carry the JIT and the first connection, not the queue
            if (++frames > 5) work.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            next += frameTicks;
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        int sent = waiting - queue.Count;
        work.Sort();
        Console.WriteLine($"{waiting} waiting (filled in {filled.TotalSeconds:F1} s): {sent} posts in {wall.Elapsed.TotalSeconds:F1} s " +
                          $"({sent / wall.Elapsed.TotalSeconds:F0} posts/s, {(double)frames / Math.Max(1, sent):F1} frames per post); " +
                          $"main-thread time per frame: median {work[work.Count / 2]:F0} µs, p99 {work[(int)(work.Count * 0.99)]:F0} µs, max {work[^1]:F0} µs");
        ResultQueue.ClosePending();
    }
}
