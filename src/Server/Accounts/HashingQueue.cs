using System.Threading.Channels;

namespace KidMotion.Server.Accounts;

/// <summary>
/// Password hashing off the request threads: a few workers of its own and a short queue. A
/// request that finds every place taken is refused at once instead of waiting, so a flood of
/// logins costs a bounded share of the machine and other requests keep their pace.
/// </summary>
internal sealed class HashingQueue : IDisposable
{
    private readonly Channel<Action> work = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
    private readonly Thread[] workers;
    private readonly int places;
    private int taken;

    /// <param name="workers">threads that hash</param>
    /// <param name="queue">hashes that may wait for a worker</param>
    public HashingQueue(int workers, int queue)
    {
        places = workers + queue;
        this.workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "password-hashing" };
            this.workers[i].Start();
        }
    }

    /// <summary>A place for one hash, or null when the queue is full. Disposing the place gives it back.</summary>
    public Place? TryTake()
    {
        if (Interlocked.Increment(ref taken) > places)
        {
            Interlocked.Decrement(ref taken);
            return null;
        }
        return new Place(this);
    }

    /// <summary>Hashes taken or waiting now.</summary>
    public int Taken => Volatile.Read(ref taken);

    private void Work()
    {
        var reader = work.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var job))
                job();
    }

    public void Dispose() => work.Writer.TryComplete();

    internal sealed class Place(HashingQueue queue) : IDisposable
    {
        private int done;

        /// <summary>Runs <paramref name="hash"/> on a worker; the place stays taken until disposed.</summary>
        public Task<T> RunAsync<T>(Func<T> hash)
        {
            var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            var job = () =>
            {
                try { result.TrySetResult(hash()); }
                catch (Exception e) { result.TrySetException(e); }
            };
            if (!queue.work.Writer.TryWrite(job))
                result.TrySetException(new ObjectDisposedException(nameof(HashingQueue)));
            return result.Task;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                Interlocked.Decrement(ref queue.taken);
        }
    }
}
