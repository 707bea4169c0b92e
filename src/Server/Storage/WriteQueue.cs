using System.Threading.Channels;

namespace KidMotion.Server.Storage;

/// <summary>
/// One write waiting for a store's writer, and how its caller learns the outcome. <paramref name="Subject"/>:
/// the kid it is about, if any; <paramref name="Blocking"/>: its work calls statements without awaiting
/// them, so it needs a connection to itself.
/// </summary>
internal sealed record WriteItem(Func<Sql, Task<object?>> Work, TaskCompletionSource<object?> Done, long? Subject = null, bool Blocking = false);

/// <summary>
/// The queue both engines' writers wait on: SQLite's writer is a thread of its own, so under load
/// it never waits in the thread pool's queue behind the requests it serves; PostgreSQL's writers
/// wait without a thread, as their statements do.
/// </summary>
internal sealed class WriteQueue
{
    private readonly Channel<WriteItem> writes = Channel.CreateUnbounded<WriteItem>();

    /// <summary>Queues one write and waits for its answer; a stopped queue takes nothing more.</summary>
    public async Task<T> Post<T>(Func<Sql, Task<T>> work, string store, CancellationToken ct, long? subject = null, bool blocking = false)
    {
        var item = new WriteItem(async q => await work(q), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously), subject, blocking);
        ct.ThrowIfCancellationRequested();
        if (!writes.Writer.TryWrite(item))
            throw new ObjectDisposedException(store); // stopped: nothing more is written
        ServerMetrics.QueueDepth.Add(1);
        using (ct.Register(() => item.Done.TrySetCanceled(ct)))
            return (T)(await item.Done.Task)!;
    }

    /// <summary>
    /// Waits for at least one write, then takes what else is queued, up to <paramref name="max"/>,
    /// into <paramref name="pending"/> (writes cancelled while queued are left out, so it may end
    /// up empty). False once the queue is stopped and drained.
    /// </summary>
    public async ValueTask<bool> TakeBatchAsync(List<WriteItem> pending, int max)
    {
        pending.Clear();
        if (!await writes.Reader.WaitToReadAsync())
            return false;
        var taken = 0;
        while (pending.Count < max && writes.Reader.TryRead(out var item))
        {
            taken++;
            if (!item.Done.Task.IsCompleted)
                pending.Add(item);
        }
        ServerMetrics.QueueDepth.Add(-taken);
        return true;
    }

    /// <summary>The same on a writer thread of its own, which may block.</summary>
    public bool TakeBatch(List<WriteItem> pending, int max) => TakeBatchAsync(pending, max).AsTask().GetAwaiter().GetResult();

    public void Complete() => writes.Writer.TryComplete();
}
