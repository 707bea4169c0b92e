namespace KidMotion.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform log. Lines go to stderr (and any extra sinks); tests capture them with <see cref="Capture"/>.
/// Thread-safe: worker threads may log too. A capture begun inside a scope of its own
/// (<see cref="Hosting.AmbientScope"/>) gets that scope's lines and those written outside any scope,
/// not those of another scope, so tests running side by side read only their own lines.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogLevel, string>> sinks = new();

    /// <summary>When false, nothing is written to stderr (sinks still get every line).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] targets;
        lock (gate) targets = sinks.ToArray();
        if (WriteToConsole)
        {
            string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
            Console.Error.WriteLine($"[{tag}] {message}");
        }
        foreach (var sink in targets) sink(level, message);
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (gate) sinks.Add(sink);
        return new Unsubscribe(() => { lock (gate) sinks.Remove(sink); });
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        private Action? undo = undo;
        public void Dispose() { undo?.Invoke(); undo = null; }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    private readonly IDisposable subscription;

    internal LogCapture()
    {
        var scope = Hosting.AmbientScope.Current;
        var process = Hosting.AmbientScope.Process;
        subscription = Log.AddSink((level, message) =>
        {
            var from = Hosting.AmbientScope.Current;
            if (scope != process && from != process && from != scope) return;
            lock (lines) lines.Add((level, message));
        });
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    public void Dispose() => subscription.Dispose();
}
