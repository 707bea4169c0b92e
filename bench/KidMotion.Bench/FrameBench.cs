/*
 * Loads a scene of endlessly tweened nodes into a headless host, steps it in a timed loop and
 * prints frame times, CPU time, allocations and gen-0 collections. The counters are read just
 * before and just after the loop, so building the scene, warming up, sorting and printing stay out
 * of the figures. CPU time and allocated bytes cover the calling thread alone, while the
 * collection count covers the whole process.
 */
using System.Diagnostics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.Bench;

/// <summary>
/// Wall time and main-thread CPU time of one headless frame with many live UI objects: each has an image and a label and
/// is moved, scaled and faded by endless tweens; everything is drawn to the null canvas.
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        // Arguments go by position, and one that is no integer falls back to its default: "abc
        // 100" gives 500 objects and 100 frames.
        int objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 500;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 5000;
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Bench", s =>
        {
            // The fixed seed repeats the same places, colours and durations, so runs with equal
            // arguments measure the same scene.
            var rnd = new Random(7);
            for (int i = 0; i < objects; i++)
            {
                var node = s.Root.AddChild($"Obj{i}", 120, 80, rnd.Next(-900, 900), rnd.Next(-500, 500));
                node.AddComponent(new Image(new Color((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256)), ImageShape.RoundedRect, 20));
                node.AddComponent(new Label($"Điểm <color=#ff6b6b>{i}</color>", 28));
                // d lies between 0.5 and 1.5; the factors below keep a node's three tweens out of
                // step, e.g. 1, 0.7 and 1.3 for d = 1.
                float d = 0.5f + (float)rnd.NextDouble();
                node.MoveLocalX(node.X + 200, d).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                node.ScaleTo(1.2f, d * 0.7f).SetLoops(-1, LoopType.Yoyo);
                node.FadeTo(0.5f, d * 1.3f).SetLoops(-1, LoopType.Yoyo);
            }
        });
        host.Runtime.Scenes.LoadNow("Bench");
        host.Step(200); // warm up: JIT, caches
        // Allocated before the byte counter is read, so the array does not count as frame
        // allocation.
        var times = new double[frames];
        var sw = new Stopwatch();
        double cpu0 = CpuClock.ThreadMs();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Comes out as 0 where ThreadMs cannot read the thread clock, such as off Linux.
        double cpuPerFrame = (CpuClock.ThreadMs() - cpu0) / frames;
        double kbPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / 1024.0 / frames;
        int collections = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        // Indexes into the ascending times: 5000 frames give entries 2500 and 4950.
        double median = times[frames / 2];
        double p99 = times[(int)(frames * 0.99)];
        int draws = ((NullCanvas)host.Runtime.Renderer).DrawCalls;
        Console.WriteLine($"frame: {objects} tweened objects (image + label each), {frames} frames, {draws} draw calls per frame");
        Console.WriteLine($"frame wall time: median {median:0.000} ms, p99 {p99:0.000} ms, max {times[^1]:0.000} ms; main-thread CPU time {cpuPerFrame:0.000} ms a frame on average");
        Console.WriteLine($"allocated {kbPerFrame:0.0} KiB per frame, {collections} gen-0 collections");
        return 0;
    }
}
