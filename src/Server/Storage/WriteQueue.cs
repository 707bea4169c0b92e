using System.Collections.Concurrent;

namespace KidMotion.Server.Storage;

/// <summary>One write waiting for a store's writer, and how its caller learns the outcome.</summary>
internal sealed record WriteItem(Func<Sql, object?> Work, TaskCompletionSource<object?> Done);

/// <summary>
/// The queue both engines' writers sleep on. Writers are threads of their own, so under load they
/// never wait in the thread pool's queue behind the requests they serve.
/// </summary>
internal sealed class WriteQueue
{
    private readonly BlockingCollection<WriteItem> writes = new(new ConcurrentQueue<WriteItem>());

    /// <summary>Queues one write and waits for its answer; a stopped queue takes nothing more.</summary>
    public async Task<T> Post<T>(Func<Sql, T> work, string store, CancellationToken ct)
    {
        var item = new WriteItem(q => work(q), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            writes.Add(item, ct);
            ServerMetrics.QueueDepth.Add(1);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(store); // stopped: nothing more is written
        }
        using (ct.Register(() => item.Done.TrySetCanceled(ct)))
            return (T)(await item.Done.Task)!;
    }

    /// <summary>
    /// Waits for at least one write, then takes what else is queued, up to <paramref name="max"/>,
    /// into <paramref name="pending"/> (writes cancelled while queued are left out, so it may end
    /// up empty). False once the queue is stopped and drained.
    /// </summary>
    public bool TakeBatch(List<WriteItem> pending, int max)
    {
        pending.Clear();
        if (!writes.TryTake(out var first, Timeout.Infinite))
            return false;
        var taken = 1;
        if (!first.Done.Task.IsCompleted)
            pending.Add(first);
        while (pending.Count < max && writes.TryTake(out var item))
        {
            taken++;
            if (!item.Done.Task.IsCompleted)
                pending.Add(item);
        }
        ServerMetrics.QueueDepth.Add(-taken);
        return true;
    }

    public void Complete() => writes.CompleteAdding();
}
