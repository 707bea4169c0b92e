using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server;

/// <summary>
/// The server's own instruments. They cost next to nothing while no exporter listens; the
/// Prometheus endpoint is turned on by the metrics port setting.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "KidMotion.Server";
    private static readonly Meter meter = new(MeterName);

    // durations are in seconds, so the exporter's default buckets (made for milliseconds) do not fit
    private static readonly InstrumentAdvice<double> Seconds = new()
    {
        HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
    };

    public static readonly Histogram<double> RequestDuration = meter.CreateHistogram(
        "kidmotion.server.request.duration", "s", "Requests served, by route, method and status", advice: Seconds);

    public static readonly Counter<long> Rejected = meter.CreateCounter<long>(
        "kidmotion.server.rejected", "{request}", "Requests refused by a limit or as unreadable, by reason");

    public static readonly Histogram<int> BatchSize = meter.CreateHistogram(
        "kidmotion.store.batch.size", "{write}", "Writes committed together in one transaction",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });

    public static readonly Histogram<double> CommitDuration = meter.CreateHistogram(
        "kidmotion.store.commit.duration", "s", "Time from a batch's first statement to its commit", advice: Seconds);

    public static readonly UpDownCounter<long> QueueDepth = meter.CreateUpDownCounter<long>(
        "kidmotion.store.queue.depth", "{write}", "Writes waiting for the store");

    public static readonly Counter<long> Pruned = meter.CreateCounter<long>(
        "kidmotion.store.pruned", "{row}", "Expired rows deleted, by table");

    public static void Reject(string reason) => Rejected.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public static void Batch(string engine, int writes, double seconds)
    {
        var tag = new KeyValuePair<string, object?>("engine", engine);
        BatchSize.Record(writes, tag);
        CommitDuration.Record(seconds, tag);
    }
}

/// <summary>
/// Logs a failing request once per kind of fault and interval: while the database is away every
/// request fails the same way, and one line (with how many were left out) says all of it.
/// </summary>
internal sealed class FaultLog(ILogger log, TimeProvider time)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(60);
    private readonly ConcurrentDictionary<string, Entry> kinds = new();

    private sealed class Entry
    {
        public long LastTicks = long.MinValue;
        public int Skipped;
    }

    public static string KindOf(Exception e) => e switch
    {
        Npgsql.PostgresException p => "postgres " + p.SqlState,
        Microsoft.Data.Sqlite.SqliteException s => "sqlite " + s.SqliteErrorCode,
        _ => e.GetType().Name,
    };

    public void Report(Exception e, string route)
    {
        var kind = KindOf(e);
        var entry = kinds.GetOrAdd(kind, _ => new Entry());
        var now = time.GetTimestamp();
        int skipped;
        lock (entry)
        {
            if (entry.LastTicks != long.MinValue && time.GetElapsedTime(entry.LastTicks, now) < Interval)
            {
                entry.Skipped++;
                return;
            }
            entry.LastTicks = now;
            skipped = entry.Skipped;
            entry.Skipped = 0;
        }
        // a store that cannot be reached needs its message, not the stack of every caller
        if (e is DbException or TimeoutException or ObjectDisposedException or System.Net.Sockets.SocketException)
            log.LogError("Request to {Route} failed: {Kind}: {Message} ({Skipped} more like it in the last {Interval} s)", route, kind, e.Message, skipped, (int)Interval.TotalSeconds);
        else
            log.LogError(e, "Request to {Route} failed: {Kind} ({Skipped} more like it in the last {Interval} s)", route, kind, skipped, (int)Interval.TotalSeconds);
    }
}
