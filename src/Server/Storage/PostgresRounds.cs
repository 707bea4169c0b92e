using System.Data.Common;
using Npgsql;

namespace KidMotion.Server.Storage;

/// <summary>
/// Runs the writes of one batch in one transaction with as few round trips as they allow: each
/// write's next statement waits until every write of the batch has come to its next statement (or
/// has finished), then they all go to PostgreSQL together. A batch of score posts, one statement
/// each, thus costs one round trip for the statements and one for the commit.
///
/// Writes about the same kid run one after the other, in the order they came, and so do the writes
/// about no kid (they may read a row and change it after another write of the batch has); only
/// writes about different kids are run side by side. The statements of a round are sent in the
/// order of the batch, which the writer sorts by kid, so two instances take the same kids' rows in
/// the same order. Any failure ends the batch: <see cref="RunAsync"/> throws, the transaction is
/// left to be rolled back, and the writer runs the writes again alone.
///
/// When every write has come to a statement it marked as possibly its last, the commit goes in the
/// same round: a batch of plain score posts then costs one round trip and one wait for the disk.
/// A write that, seeing the answer, would need more after all asks to be run again alone
/// (it has written nothing then).
/// </summary>
internal sealed class PostgresRounds(NpgsqlConnection connection, string? first = null)
{
    private readonly Lock gate = new();
    private readonly List<Statement> waiting = [];
    /// <summary>Writes running between two statements; the next round goes when there are none.</summary>
    private int busy;
    private TaskCompletionSource ready = NewReady();
    private Exception? failure;
    private readonly List<int> again = [];
    private bool[] endsChain = [];

    /// <summary>The commit went with the last round.</summary>
    public bool Committed { get; private set; }

    /// <summary>The round that carried the commit was cut off: the batch may or may not be stored.</summary>
    public bool Uncertain { get; private set; }

    /// <summary>Writes (their places in the batch) that asked to be run again alone after the commit.</summary>
    public IReadOnlyList<int> Again => again;

    /// <summary>Round trips the statements took (the commit not counted).</summary>
    public int Rounds { get; private set; }

    private static TaskCompletionSource NewReady() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Runs the works in the batch's order; answers their results in that order.</summary>
    public async Task<object?[]> RunAsync(IReadOnlyList<WriteItem> items)
    {
        var results = new object?[items.Count];
        var chains = new List<List<int>>();
        var bySubject = new Dictionary<long, List<int>>();
        List<int>? unowned = null;
        for (var i = 0; i < items.Count; i++)
        {
            List<int>? chain;
            if (items[i].Subject is not { } subject)
                chain = unowned;
            else
                bySubject.TryGetValue(subject, out chain);
            if (chain is null)
            {
                chain = [];
                chains.Add(chain);
                if (items[i].Subject is { } s)
                    bySubject[s] = chain;
                else
                    unowned = chain;
            }
            chain.Add(i);
        }
        endsChain = new bool[items.Count];
        foreach (var chain in chains)
            endsChain[chain[^1]] = true;
        busy = chains.Count;
        // each chain runs on this thread up to its first statement
        var running = new Task[chains.Count];
        for (var c = 0; c < chains.Count; c++)
            running[c] = RunChainAsync(chains[c], items, results);
        while (true)
        {
            Task wait;
            lock (gate)
                wait = busy == 0 ? Task.CompletedTask : ready.Task;
            await wait;
            Statement[] round;
            lock (gate)
            {
                round = [.. waiting];
                waiting.Clear();
                ready = NewReady();
                busy += round.Length;
            }
            if (round.Length == 0)
                break;
            Array.Sort(round, static (a, b) => a.Order.CompareTo(b.Order));
            var commit = failure is null && round.All(s => s.Last && endsChain[s.Order]);
            try
            {
                await SendAsync(round, commit);
                Committed = commit;
            }
            catch (Exception e)
            {
                // an error answered by the database undid the transaction; a cut-off connection
                // may have taken the commit with it
                Uncertain = commit && e is not PostgresException;
                lock (gate)
                    failure ??= e;
                foreach (var s in round)
                    s.Fail(e);
                continue;
            }
            // each write goes on, on this thread, up to its next statement or its end
            foreach (var s in round)
                s.Complete();
        }
        await Task.WhenAll(running);
        if (failure is not null && !Committed)
            throw new BatchFailedException(failure);
        if (failure is not null)
            throw new InvalidOperationException("a write went on after its batch was committed", failure);
        return results;
    }

