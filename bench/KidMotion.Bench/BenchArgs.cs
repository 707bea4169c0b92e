namespace KidMotion.Bench;

/// <summary>The benchmarks' own switches, read and taken out before the app's settings reader sees the rest.</summary>
public static class BenchArgs
{
    /// <summary>The word after <paramref name="name"/>, or null.</summary>
    public static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The arguments without the given switches and the values each takes.</summary>
    public static string[] Remove(string[] args, params (string Name, int Values)[] options)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var match = options.FirstOrDefault(o => o.Name == args[i]);
            if (match.Name is null) kept.Add(args[i]);
            else i += match.Values;
        }
        return kept.ToArray();
    }
}

/// <summary>CPU time as the system counts it, apart from wall time: figures named "CPU" come from here.</summary>
public static class CpuClock
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    /// <summary>CPU time of the calling thread in milliseconds (0 where the system does not tell it).</summary>
    public static double ThreadMs()
    {
        const int threadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(threadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
