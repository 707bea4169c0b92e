using System.Globalization;
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace KidMotion.App.Results;

/// <summary>
/// Results waiting on the device for the game server: each finished game's posts (the score, a
/// challenge turn's report) go in here first, each with an id made on the device, and leave oldest
/// first once the server has stored them. The queue is a SQLite file beside the settings, so
/// taking the next post or removing a sent one costs the same with 20 or 20,000 waiting; all its
/// reads and writes run on a worker of their own, never on the frame loop. When the file cannot be
/// written (a read-only folder) the posts wait in memory for this run.
/// </summary>
public sealed class ResultQueue : IDisposable
{
    // the app's queue belongs to the settings store it was opened beside: choosing other stores
    // (a test, a second app) closes it and the next use opens the one beside them
    private sealed record PendingSlot(SettingsStore Owner, ResultQueue Queue);

    /// <summary>Results waiting for the game server, kept in their own file beside the settings file.</summary>
    public static ResultQueue Pending
    {
        get
        {
            var store = GFs.Store;
            if (AppState.Live<PendingSlot>() is { } slot && ReferenceEquals(slot.Owner, store)) return slot.Queue;
            var queue = new ResultQueue(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(store.FilePath)) ?? ".", FileName));
            UsePending(queue);
            return queue;
        }
    }

    // whenever the game server is seen answering, the caller's app sends what its queue keeps
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void SendWhenTheServerAnswers() => ServerContact.Listen(() => Pending.Flush());

    /// <summary>Makes <paramref name="queue"/> (opened beside the current settings store) the app's queue.</summary>
    public static void UsePending(ResultQueue queue)
    {
        ClosePending();
        AppState.SetLive(new PendingSlot(GFs.Store, queue));
    }

    /// <summary>True while the app's result queue (when one is open) still reads or writes.</summary>
    public static bool PendingWorking => AppState.Live<PendingSlot>()?.Queue.Working ?? false;

    /// <summary>Writes what the app's queue still has on its way and closes its file (the app's end).</summary>
    public static void ClosePending()
    {
        AppState.Live<PendingSlot>()?.Queue.Dispose();
        AppState.SetLive<PendingSlot>(null);
    }

    public const string FileName = "pending-results.db";

    /// <summary>The queue file of earlier versions; its posts move into the database when it opens.</summary>
    public const string OldFileName = "pending-results.json";

    /// <summary>Seconds each post may take.</summary>
    public const float TimeOut = 5;

    /// <summary>One waiting post: its place in line, the device's id for it, its path under the game server's base address, and its record.</summary>
    public sealed record Post(long Seq, string PostId, string Path, string Data);

    private readonly object gate = new();
    private Task tail;
    private int working;
    private int count;
    private bool disposed;
    // only the worker touches these
    private SqliteConnection? db;
    private readonly SortedDictionary<long, Post> memory = new();
    private long memorySeq;

    public ResultQueue(string path)
    {
        FilePath = path ?? throw new ArgumentNullException(nameof(path));
        working = 1;
        tail = Task.Run(() =>
        {
            try { Open(); }
            finally { Interlocked.Decrement(ref working); }
        });
    }

    /// <summary>The file the queue lives in.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be opened for writing: posts then wait in memory only.</summary>
    public bool Stored { get; private set; }

    /// <summary>Posts waiting, as of the last change made on this device.</summary>
    public int Count
    {
        get
        {
            // the first look waits for the file to open; later ones read a counter
            Wait();
            return Volatile.Read(ref count);
        }
    }

    /// <summary>True while the queue's worker has reads or writes to do.</summary>
    public bool Working => Volatile.Read(ref working) > 0;

    /// <summary>True while a round of sending is on its way.</summary>
    public bool Sending => round is { IsDestroyed: false } && roundActive;

    /// <summary>True when the server last refused a post because this device is not logged in: the posts wait for a login.</summary>
    public bool WaitingForLogin { get; private set; }

    /// <summary>Raised on the main thread when <see cref="Count"/> or <see cref="WaitingForLogin"/> changes after a send.</summary>
    public event Action? Changed;

    /// <summary>The waiting posts, oldest first (waits for the worker).</summary>
    public IReadOnlyList<Post> Items => Run(ReadAll).GetAwaiter().GetResult();

    /// <summary>
    /// Keeps one post for the game server; <paramref name="url"/> is a full request address or a
    /// path under the base address. Returns the id the post carries, made here, once.
    /// </summary>
    public string Add(string url, string data)
    {
        string path = url.StartsWith(GVs.SERVER_URL, StringComparison.Ordinal) && GVs.SERVER_URL.Length > 0
            ? url[GVs.SERVER_URL.Length..] : url;
        var id = Guid.NewGuid().ToString("N");
        Interlocked.Increment(ref count);
        _ = Run(() => Insert(id, path, data));
        // the queue alone decides when posts leave: at once while the server was last seen
        // answering, else when it is seen again (ServerContact)
        if (NET.LastProblem == NET.Problem.None) Flush();
        return id;
    }

    /// <summary>The oldest waiting post after <paramref name="after"/>, read by the worker.</summary>
    internal Task<Post?> NextAfter(long after) => Run(() => db is null
        ? memory.Values.FirstOrDefault(p => p.Seq > after)
        : One(db, "SELECT seq, post_id, path, data FROM posts WHERE seq > $a ORDER BY seq LIMIT 1", ("$a", after)));

    /// <summary>Takes a post off the queue (it was stored, or it can never be).</summary>
    internal void Remove(Post post)
    {
        Interlocked.Decrement(ref count);
        _ = Run(() =>
        {
            if (db is null) memory.Remove(post.Seq);
            else Exec(db, "DELETE FROM posts WHERE seq = $s", ("$s", post.Seq));
            return true;
        });
    }

    private ResultSender? round;
    private bool roundActive;
    private bool askedAgain;

    /// <summary>True once after <see cref="Flush"/> was called while a round was on its way.</summary>
    internal bool TakeAskedAgain()
    {
        var asked = askedAgain;
        askedAgain = false;
        return asked;
    }

    /// <summary>
    /// Sends the waiting posts, oldest first, one after another, through the app's
    /// <see cref="ResultSender"/> (it outlives the screen). A round already on its way picks up
    /// what was added meanwhile, so it is not started twice.
    /// </summary>
    public void Flush()
    {
        if (Sending)
        {
            // the round may already have looked past the end: it looks once more before it stops
            askedAgain = true;
            return;
        }
        if (disposed || Engine.Hosting.Runtime.Current is not { } runtime) return;
        round = ResultSender.For(runtime);
        roundActive = true;
        round.SendAll(this, () => roundActive = false);
    }

    /// <summary>What the sender learnt of one post; called on the main thread.</summary>
    internal void Took(Post post, ResultSender.Outcome outcome, string reason)
    {
        bool wasWaiting = WaitingForLogin;
        switch (outcome)
        {
            case ResultSender.Outcome.Stored:
                WaitingForLogin = false;
                Remove(post);
                break;
            case ResultSender.Outcome.NeedsLogin:
                if (!WaitingForLogin) Log.Info($"result queue: {post.Path} waits for a login on this device ({reason})");
                WaitingForLogin = true;
                break;
            case ResultSender.Outcome.Refused:
                Log.Warn($"result queue: {post.Path} dropped, the game server will never store it: {reason}");
                Remove(post);
                break;
            default:
                Log.Info($"result queue: {post.Path} not answered ({reason}); it waits for the game server");
                break;
        }
        if (outcome is not ResultSender.Outcome.NoAnswer || wasWaiting != WaitingForLogin) Changed?.Invoke();
    }

    /// <summary>Blocks until the worker has done what it was given (at most <paramref name="seconds"/>).</summary>
    public bool Wait(double seconds = 30)
    {
        Task t;
        lock (gate) t = tail;
        try
        {
            return t.Wait(TimeSpan.FromSeconds(seconds));
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>Writes what is still on its way and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Wait(10)) Log.Warn("result queue: writes still running at close");
        var close = Run(() =>
        {
            db?.Dispose();
            db = null;
            return true;
        });
        close.Wait(TimeSpan.FromSeconds(5));
    }

    // ---- the worker ----

    private Task<T> Run<T>(Func<T> work)
    {
        lock (gate)
        {
            Interlocked.Increment(ref working);
            var next = tail.ContinueWith(_ =>
            {
                try
                {
                    return work();
                }
                catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
                {
                    Log.Error($"result queue: {e.Message}");
                    return default!;
                }
                finally
                {
                    Interlocked.Decrement(ref working);
                }
            }, TaskScheduler.Default);
            tail = next;
            return next;
        }
    }

    private void Open()
    {
        try
        {
            db = Connect(SqliteOpenMode.ReadWriteCreate);
            Stored = true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"result queue: {FilePath} cannot be written ({e.Message}); results wait in memory for this run");
            db = null;
            ReadInto(memory);
        }
        TakeOldFile();
        // posts added before the file was open are counted already and written after this
        Interlocked.Add(ref count, db is null ? memory.Count : (int)Scalar(db, "SELECT COUNT(*) FROM posts"));
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        if (mode != SqliteOpenMode.ReadOnly)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            AtomicFile.EnsurePrivateFile(FilePath);
            foreach (var journal in new[] { FilePath + "-wal", FilePath + "-shm" }) AtomicFile.RestrictToOwner(journal);
        }
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = mode, Pooling = false }.ToString());
        try
        {
            c.Open();
            if (mode != SqliteOpenMode.ReadOnly)
            {
                Exec(c, "PRAGMA journal_mode = WAL");
                // a result the child made is on disk once its write returns
                Exec(c, "PRAGMA synchronous = FULL");
                Exec(c, """
                    CREATE TABLE IF NOT EXISTS posts (
                        seq INTEGER PRIMARY KEY AUTOINCREMENT,
                        post_id TEXT NOT NULL,
                        path TEXT NOT NULL,
                        data TEXT NOT NULL,
                        made_at TEXT NOT NULL)
                    """);
            }
            Scalar(c, "SELECT COUNT(*) FROM posts");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    // a file that cannot be written may still be read: its posts go out this run (their ids keep a repeat from counting twice)
    private void ReadInto(SortedDictionary<long, Post> into)
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var c = Connect(SqliteOpenMode.ReadOnly);
            foreach (var p in All(c)) into[p.Seq] = p;
            memorySeq = into.Count == 0 ? 0 : into.Keys.Max();
        }
        catch (SqliteException e)
        {
            Log.Warn($"result queue: {FilePath} not readable either: {e.Message}");
        }
    }

    // the queue of earlier versions, one settings entry per post: moved over in its order, then removed
    private void TakeOldFile()
    {
        var old = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(FilePath)) ?? ".", OldFileName);
        if (!File.Exists(old)) return;
        var store = new SettingsStore(old);
        var entries = new List<(long Seq, string Path, string Data)>();
        foreach (var key in store.Keys)
        {
            if (!key.StartsWith("result-", StringComparison.Ordinal)
                || !long.TryParse(key.AsSpan("result-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out long seq)) continue;
            try
            {
                var item = JsonSerializer.Deserialize<Dictionary<string, string>>(store.Get(key));
                if (item is not null && item.TryGetValue("path", out var p) && item.TryGetValue("data", out var d)) entries.Add((seq, p, d));
            }
            catch (JsonException)
            {
                Log.Warn($"result queue: entry {key} of {OldFileName} is not readable; left out");
            }
        }
        foreach (var (_, path, data) in entries.OrderBy(e => e.Seq))
            Insert(Guid.NewGuid().ToString("N"), path, data);
        if (db is null) return;
        try
        {
            File.Delete(old);
            Log.Info($"result queue: {entries.Count} result(s) of {OldFileName} moved into {FileName}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"result queue: {OldFileName} not removed: {e.Message}");
        }
    }

    private bool Insert(string id, string path, string data)
    {
        if (db is null)
        {
            var seq = ++memorySeq;
            memory[seq] = new Post(seq, id, path, data);
            return true;
        }
        Exec(db, "INSERT INTO posts (post_id, path, data, made_at) VALUES ($i, $p, $d, $t)",
            ("$i", id), ("$p", path), ("$d", data), ("$t", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)));
        return true;
    }

    private IReadOnlyList<Post> ReadAll() => db is null ? memory.Values.ToList() : All(db);

    private static List<Post> All(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT seq, post_id, path, data FROM posts ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var list = new List<Post>();
        while (r.Read()) list.Add(new Post(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    private static Post? One(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Post(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)) : null;
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = Command(c, sql, []);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    private static void Exec(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
