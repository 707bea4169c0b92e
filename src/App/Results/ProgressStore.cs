using System.Globalization;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Hosting;
using Microsoft.Data.Sqlite;
using KidMotion.App.Records;

namespace KidMotion.App.Results;

/// <summary>One finished game as the device keeps it.</summary>
public sealed record PlayedGame(long Id, int KidId, GameName.Name Game, int Score, double Seconds, DateTime PlayedAt);

/// <summary>
/// Every kid's finished games kept on the device (game, score, play time, local date and time),
/// for the progress charts of the kid's profile. A SQLite file in the data folder: each game is
/// one transaction in a write-ahead log synced to disk, so a crash loses at most the game being
/// written, never the file. Each kid keeps its newest <see cref="MaxGamesPerKid"/> games.
/// Games played without a chosen kid are kept under kid 0.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    public const string FileName = "progress.db";
    public const int MaxGamesPerKid = 3000;

    private readonly SqliteConnection connection;
    private readonly int cap;
    // one connection, used by one thread at a time: the writer beside the frames or a reader
    private readonly object gate = new();
    private readonly object chain = new();
    private Task writes = Task.CompletedTask;

    /// <summary>
    /// Opens (or makes) the store. The file is checked as it opens: a damaged one (a bad page, a
    /// truncated file, a broken index) is set aside and every game that can still be read from it
    /// is kept in a fresh store.
    /// </summary>
    public ProgressStore(string path, int maxGamesPerKid = MaxGamesPerKid)
    {
        Path = path;
        cap = Math.Max(1, maxGamesPerKid);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        string? damage;
        try
        {
            connection = Open(path);
            damage = Check(connection);
        }
        catch (SqliteException e)
        {
            connection = null!;
            damage = e.Message;
        }
        if (damage is null) return;
        connection?.Dispose();
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        connection = Open(path);
        int kept = Salvage(aside, connection);
        Log.Warn($"progress store: {path} is damaged ({damage}); kept as {aside}, {kept} game(s) read from it into a fresh store");
    }

    /// <summary>Null when the file is whole, else what is wrong with it.</summary>
    private static string? Check(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read() && problems.Count < 3) problems.Add(r.GetString(0));
        return problems is ["ok"] ? null : string.Join("; ", problems);
    }

    /// <summary>
    /// Copies every game still readable from the damaged file at <paramref name="damaged"/>: by id
    /// through the table itself (its index may be what is broken), stepping over pages that cannot be read.
    /// </summary>
    private static int Salvage(string damaged, SqliteConnection into)
    {
        // a copy to read from, as long as its header says: SQLite refuses a file shorter than that
        // outright, while the missing pages read as zeros cost only the games they held
        var copy = damaged + ".reading";
        try
        {
            File.Copy(damaged, copy, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(damaged + suffix)) File.Copy(damaged + suffix, copy + suffix, overwrite: true);
            PadToHeaderSize(copy);
            using var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            from.Open();
            return CopyGames(from, into);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"progress store: nothing read from the damaged file: {e.Message}");
            return 0;
        }
        finally
        {
            // the store's connections are never pooled, so nothing holds the copy once "from" is closed;
            // clearing every pool would also close the embedded server's connections in this process
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                try { File.Delete(copy + suffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void PadToHeaderSize(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[100];
        if (file.Read(header, 0, header.Length) < header.Length || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return;
        int pageSize = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        if (pageSize == 1) pageSize = 65536;
        long pages = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        long size = pages * pageSize;
        if (size > file.Length && size <= 1L << 32) file.SetLength(size);
    }

    private static int CopyGames(SqliteConnection from, SqliteConnection into)
    {
        int kept = 0, misses = 0;
        long after = 0;
        using var tx = into.BeginTransaction();
        // a leaf page holds well under a hundred games: a step of that size passes a bad one
        const int Step = 50, MaxMisses = 2000;
        while (misses < MaxMisses)
        {
            int read = 0;
            try
            {
                using var cmd = from.CreateCommand();
                cmd.CommandText = "SELECT id, kid_id, game, score, seconds, played_at FROM games NOT INDEXED WHERE id > $a ORDER BY id LIMIT 500";
                cmd.Parameters.AddWithValue("$a", after);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    after = r.GetInt64(0);
                    read++;
                    // a row whose values did not survive is left out, the rest go on
                    if (r.IsDBNull(1) || r.IsDBNull(2) || r.IsDBNull(3) || r.IsDBNull(4) || r.IsDBNull(5)) continue;
                    try
                    {
                        Exec(into, tx, "INSERT OR IGNORE INTO games (id, kid_id, game, score, seconds, played_at) VALUES ($i, $k, $g, $s, $t, $p)",
                            ("$i", after), ("$k", r.GetInt64(1)), ("$g", r.GetString(2)), ("$s", r.GetInt64(3)), ("$t", r.GetDouble(4)), ("$p", r.GetString(5)));
                        kept++;
                    }
                    catch (Exception e) when (e is InvalidCastException or FormatException or InvalidOperationException) { }
                }
                if (read == 0) break;
                misses = 0;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 26)
            {
                // not a database at all: nothing in it to read
                break;
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
            {
                // rows read before the fault are kept; the next read starts past the bad page
                if (read == 0) misses++;
                after += Step;
            }
        }
        tx.Commit();
        return kept;
    }

    public string Path { get; }

    /// <summary>The store of the running app, when it has one.</summary>
    public static ProgressStore? Current => Runtime.Current?.Services.Get<ProgressStore>();

    /// <summary>Frame-clock time at which the game now on screen was opened.</summary>
    public double GameOpenedAt { get; set; } = double.NaN;

    private static SqliteConnection Open(string path)
    {
        // the kid's games are for the family alone; the journal files take the database's permissions
        AtomicFile.EnsurePrivateFile(path);
        foreach (var journal in new[] { path + "-wal", path + "-shm" }) AtomicFile.RestrictToOwner(journal);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        c.Open();
        try
        {
            Exec(c, null, "PRAGMA journal_mode = WAL");
            Exec(c, null, "PRAGMA synchronous = FULL");
            Exec(c, null, """
                CREATE TABLE IF NOT EXISTS games (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    kid_id INTEGER NOT NULL,
                    game TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    seconds REAL NOT NULL,
                    played_at TEXT NOT NULL)
                """);
            Exec(c, null, "CREATE INDEX IF NOT EXISTS games_by_kid ON games (kid_id, played_at)");
            // a file that is not a database fails here, on its first real read
            Exec(c, null, "SELECT COUNT(*) FROM games");
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    /// <summary>
    /// Keeps the game that has just finished on screen, timed from its opening, at the local now.
    /// The time is taken now and the row written on another thread, so the game's end does not
    /// wait for the disk (a kid at the cap has old games to drop too); readers wait for it. A
    /// store that cannot be written only logs: the game's end goes on.
    /// </summary>
    public void Keep(int kidId, GameName.Name game, int score)
    {
        var seconds = (Runtime.Current?.Clock.Time ?? double.NaN) - GameOpenedAt;
        var at = KidDates.LocalNow;
        lock (chain)
            writes = writes.ContinueWith(_ =>
            {
                try
                {
                    Record(kidId, game, score, seconds, at);
                }
                catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or ObjectDisposedException)
                {
                    Log.Error($"progress store: the game was not kept: {e.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every game handed to <see cref="Keep"/> so far is written (or failed).</summary>
    public void Flush()
    {
        Task last;
        lock (chain) last = writes;
        last.Wait();
    }

    /// <summary>Keeps one finished game; the kid's oldest games beyond the cap go in the same transaction.</summary>
    public void Record(int kidId, GameName.Name game, int score, double seconds, DateTime playedAt)
    {
        if (!Enum.IsDefined(game)) return;
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        lock (gate) RecordLocked(kidId, game, score, seconds, playedAt);
    }

    private void RecordLocked(int kidId, GameName.Name game, int score, double seconds, DateTime playedAt)
    {
        using var tx = connection.BeginTransaction();
        Exec(connection, tx, "INSERT INTO games (kid_id, game, score, seconds, played_at) VALUES ($k, $g, $s, $t, $p)",
            ("$k", kidId), ("$g", GameName.WireName(game)), ("$s", Math.Max(0, score)), ("$t", Math.Min(seconds, 24 * 3600)),
            ("$p", playedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
        Exec(connection, tx, """
            DELETE FROM games WHERE kid_id = $k AND id <=
                (SELECT id FROM games WHERE kid_id = $k ORDER BY id DESC LIMIT 1 OFFSET $cap)
            """, ("$k", kidId), ("$cap", cap));
        tx.Commit();
    }

    /// <summary>The kid's games from <paramref name="from"/> (local time) on, oldest first.</summary>
    public List<PlayedGame> Games(int kidId, DateTime? from = null)
    {
        // the game that has just ended is in the answer
        Flush();
        lock (gate) return GamesLocked(kidId, from);
    }

    private List<PlayedGame> GamesLocked(int kidId, DateTime? from)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, kid_id, game, score, seconds, played_at FROM games WHERE kid_id = $k AND played_at >= $f ORDER BY played_at, id";
        cmd.Parameters.AddWithValue("$k", kidId);
        cmd.Parameters.AddWithValue("$f", (from ?? DateTime.MinValue).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        var list = new List<PlayedGame>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (Enum.TryParse<GameName.Name>(r.GetString(2), ignoreCase: true, out var game)
                && DateTime.TryParseExact(r.GetString(5), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                list.Add(new PlayedGame(r.GetInt64(0), r.GetInt32(1), game, r.GetInt32(3), r.GetDouble(4), at));
        }
        return list;
    }

    /// <summary>
    /// The kid's best score of each of the <paramref name="days"/> days up to <paramref name="today"/>
    /// in one game, oldest day first; null for a day without a game.
    /// </summary>
    public int?[] DailyBest(int kidId, GameName.Name game, DateTime today, int days = 30) =>
        DailyBest(Games(kidId, today.Date.AddDays(1 - days)), game, today, days);

    /// <summary>The same from games already read (a screen reads them once for all its charts).</summary>
    public static int?[] DailyBest(IEnumerable<PlayedGame> games, GameName.Name game, DateTime today, int days = 30)
    {
        var first = today.Date.AddDays(1 - days);
        var best = new int?[days];
        foreach (var g in games)
        {
            if (g.Game != game) continue;
            int i = (g.PlayedAt.Date - first).Days;
            if (i >= 0 && i < days) best[i] = Math.Max(best[i] ?? 0, g.Score);
        }
        return best;
    }

    /// <summary>
    /// Minutes played in each of the <paramref name="weeks"/> weeks (Monday to Sunday) up to the
    /// week of <paramref name="today"/>, oldest first, with each week's Monday.
    /// </summary>
    public (DateTime Monday, double Minutes)[] WeeklyMinutes(int kidId, DateTime today, int weeks = 8) =>
        WeeklyMinutes(Games(kidId, FirstMonday(today, weeks)), today, weeks);

    /// <summary>The Monday that starts the first of the <paramref name="weeks"/> weeks up to <paramref name="today"/>'s week.</summary>
    public static DateTime FirstMonday(DateTime today, int weeks) =>
        today.Date.AddDays(-(((int)today.DayOfWeek + 6) % 7) - 7 * (weeks - 1));

    /// <summary>The same from games already read.</summary>
    public static (DateTime Monday, double Minutes)[] WeeklyMinutes(IEnumerable<PlayedGame> games, DateTime today, int weeks = 8)
    {
        var first = FirstMonday(today, weeks);
        var result = new (DateTime, double)[weeks];
        for (int i = 0; i < weeks; i++) result[i] = (first.AddDays(7 * i), 0);
        foreach (var g in games)
        {
            int i = (g.PlayedAt.Date - first).Days / 7;
            if (i >= 0 && i < weeks) result[i].Item2 += g.Seconds / 60;
        }
        return result;
    }

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Flush();
        lock (gate) connection.Dispose();
    }
}
