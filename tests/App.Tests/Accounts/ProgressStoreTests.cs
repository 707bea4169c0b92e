/*
 * Runs ProgressStore against a real SQLite file in a temporary folder and checks the outcome from
 * two sides: through the store's own Games, DailyBest and WeeklyMinutes, and through plain SQL
 * sent by Rows over a separate connection. xUnit builds a new instance of the class for each test,
 * so the folder field gives each test its own file. Some tests prepare the file before a store
 * opens it, by writing text into it or by overwriting or cutting its pages. Dispose has to let go
 * of pooled connections before it removes the folder.
 */
using System.Runtime.Versioning;
using KidMotion.App.Shell;
using Microsoft.Data.Sqlite;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Accounts;

/// <summary>The device's store of finished games, checked in the SQLite file itself.</summary>
public class ProgressStoreTests : ScopedTest, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kidmotion-progress-").FullName;
    /// <summary>
    /// Tests and store must agree on this name, because the set-aside copies are searched for as
    /// the same name plus ".broken-*".
    /// </summary>
    private string FilePath => Path.Combine(folder, ProgressStore.FileName);

    public void Dispose()
    {
        // A pooled connection keeps its file handle open after it is disposed, and some systems
        // refuse to delete an open file, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // A folder that is still in use must not turn a passed test into a failed one; only
        // IOException is swallowed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The condition is pasted into the SQL as it stands, so it must be a literal from this class.
    /// Without an argument, "1=1" counts all the games.
    /// </summary>
    private long Rows(string where = "1=1")
    {
        // A connection apart from the store's sees only what has been committed to disk. Read-only
        // mode makes a missing file an error instead of creating an empty one.
        using var c = new SqliteConnection($"Data Source={FilePath};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM games WHERE " + where;
        // COUNT(*) gives one row with a 64-bit integer even when nothing matches, so neither the
        // cast nor the null-forgiving mark can trip.
        return (long)cmd.ExecuteScalar()!;
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void TheFileAndItsJournalAreTheOwnersOnlyWhateverTheUmask()
    {
        // With no mask, a file created with default permissions would be open to group and others,
        // so a pass shows that the store narrows the mode itself. The mask belongs to the whole
        // process, hence the restore in finally.
        uint old = umask(0);
        try
        {
            using var store = new ProgressStore(FilePath);
            store.Record(1, GameName.Name.DCHA, 5, 60, new DateTime(2026, 3, 10, 17, 30, 5));
            const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The store must still be open here: SQLite normally removes the journal when the last
            // connection closes.
            foreach (var file in Directory.GetFiles(folder))
                Assert.True(File.GetUnixFileMode(file) == rw, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
            // Without this check the loop above would also pass if no journal had been written.
            Assert.Contains(Directory.GetFiles(folder), f => f.EndsWith("-wal"));
        }
        finally
        {
            umask(old);
        }
    }

    /// <summary>
    /// Sets the process's file mode mask and returns the previous one, which is what the test puts
    /// back.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint umask(uint mask);

    [Fact]
    public void AKeptGameIsInTheFileAtOnceAndSurvivesAStoreThatWasNeverClosed()
    {
        var at = new DateTime(2026, 3, 10, 17, 30, 5);
        // No using on purpose: the second store below has to open the file while this one is still
        // open.
        var first = new ProgressStore(FilePath);
        first.Record(11, GameName.Name.GCBM, 42, 95.5, at);
        // as after a crash: the first store is dropped without closing, another process reads the file
        Assert.Equal(1, Rows("kid_id = 11 AND game = 'gcbm' AND score = 42"));
        using var second = new ProgressStore(FilePath);
        var game = Assert.Single(second.Games(11));
        // The time comes back equal because it has whole seconds; the stored text format has no
        // room for fractions.
        Assert.Equal((11, GameName.Name.GCBM, 42, 95.5, at), (game.KidId, game.Game, game.Score, game.Seconds, game.PlayedAt));
        Assert.Empty(second.Games(12));
        first.Dispose();
    }

    [Fact]
    public void EachKidKeepsOnlyItsNewestGames()
    {
        // The block closes the store before the rows are counted in the file.
        using (var store = new ProgressStore(FilePath, maxGamesPerKid: 5))
        {
            var day = new DateTime(2026, 1, 1, 9, 0, 0);
            // The score doubles as the hour, so of games 0 to 7 the newest five are scores 3 to 7,
            // and 0, 1 and 2 must go.
            for (int i = 0; i < 8; i++) store.Record(1, GameName.Name.DCHA, i, 60, day.AddHours(i));
            // This game is as old as kid 1's oldest, so a limit counted over all kids together
            // would drop it.
            store.Record(2, GameName.Name.GCBM, 100, 60, day);
        }
        Assert.Equal(5, Rows("kid_id = 1"));
        Assert.Equal(0, Rows("kid_id = 1 AND score < 3"));
        Assert.Equal(1, Rows("kid_id = 2"));
    }

    [Fact]
    public void AFileThatIsNotADatabaseIsSetAsideAndANewStoreBegins()
    {
        // The text does not begin with SQLite's file header, so SQLite rejects the file as no
        // database.
        File.WriteAllText(FilePath, "not a database, a half-written something");
        using var store = new ProgressStore(FilePath);
        store.Record(3, GameName.Name.GCBM, 7, 30, new DateTime(2026, 2, 2));
        Assert.Single(store.Games(3));
        var aside = Assert.Single(Directory.GetFiles(folder, ProgressStore.FileName + ".broken-*"));
        // The rejected file is moved, not emptied: its content must still be there to read.
        Assert.Equal("not a database, a half-written something", File.ReadAllText(aside));
    }

    public enum Damage { TablePage, Truncated, IndexPage }

    /// <summary>
    /// The second value is the fewest games that must survive out of 3000. A lost table page may
    /// cost up to 300 and a cut file up to 2000, but the index holds only copies of table data, so
    /// losing its root may cost none.
    /// </summary>
    [Theory]
    [InlineData(Damage.TablePage, 2700)]
    [InlineData(Damage.Truncated, 1000)]
    [InlineData(Damage.IndexPage, 3000)]
    public void A_damaged_file_is_noticed_as_it_opens_and_every_game_still_readable_is_kept(Damage damage, int atLeast)
    {
        var day = new DateTime(2026, 1, 1, 9, 0, 0);
        // Opening and closing a store once creates the table and index that the raw SQL below
        // relies on.
        new ProgressStore(FilePath).Dispose();
        long indexRoot, pages;
        using (var c = new SqliteConnection($"Data Source={FilePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // the kid's 3000 games as the store writes them, one after another
            using (var tx = c.BeginTransaction())
            {
                // Microsoft.Data.Sqlite refuses to run a command that does not carry its
                // connection's open transaction. One transaction for all rows also spares a commit
                // per row.
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO games (kid_id, game, score, seconds, played_at) VALUES (7, 'gcbm', $s, 60, $p)";
                var score = cmd.Parameters.Add("$s", SqliteType.Integer);
                var at = cmd.Parameters.Add("$p", SqliteType.Text);
                for (int i = 0; i < 3000; i++)
                {
                    // Each game has its own score, which later shows whether a game was recovered
                    // twice.
                    score.Value = i;
                    at.Value = day.AddMinutes(i).ToString("yyyy-MM-dd HH:mm:ss");
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
                // The command is used again after the commit, so the finished transaction and the
                // insert's parameters are taken off it.
                cmd.Transaction = null;
                cmd.Parameters.Clear();
            }
            // everything into the file itself, then the pages to damage
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;";
            // Otherwise good copies of the pages could remain in the journal and hide the damage
            // done to the main file.
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'games_by_kid'";
            indexRoot = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_count";
            pages = (long)cmd.ExecuteScalar()!;
        }
        SqliteConnection.ClearAllPools();
        // The byte offsets below are right only if the file uses this page size, which is SQLite's
        // default.
        const int PageSize = 4096;
        using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite))
        {
            switch (damage)
            {
                case Damage.Truncated:
                    // Multiplying before dividing keeps the whole-number result exact: 100 pages
                    // shrink to 60.
                    file.SetLength(file.Length * 6 / 10);
                    break;
                default:
                    // the table's pages come first (it was filled before the index grew); a page in the middle of it, or the index's root
                    long page = damage == Damage.IndexPage ? indexRoot : pages / 4;
                    // SQLite numbers pages from 1, so page 1 starts at byte 0 and page 5 at 4 *
                    // 4096 = 16384.
                    file.Position = (page - 1) * PageSize;
                    file.Write(Enumerable.Repeat((byte)0xA5, PageSize).ToArray());
                    break;
            }
        }

        using var reopened = new ProgressStore(FilePath);
        var games = reopened.Games(7);
        Assert.InRange(games.Count, atLeast, 3000);
        // Equal counts mean that no game was salvaged twice.
        Assert.Equal(games.Count, games.Select(g => g.Score).Distinct().Count());
        // The journal companions may be set aside under the same prefix, so only the main file is
        // counted.
        Assert.Single(Directory.GetFiles(folder, ProgressStore.FileName + ".broken-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // and the fresh store is whole and goes on keeping games
        reopened.Record(8, GameName.Name.DCHA, 1, 30, day.AddDays(10));
        Assert.Single(reopened.Games(8));
    }

    [Fact]
    public void TheChartsTakeTheDaysBestAndTheWeeksMinutes()
    {
        using var store = new ProgressStore(FilePath);
        var today = new DateTime(2026, 3, 11, 20, 0, 0); // a Wednesday
        // Takes minutes for easy sums and hands the store seconds: 2 becomes 120.
        void Play(GameName.Name g, int score, double minutes, DateTime at) => store.Record(5, g, score, minutes * 60, at);
        Play(GameName.Name.GCBM, 10, 2, today.AddHours(-1));
        Play(GameName.Name.GCBM, 25, 3, today.AddHours(-2));
        // The highest score of the day but another game: it must stay out of the GCBM best, while
        // its 4 minutes still count for the week.
        Play(GameName.Name.DCHA, 99, 4, today.AddHours(-3));
        Play(GameName.Name.GCBM, 8, 5, new DateTime(2026, 3, 9, 8, 0, 0));   // Monday of this week
        Play(GameName.Name.GCBM, 6, 7, new DateTime(2026, 3, 8, 22, 0, 0));  // Sunday of last week
        Play(GameName.Name.GCBM, 50, 1, today.AddDays(-30));                 // just outside 30 days

        // The array runs from oldest to newest and ends today, 11 March, so [^3] is Monday the 9th
        // and [^4] Sunday the 8th. Thirty days ending today begin on 10 February, which leaves out
        // the game of 9 February.
        var best = store.DailyBest(5, GameName.Name.GCBM, today);
        Assert.Equal(30, best.Length);
        Assert.Equal(25, best[^1]);
        Assert.Equal(8, best[^3]);
        Assert.Equal(6, best[^4]);
        // Tuesday had no game, and that is null rather than a score of 0.
        Assert.Null(best[^2]);
        Assert.Equal(3, best.Count(b => b.HasValue));

        var weeks = store.WeeklyMinutes(5, today, 8);
        Assert.Equal(new DateTime(2026, 3, 9), weeks[^1].Monday);
        // The week starts on Monday and adds up both games: 14 minutes, compared to six decimals.
        // Sunday's 7 belong to the week before.
        Assert.Equal(2 + 3 + 4 + 5, weeks[^1].Minutes, 6);
        Assert.Equal(7, weeks[^2].Minutes, 6);
        // Eight weeks including this one reach back seven Mondays: 9 March less 49 days is 19
        // January.
        Assert.Equal(new DateTime(2026, 1, 19), weeks[0].Monday);
    }
}
