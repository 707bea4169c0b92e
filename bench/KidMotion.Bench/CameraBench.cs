using System.Diagnostics;
using KidMotion.App.Pose.Camera;
using OpenCvSharp;

namespace KidMotion.Bench;

/// <summary>
/// Camera pose source on a video file played at its own rate like a live camera: results per second and
/// latency from frame capture to model result (and to the main thread's poll at 60 Hz), per model.
///   dotnet run -c Release --project bench/KidMotion.Bench -- camera [seconds] [lite|full|heavy]... [--video PATH] [--players 2] [--threads N] [--fps 30]
/// With two players the video shows two children, one in each half, each followed by its own worker.
/// The video made by the bench is 60 frames/s, or 30 (a webcam's rate) with --fps 30.
/// </summary>
internal static class CameraBench
{
    private const string Photo = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";

    public static int Run(string[] args)
    {
        double seconds = 10;
        string? video = null;
        var models = new List<PoseModelKind>();
        int players = 1, threads = new CameraSettings().Threads, fps = 60;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--video" && i + 1 < args.Length) video = args[++i];
            else if (args[i] == "--players" && i + 1 < args.Length && int.TryParse(args[++i], out int n)) players = Math.Clamp(n, 1, 2);
            else if (args[i] == "--fps" && i + 1 < args.Length && int.TryParse(args[++i], out int f)) fps = f == 30 ? 30 : 60;
            else if (args[i] == "--threads" && i + 1 < args.Length && int.TryParse(args[++i], out int t)) threads = Math.Clamp(t, 1, 64);
            else if (double.TryParse(args[i], out double s)) seconds = s;
            else if (Enum.TryParse<PoseModelKind>(args[i], true, out var m)) models.Add(m);
        }
        if (models.Count == 0) models.AddRange([PoseModelKind.Lite, PoseModelKind.Full]);
        string temp = Path.Combine(Path.GetTempPath(), "kidmotion-camera-bench");
        Directory.CreateDirectory(temp);
        video ??= players > 1 ? MakeVideo(Path.Combine(temp, $"two-people-{fps}fps.avi"), 2, fps) : MakeVideo(Path.Combine(temp, $"person-{fps}fps.avi"), 1, fps);
        Console.WriteLine($"video {video}; {seconds:0} s per model; {threads} inference threads; {Environment.ProcessorCount} cores; {players} player(s)");
        Console.WriteLine("model  results/s  capture->result ms (median / p95 / max)  capture->poll ms (median / p95)  person found");
        foreach (var kind in models)
        {
            var settings = new CameraSettings { VideoPath = video, Model = kind, Threads = threads, FetchModel = true };
            using CameraPoseSource? source = CameraPoseFactory.TryCreate(settings, out string? reason, start: false);
            if (source is null)
            {
                Console.WriteLine($"{kind}: not run: {reason}");
                continue;
            }
            source.Players = players;
            source.Capture.Start();
            var results = new System.Collections.Concurrent.ConcurrentQueue<(int player, long seq, long capture, long taken, long done, bool present)>();
            bool measuring = false;
            source.ResultPublished = r => { if (Volatile.Read(ref measuring)) results.Enqueue((r.Player, r.FrameSequence, r.CaptureTimestamp, r.TakenTimestamp, r.DoneTimestamp, r.Points is not null)); };
            // warm up: first runs allocate, the tracker locks on
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) { source.Poll(0); source.PollPlayer(1); Thread.Sleep(16); }