    /// <summary>Commits a batch whose last round did not.</summary>
    public async Task CommitAsync()
    {
        await using var commit = new NpgsqlCommand("COMMIT", connection);
        await commit.ExecuteNonQueryAsync();
        Committed = true;
    }

    private async Task SendAsync(Statement[] round, bool commit)
    {
        await using var batch = new NpgsqlBatch(connection);
        if (Rounds == 0)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            if (first is not null)
                batch.BatchCommands.Add(new NpgsqlBatchCommand(first));
        }
        foreach (var s in round)
        {
            var command = new NpgsqlBatchCommand(s.Sql);
            foreach (var (name, value) in s.Args)
                command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            s.Command = command;
            batch.BatchCommands.Add(command);
        }
        if (commit)
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        Rounds++;
        await using (var r = await batch.ExecuteReaderAsync())
        {
            // the reader stands on the rows of the first statement that answers rows; statements
            // without rows are passed over
            var next = false;
            foreach (var s in round)
            {
                if (!s.AnswersRows)
                    continue;
                if (next && !await r.NextResultAsync())
                    throw new InvalidOperationException("a statement of the batch answered no rows");
                next = true;
                await s.ReadAsync(r);
            }
            while (await r.NextResultAsync())
            {
            }
        }
    }

    private async Task RunChainAsync(List<int> chain, IReadOnlyList<WriteItem> items, object?[] results)
    {
        try
        {
            foreach (var i in chain)
            {
                if (failure is not null)
                    break;
                results[i] = await items[i].Work(new Sql(connection, null, postgres: true, pipe: new Lane(this, i)));
            }
        }
        catch (RunAloneException) when (Committed)
        {
            lock (gate)
                again.Add(chain[^1]);
        }
        catch (Exception e)
        {
            lock (gate)
                failure ??= e;
        }
        finally
        {
            lock (gate)
            {
                if (--busy == 0)
                    ready.TrySetResult();
            }
        }
    }

    private Task<T> Add<T>(Statement<T> s)
    {
        lock (gate)
        {
            if (Committed)
                return Task.FromException<T>(new InvalidOperationException("a statement after the commit of its batch"));
            if (failure is not null)
                return Task.FromException<T>(new BatchFailedException(failure));
            waiting.Add(s);
            if (--busy == 0)
                ready.TrySetResult();
        }
        return s.Done.Task;
    }

    /// <summary>One write's way to the rounds; <paramref name="order"/> is its place in the batch.</summary>
    private sealed class Lane(PostgresRounds rounds, int order) : IStatementPipe
    {
        public bool Committed => rounds.Committed;

        public Task<int> ExecAsync(string sql, (string Name, object? Value)[] args, bool last) => rounds.Add(new Statement<int>(order, sql, args, null, last));

        public Task<T> ReadAsync<T>(string sql, (string Name, object? Value)[] args, Func<DbDataReader, Task<T>> read, bool last) =>
            rounds.Add(new Statement<T>(order, sql, args, read, last));
    }

    private abstract class Statement(int order, string sql, (string Name, object? Value)[] args, bool last)
    {
        public int Order => order;
        public bool Last => last;
        public string Sql => sql;
        public (string Name, object? Value)[] Args => args;
        public NpgsqlBatchCommand? Command { get; set; }
        public abstract bool AnswersRows { get; }
        public abstract Task ReadAsync(DbDataReader r);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Statement<T>(int order, string sql, (string Name, object? Value)[] args, Func<DbDataReader, Task<T>>? read, bool last)
        : Statement(order, sql, args, last)
    {
        // no RunContinuationsAsynchronously: completing it runs the write on to its next statement at once
        public readonly TaskCompletionSource<T> Done = new();
        private T? value;

        public override bool AnswersRows => read is not null;

        public override async Task ReadAsync(DbDataReader r) => value = await read!(r);

        public override void Complete() => Done.TrySetResult(read is null ? (T)(object)Command!.RecordsAffected : value!);

        public override void Fail(Exception e) => Done.TrySetException(e);
    }
}

/// <summary>A write that learnt, after the commit went with its statement, that it needs more: it wrote nothing and runs again alone.</summary>
internal sealed class RunAloneException() : Exception("the write runs again alone");

/// <summary>A batch that could not be stored as a whole; its writes are to run again alone.</summary>
internal sealed class BatchFailedException(Exception inner) : Exception("a write of the batch failed", inner);
