/*
 * Fills a store with demo families and finished challenges in a single WriteAsync call, and does
 * nothing when they are already there. Parents are inserted first, then their kids with best
 * scores and score rows, and last the challenges, which need the kid ids gathered on the way.
 * DemoPlayer uses Phones to recognise invitations to these kids.
 */
using KidMotion.Server.Accounts;
using KidMotion.Server.Game;
using KidMotion.Server.Storage;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Seed;

/// <summary>
/// Demo parents and kids with scores and finished challenges, so rankings and opponent lists
/// have content. Demo parents get a random password that nobody knows: they are opponents,
/// not accounts to log in with.
/// </summary>
internal static class DemoSeed
{
    private sealed record DemoKid(string Name, int Gender, string Birth, int Dcha, int Gcbm, int Zpoint);

    /// <summary>
    /// Order matters: the challenges below name kids by position counted across all parents, 0 to
    /// 4, so a kid inserted in the middle would shift them.
    /// </summary>
    private static readonly (string Phone, string Name, string Title, DemoKid[] Kids)[] Parents =
    [
        ("0900000001", "Nguyễn Thu Hà", "Mẹ", [new("Minh An", 0, "2016-03-14", 42, 130, 60), new("Bảo Ngọc", 1, "2018-09-02", 35, 95, 25)]),
        ("0900000002", "Trần Quốc Bảo", "Bố", [new("Gia Huy", 0, "2015-11-20", 51, 160, 80)]),
        ("0900000003", "Lê Thị Mai", "Bà", [new("Khánh Linh", 1, "2017-06-08", 47, 110, 40), new("Đức Anh", 0, "2019-01-25", 20, 70, 15)]),
    ];

    /// <summary>Phone numbers of the demo parents; their kids are the demo kids.</summary>
    public static IEnumerable<string> Phones => Parents.Select(p => p.Phone);

    public static async Task ApplyAsync(ServerContext s)
    {
        var log = s.Logs.CreateLogger("KidMotion.Server.Seed");
        var added = await s.Db.WriteAsync(async q =>
        {
            // The first parent's phone stands for the whole seed. Once it is stored nothing more
            // is added, so later additions to this table do not reach a store already seeded.
            if (await q.ScalarAsync("SELECT 1 FROM parents WHERE phone = @p", ("@p", Parents[0].Phone)) is not null)
                return false;
            var now = s.NowText;
            var kidIds = new List<long>();
            foreach (var (phone, name, title, kids) in Parents)
            {
                var parentId = await q.InsertAsync(
                    "INSERT INTO parents (phone, password_hash, name, title, verified, created_at, updated_at) VALUES (@p, @h, @n, @t, 1, @c, @c)",
                    ("@p", phone), ("@h", Secrets.HashPassword(Secrets.NewToken())), ("@n", name), ("@t", title), ("@c", now));
                foreach (var k in kids)
                {
                    var kidId = await q.InsertAsync(
                        "INSERT INTO kids (parent_id, full_name, gender, birth_year, class_id, created_at, updated_at) VALUES (@p, @n, @g, @b, 1, @c, @c)",
                        ("@p", parentId), ("@n", k.Name), ("@g", k.Gender), ("@b", k.Birth), ("@c", now));
                    kidIds.Add(kidId);
                    await BestScores.InsertAsync(q, kidId, k.Dcha, k.Gcbm, k.Zpoint);
                    var unix = s.NowUnix;
                    // The same numbers as the best scores, stored as played games; DemoPlayer
                    // reads this table when it works out a kid's level.
                    await q.ExecAsync("INSERT INTO scores (kid_id, game, point, created_unix) VALUES (@k, 'dcha', @d, @n), (@k, 'gcbm', @g, @n)",
                        ("@k", kidId), ("@d", k.Dcha), ("@g", k.Gcbm), ("@n", unix));
                }
            }
            // a few finished challenges: (inviting, invited, game, inviting kid's points, invited kid's points)
            (int, int, string, int, int)[] games = [(0, 2, "gcbm", 120, 150), (2, 3, "dcha", 45, 40), (3, 0, "gcbm", 100, 100), (1, 4, "dcha", 30, 18), (2, 1, "gcbm", 140, 90)];
            var i = 0;
            // The inviting kid plays the second turn, so its points come first in the tuple but go
            // into point2. In the first entry kid 0 invites kid 2 and has 120 against 150.
            foreach (var (a, b, game, p2, p1) in games)
            {
                var names = new List<string>();
                foreach (var id in kidIds)
                    names.Add((string)(await q.ScalarAsync("SELECT full_name FROM kids WHERE id = @id", ("@id", id)))!);
                // The result is seen from the inviting kid: 120 against 150 gives -1, 100 against
                // 100 gives 0, 45 against 40 gives 1. Ids are "demo" and a counter padded to 20
                // digits.
                await q.ExecAsync("""
                    INSERT INTO challenges (id, game, user1, user2, fullname1, fullname2, status, point1, point2, result, accepted, turn2_started, created_at, finished_at)
                    VALUES (@id, @g, @a, @b, @n1, @n2, 4, @p1, @p2, @r, 1, 1, @t, @t)
                    """, ("@id", $"demo{i++:D20}"), ("@g", game), ("@a", kidIds[a]), ("@b", kidIds[b]), ("@n1", names[a]), ("@n2", names[b]),
                    ("@p1", p1), ("@p2", p2), ("@r", p2.CompareTo(p1)), ("@t", now));
                // Takes the same sign as the stored result, so the recorded outcome and the
                // challenge row agree.
                await Players.RecordResultAsync(q, game, kidIds[a], kidIds[b], p2.CompareTo(p1));
            }
            return true;
        });
        if (added)
            log.LogInformation("Demo parents, kids and scores added");
    }
}