            var pollLatencies = new[] { new List<double>(), new List<double>() };
            var pollCosts = new List<double>();
            var polled = new long[2];
            Volatile.Write(ref measuring, true);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // a 60 Hz frame loop
                long frameStart = Stopwatch.GetTimestamp();
                var lists = new[] { source.Poll(clock.Elapsed.TotalSeconds), source.PollPlayer(1) };
                pollCosts.Add(Ms(Stopwatch.GetTimestamp() - frameStart));
                for (int p = 0; p < players; p++)
                {
                    if (lists[p] is null) continue;
                    polled[p]++;
                    var newest = results.LastOrDefault(r => r.player == p);
                    if (newest.capture != 0) pollLatencies[p].Add(Ms(Stopwatch.GetTimestamp() - newest.capture));
                }
                double left = 1000.0 / 60 - Ms(Stopwatch.GetTimestamp() - frameStart);
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
            Volatile.Write(ref measuring, false);
            double elapsed = clock.Elapsed.TotalSeconds;
            pollCosts.Sort();
            for (int p = 0; p < players; p++)
            {
                var all = results.Where(r => r.player == p).ToArray();
                var latencies = all.Select(r => Ms(r.done - r.capture)).Order().ToArray();
                pollLatencies[p].Sort();
                double found = all.Length == 0 ? 0 : all.Count(r => r.present) / (double)all.Length;
                string who = players > 1 ? $"{kind} #{p + 1}" : kind.ToString();
                Console.WriteLine($"{who,-8} {all.Length / elapsed,7:0.0}  {Pct(latencies, 0.5),8:0.0} / {Pct(latencies, 0.95),5:0.0} / {latencies.LastOrDefault(),5:0.0}" +
                    $"             {Pct([.. pollLatencies[p]], 0.5),8:0.0} / {Pct([.. pollLatencies[p]], 0.95),5:0.0}          {found:P0}   ({polled[p]} lists; Poll on the main thread: median {Pct([.. pollCosts], 0.5):0.00} ms, max {pollCosts.LastOrDefault():0.00} ms)");
                // where the time goes: the frame waiting for the worker, the worker's own work on it, the result waiting for the poll
                double waited = Pct([.. all.Select(r => Ms(r.taken - r.capture)).Order()], 0.5), worked = Pct([.. all.Select(r => Ms(r.done - r.taken)).Order()], 0.5);
                Console.WriteLine($"{"",-8} medians: frame waits for the worker {waited:0.0} ms, worker on the frame {worked:0.0} ms, result waits for the poll {Pct([.. pollLatencies[p]], 0.5) - Pct(latencies, 0.5):0.0} ms");
            }
        }
        return 0;
    }

    internal static string MakeVideo(string path) => MakeVideo(path, 1);

    /// <summary>10 s at 60 fps (or 30): one person swaying across the picture, or two, each in their own half.</summary>
    internal static string MakeVideo(string path, int people, int fps = 60)
    {
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(Photo)) throw new FileNotFoundException($"{Photo} is missing: apt-get install opencv-doc, or pass --video PATH");
        using var photo = Cv2.ImRead(Photo);
        double k = (people > 1 ? 330.0 : 600.0) / photo.Height;
        using var person = photo.Resize(new Size(), k, k, InterpolationFlags.Area);
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(1280, 720));
        using var frame = new Mat(720, 1280, MatType.CV_8UC3);
        // 10 s of a person swaying left and right and bobbing, like a child playing
        for (int i = 0; i < 600; i += 60 / fps)
        {
            frame.SetTo(new Scalar(110, 120, 125));
            for (int n = 0; n < people; n++)
            {
                int home = people > 1 ? 320 + 640 * n : 640, reach = people > 1 ? 60 : 220;
                int cx = home + (int)(reach * Math.Sin(i * 2 * Math.PI / (180 + 40 * n)));
                int cy = 360 + (int)(40 * Math.Abs(Math.Sin(i * 2 * Math.PI / (45 + 10 * n))));
                var dst = new Rect(cx - person.Width / 2, cy - person.Height / 2, person.Width, person.Height);
                var visible = dst.Intersect(new Rect(0, 0, 1280, 720));
                using (var part = new Mat(person, new Rect(visible.X - dst.X, visible.Y - dst.Y, visible.Width, visible.Height)))
                using (var target = new Mat(frame, visible))
                    part.CopyTo(target);
            }
            writer.Write(frame);
        }
        return path;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
