/*
 * Runs two-turn challenges between two kids, each held as one row of the challenges table. A row
 * starts as Open and ends as Finished, Rejected or Cancelled; the calls must come as invite,
 * accept, finishTurn1, startTurn2, finish, with user2 playing the first turn and user1 the second.
 * Handlers that move an existing row go through Change, which loads it and runs their checks and
 * updates in one write transaction. Only Finish touches tallies and zpoint balances. The lists and
 * most state changes answer with records built by InviteRecordAsync, which describes the row from
 * the side of one opponent.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Routing;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using static KidMotion.Server.Storage.ChallengeStates;

namespace KidMotion.Server.Game;

/// <summary>Two-turn challenges; their states are <see cref="ChallengeStates"/>.</summary>
internal sealed class ChallengeEndpoints(ServerContext s)
{
    /// <summary>
    /// Caps the opponent list and the three challenge lists. ListEnemy also derives an offset and a
    /// remaining count from it, so both follow when it changes.
    /// </summary>
    private const int ListLimit = 50;
    /// <summary>An accepted first turn not reported within this time no longer holds the challenge open.</summary>
    public const int AbandonedTurnSeconds = 3600;
    private readonly ILogger log = s.Logs.CreateLogger("KidMotion.Server.Challenges");

    /// <summary>
    /// Turn reports answer Players.NotThisDevice instead when the device does not act for the kid.
    /// </summary>
    private const string NotAllowed = "Bạn không thể thực hiện thao tác này cho thách đấu";
    private const string NotFound = "Không tìm thấy thách đấu";

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        var p = prefix + "users/challenge/";
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "listEnemy", ListEnemy);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "invite", Invite);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "accept", Accept);
        // Reject and cancel share one handler; the flag picks which kid the device must act for
        // and which final status is stored.
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "reject", r => Close(r, byInvited: true));
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "cancel", r => Close(r, byInvited: false));
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "finishTurn1", FinishTurn1);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "startTurn2", StartTurn2);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "finish", Finish);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "inviteList", r => List(r, ListKind.Received));
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "enemyList", r => List(r, ListKind.Sent));
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "historyList", r => List(r, ListKind.History));
    }

    /// <summary>
    /// The order of these parameters is tied to RowColumns and MapRow, so a new column has to be
    /// added at the same position in all three.
    /// </summary>
    internal sealed record Row(string Id, string Game, long User1, long User2, string Fullname1, string Fullname2,
        int Status, long Point1, long Point2, int Result, long AcceptedUnix, bool Turn2Started, string CreatedAt)
    {
        /// <summary>
        /// Zero stands for "not accepted yet". Accepting leaves Status at Open, so this is the one
        /// sign that the first turn may be played.
        /// </summary>
        public bool Accepted => AcceptedUnix != 0;
    }

    private const string RowColumns = "id, game, user1, user2, fullname1, fullname2, status, point1, point2, result, accepted, turn2_started, created_at";

    /// <summary>
    /// Reads by position, not by name. The turn2_started flag is stored as a number, and any value
    /// but 0 reads as true.
    /// </summary>
    private static Row MapRow(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4),
        r.GetString(5), r.GetInt32(6), r.GetInt64(7), r.GetInt64(8), r.GetInt32(9), r.GetInt64(10), r.GetInt64(11) != 0, r.GetString(12));

    /// <summary>
    /// Gives null when no row has the id. The q.ForUpdate suffix belongs to the read because
    /// callers decide on the loaded status and then update the same row.
    /// </summary>
    private static async Task<Row?> LoadAsync(Sql q, string id) =>
        await q.OneAsync($"SELECT {RowColumns} FROM challenges WHERE id = @id" + q.ForUpdate, MapRow, ("@id", id));

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing or unparsable id counts as a mismatch, so a request has to name the kid correctly
    /// to pass.
    /// </summary>
    private static bool SameKid(JsonObject? o, string key, long expected) =>
        Json.TryId(Json.Str(o, key), out var id) && id == expected;

    private async Task<GameAnswer> ListEnemy(GameRequest r)
    {
        var o = r.DataObject;
        var game = GameNames.Normalise(Json.Str(o, "gameName"));
        if (game is null || !Json.TryId(Json.Str(o, "idUser1"), out var me))
            return GameAnswer.Fail("Yêu cầu không hợp lệ");
        var list = await s.Db.ReadAsync(async q =>
        {
            // A column name cannot be a SQL parameter, so it is spliced into the text; it is
            // picked from the normalised game name, never from the raw request value.
            var column = GameNames.BestColumn(game);
            var names = await KidNames.ForAsync(q, s, r.DeviceId);
            // kids by best score, then name; the tallies come from the kid's indexed rows
            var select = $"""
                SELECT k.id, k.full_name, COALESCE(st.{column}, 0), COALESCE(t.win, 0), COALESCE(t.lose, 0), COALESCE(t.tie, 0), k.parent_id
                FROM kids k
                LEFT JOIN kid_stats st ON st.kid_id = k.id
                LEFT JOIN kid_tallies t ON t.kid_id = k.id AND t.game = @g
                """;
            // The positions follow the select list above: 2 is the best score, 3 to 5 are the
            // tallies, and 6 is the parent id that names.Of needs beside the stored name.
            JsonNode Map(System.Data.Common.DbDataReader rd) => new JsonObject
            {
                ["_id"] = Text(rd.GetInt64(0)),
                ["gameName"] = game,
                ["fullname"] = names.Of(rd.GetInt64(6), rd.GetString(1)),
                ["point"] = (float)rd.GetInt64(2),
                ["win"] = rd.GetInt64(3),
                ["lose"] = rd.GetInt64(4),
                ["tie"] = rd.GetInt64(5),
            };
            // the lowest best score that still makes the list: only kids at or above it are sorted
            var cut = await q.ScalarAsync($"SELECT {column} FROM kid_stats WHERE {column} > 0 AND kid_id <> @me ORDER BY {column} DESC LIMIT 1 OFFSET {ListLimit - 1}", ("@me", me));
            // With 50 or more scored kids besides the asking one, offset 49 lands on the 50th best
            // score. If that is 120 and the next kid also has 120, both pass the >= test and the
            // name order decides who fits the limit.
            if (cut is not null)
                return await q.QueryAsync(select + $" WHERE st.{column} >= @cut AND k.id <> @me AND k.deleted = 0 ORDER BY st.{column} DESC, k.full_name, k.id LIMIT {ListLimit}",
                    Map, ("@g", game), ("@me", me), ("@cut", cut));
            // fewer scored kids than the list holds: all of them, then kids without a score by name
            var scored = await q.QueryAsync(select + $" WHERE st.{column} > 0 AND k.id <> @me AND k.deleted = 0 ORDER BY st.{column} DESC, k.full_name, k.id", Map, ("@g", game), ("@me", me));
            // Fills only the room left: 12 scored kids leave 38 places. COALESCE lets kids without
            // a stats row count as score 0 instead of dropping out of the comparison.
            scored.AddRange(await q.QueryAsync(select + $" WHERE COALESCE(st.{column}, 0) <= 0 AND k.id <> @me AND k.deleted = 0 ORDER BY COALESCE(st.{column}, 0) DESC, k.full_name, k.id LIMIT {ListLimit - scored.Count}",
                Map, ("@g", game), ("@me", me)));
            return scored;
        });
        return GameAnswer.Ok(new JsonArray(list.ToArray()));
    }

    private async Task<GameAnswer> Invite(GameRequest r)
    {
        if (!s.Options.EnableChallenge)
            return GameAnswer.Fail("Tính năng thách đấu chưa được mở");
        var o = r.DataObject;
        var game = GameNames.Normalise(Json.Str(o, "gameName"));
        if (game is null || !Json.TryId(Json.Str(o, "idUser1"), out var user1) || !Json.TryId(Json.Str(o, "idUser2"), out var user2))
            return GameAnswer.Fail("Yêu cầu không hợp lệ");
        if (user1 == user2)
            return GameAnswer.Fail("Bé không thể tự thách đấu chính mình");
        // 12 random bytes become 24 hex characters, well inside the 64 that Change accepts as an
        // id.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        // Yields either a refusal and no row, or a null answer and the new row; the code after the
        // transaction tells the two apart by the answer.
        var (answer, row) = await s.Db.WriteAsync(async q =>
        {
            // Only the inviting kid has to belong to this device; the invited one agrees later
            // through Accept.
            if (!await Players.ActsForAsync(q, r.DeviceId, user1, s.NowUnix))
                return (GameAnswer.Fail(NotAllowed), null);
            var k1 = await Players.KidAsync(q, user1);
            var k2 = await Players.KidAsync(q, user2);
            if (k1 is null || k2 is null)
                return (GameAnswer.Fail("Không tìm thấy người chơi"), null);
            // Looks in both directions, so a running challenge from A to B also blocks one from B
            // to A. The game is part of the test, so the same pair may play another game
            // meanwhile.
            var pending = await q.ScalarAsync(
                $"SELECT 1 FROM challenges WHERE game = @g AND status IN ({Playing}) AND ((user1 = @a AND user2 = @b) OR (user1 = @b AND user2 = @a))",
                ("@g", game), ("@a", user1), ("@b", user2));
            if (pending is not null)
                return (GameAnswer.Fail("Hai bé đang có một thách đấu chưa kết thúc ở trò chơi này"), null);
            // names come from the profiles, not from the request
            await q.ExecAsync(
                "INSERT INTO challenges (id, game, user1, user2, fullname1, fullname2, status, created_at) VALUES (@id, @g, @a, @b, @n1, @n2, @st, @t)",
                ("@id", id), ("@g", game), ("@a", user1), ("@b", user2), ("@n1", k1.FullName), ("@n2", k2.FullName), ("@st", Open), ("@t", s.NowText));
            // Read back because the insert leaves the points, the result and the accept time to
            // the table, while Row needs them all.
            return ((GameAnswer?)null, await LoadAsync(q, id));
        });
        if (answer is not null)
            return answer;
        // The answer is built in a separate read after the write has ended, with the invited kid
        // as the listed opponent.
        return await s.Db.ReadAsync(async q => GameAnswer.Ok(await InviteRecordAsync(q, row!, row!.User2, await KidNames.ForAsync(q, s, r.DeviceId)), "Gửi lời mời thách đấu thành công"));
    }

    /// <summary>A state change of one challenge; the step decides inside the write transaction.</summary>
    private async Task<GameAnswer> Change(string id, Func<Sql, Row, Task<GameAnswer>> step)
    {
        // An empty or overlong id is answered here, before a write transaction is opened for it.
        if (id.Length is 0 or > 64)
            return GameAnswer.Fail(NotFound);
        // Load and step share one transaction, so the status a step checks belongs to the same
        // unit of work as its update. An unknown id never reaches the step.
        return await s.Db.WriteAsync(async q => await LoadAsync(q, id) is { } row ? await step(q, row) : GameAnswer.Fail(NotFound));
    }

    /// <summary>A turn's report, stored once per post id of the device (its answer may have been lost).</summary>
    private Task<GameAnswer> Report(GameRequest r, Func<Sql, Row, Task<GameAnswer>> step) =>
        Change(Json.Str(r.DataObject, "_id").Trim(), (q, row) => Posts.OnceAsync(q, r, s.NowUnix, () => step(q, row), endsWrite: true));

    private Task<GameAnswer> Accept(GameRequest r)
    {
        var o = r.DataObject;
        return Change(Json.Str(o, "_id").Trim(), async (q, row) =>
        {
            // Both ids must match the stored row, in the same roles, and the device must act for
            // the invited kid.
            if (!SameKid(o, "idUser1", row.User1) || !SameKid(o, "idUser2", row.User2) || !await Players.ActsForAsync(q, r.DeviceId, row.User2, s.NowUnix))
                return GameAnswer.Fail(NotAllowed);
            if (row.Status != Open)
                return GameAnswer.Fail("Thách đấu không còn chờ chấp nhận");
            // Only the time is stamped and the status stays Open. A repeated accept therefore
            // passes the check above too, and starts the AbandonedTurnSeconds period again.
            await q.ExecAsync("UPDATE challenges SET accepted = @n WHERE id = @id", ("@n", s.NowUnix), ("@id", row.Id));
            return GameAnswer.Ok(await InviteRecordAsync(q, (await LoadAsync(q, row.Id))!, row.User1, await KidNames.ForAsync(q, s, r.DeviceId)), "Chấp nhận thách đấu thành công");
        });
    }

    /// <summary>
    /// Reject (by the invited kid) or withdraw (by the inviting kid), only while nobody is playing:
    /// before the first turn was accepted, or when an accepted first turn was never reported.
    /// </summary>
    private Task<GameAnswer> Close(GameRequest r, bool byInvited) => Change(r.Data.Trim().Trim('"'), async (q, row) =>
    {
        if (!await Players.ActsForAsync(q, r.DeviceId, byInvited ? row.User2 : row.User1, s.NowUnix))
            return GameAnswer.Fail(NotAllowed);
        // A row that was never accepted can be closed at once. One accepted at second 1000 is
        // refused up to 4599 and can be closed from 4600 on, provided its status is still Open.
        if (row.Status != Open || (row.Accepted && s.NowUnix - row.AcceptedUnix < AbandonedTurnSeconds))
            return GameAnswer.Fail("Thách đấu đã bắt đầu hoặc đã kết thúc, không thể hủy");
        // finished_at is filled here as well, so it does not prove that a challenge was played;
        // readers must also test for the Finished status, as List and Finish do.
        await q.ExecAsync("UPDATE challenges SET status = @st, finished_at = @t WHERE id = @id",
            ("@st", byInvited ? Rejected : Cancelled), ("@t", s.NowText), ("@id", row.Id));
        return GameAnswer.Ok((string?)null, byInvited ? "Đã từ chối thách đấu" : "Đã hủy thách đấu");
    });

    /// <summary>
    /// Null covers both a missing point and one outside 0 to GameEndpoints.MaxPoint; zero is a
    /// valid score.
    /// </summary>
    private static long? TurnPoint(JsonObject? o)
    {
        var p = Json.Long(o, "point");
        return p is >= 0 and <= GameEndpoints.MaxPoint ? p : null;
    }

    private Task<GameAnswer> FinishTurn1(GameRequest r)
    {
        var o = r.DataObject;
        // Read early but judged only inside the step, so a wrong device or a wrong state is
        // reported before a bad point.
        var point = TurnPoint(o);
        return Report(r, async (q, row) =>
        {
            // the device's login is the reason, so the app keeps the report until a login
            if (!await Players.ActsForAsync(q, r.DeviceId, row.User2, s.NowUnix))
                return GameAnswer.Fail(Players.NotThisDevice);
            // Storing the turn moves the status on, so a second report under another post id stops
            // here and cannot replace the score.
            if (row.Status != Open || !row.Accepted)
                return GameAnswer.Fail("Lượt chơi này không hợp lệ");
            if (point is null)
                return GameAnswer.Fail("Điểm không hợp lệ");
            // Checked last because a successful check also counts the turn; reports refused above
            // use up nothing of the kid's limit.
            if (await TooManyTurnsAsync(q, row.User2))
                return GameAnswer.Fail(TooFast);
            // point1 is the score of the first turn, which user2 played. From this status on,
            // Close refuses the challenge.
            await q.ExecAsync("UPDATE challenges SET point1 = @p, status = @st WHERE id = @id", ("@p", point.Value), ("@st", FirstTurnDone), ("@id", row.Id));
            return GameAnswer.Ok((string?)null, "Đã lưu lượt chơi thứ nhất");
        });
    }

    private Task<GameAnswer> StartTurn2(GameRequest r)
    {
        var o = r.DataObject;
        return Change(Json.Str(o, "_id").Trim(), async (q, row) =>
        {
            if (!SameKid(o, "idUser1", row.User1) || !SameKid(o, "idUser2", row.User2) || !await Players.ActsForAsync(q, r.DeviceId, row.User1, s.NowUnix))
                return GameAnswer.Fail(NotAllowed);
            // Starting leaves the status at FirstTurnDone, so the call can be repeated after a
            // lost answer; it merely sets the same flag again.
            if (row.Status != FirstTurnDone)
                return GameAnswer.Fail("Chưa đến lượt chơi thứ hai");
            // Finish refuses the second turn's score until this flag is set.
            await q.ExecAsync("UPDATE challenges SET turn2_started = 1 WHERE id = @id", ("@id", row.Id));
            return GameAnswer.Ok(await InviteRecordAsync(q, (await LoadAsync(q, row.Id))!, row.User2, await KidNames.ForAsync(q, s, r.DeviceId)), "Bắt đầu lượt chơi thứ hai");
        });
    }

    private Task<GameAnswer> Finish(GameRequest r)
    {
        var o = r.DataObject;
        var point = TurnPoint(o);
        return Report(r, async (q, row) =>
        {
            // the device's login is the reason, so the app keeps the report until a login
            if (!await Players.ActsForAsync(q, r.DeviceId, row.User1, s.NowUnix))
                return GameAnswer.Fail(Players.NotThisDevice);
            // Needs both the stored first turn and the start of the second; once the row is
            // Finished, a further report fails here.
            if (row.Status != FirstTurnDone || !row.Turn2Started)
                return GameAnswer.Fail("Lượt chơi này không hợp lệ");
            if (point is null)
                return GameAnswer.Fail("Điểm không hợp lệ");
            if (await TooManyTurnsAsync(q, row.User1))
                return GameAnswer.Fail(TooFast);
            // Positive means user1 won, zero is a tie and negative means user2 won: 120 in the
            // second turn against 100 in the first is positive.
            var result = point.Value.CompareTo(row.Point1); // the inviting kid's second turn against the first
            // The lock and the balance changes below are plain updates, which would silently do
            // nothing for a kid without a stats row.
            await Players.EnsureStatsAsync(q, row.User1);
            await Players.EnsureStatsAsync(q, row.User2);
            // both balances are locked first, so two finishes of one pair count each other
            await q.ExecAsync("UPDATE kid_stats SET zpoint = zpoint WHERE kid_id = @a OR kid_id = @b", ("@a", row.User1), ("@b", row.User2));
            // Counts the pair's paid challenges of the last 24 hours, not of the calendar day, in
            // both directions and over all games. The bound is passed as text, so its format has
            // to sort like the s.NowText values stored in finished_at.
            var paidToday = await q.LongAsync($"""
                SELECT COUNT(*) FROM challenges WHERE status = {Finished} AND paid = 1 AND finished_at > @since
                AND ((user1 = @a AND user2 = @b) OR (user1 = @b AND user2 = @a))
                """, ("@since", s.Time.GetUtcNow().AddDays(-1).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)),
                ("@a", row.User1), ("@b", row.User2));
            // With a limit of 3, counts of 0, 1 and 2 still pay and the fourth challenge does not.
            // A tie is marked paid too and uses up a place, though no points move.
            var paid = paidToday < s.Options.PaidChallengesPerPairPerDay;
            // Must follow the count above, or this challenge would count itself.
            await q.ExecAsync("UPDATE challenges SET point2 = @p, result = @r, status = @st, finished_at = @t, paid = @paid WHERE id = @id",
                ("@p", point.Value), ("@r", result), ("@st", Finished), ("@t", s.NowText), ("@paid", paid ? 1 : 0), ("@id", row.Id));
            // Wins, losses and ties are recorded whether or not the challenge pays; the daily
            // limit holds back only zpoint.
            await Players.RecordResultAsync(q, row.Game, row.User1, row.User2, result);
            if (!paid)
                log.LogInformation("Challenge {Id} finished without points: the pair's {Count} paid challenges of the day are reached", row.Id, paidToday);
            if (result != 0 && paid)
            {
                // Gain and loss are separate options and do not balance: a loser with 3 points who
                // should lose 5 drops to 0, and the winner still gets the full WinZpoint.
                var (winner, loser) = result > 0 ? (row.User1, row.User2) : (row.User2, row.User1);
                await q.ExecAsync("UPDATE kid_stats SET zpoint = zpoint + @w WHERE kid_id = @k", ("@w", s.Options.WinZpoint), ("@k", winner));
                // a balance never goes below zero
                await q.ExecAsync("UPDATE kid_stats SET zpoint = CASE WHEN zpoint > @l THEN zpoint - @l ELSE 0 END WHERE kid_id = @k", ("@l", s.Options.LoseZpoint), ("@k", loser));
            }
            log.LogInformation("Challenge {Id} finished with result {Result}", row.Id, result);
            // The row is loaded again because the one in hand still has the old status, point and
            // result.
            return GameAnswer.Ok(await InviteRecordAsync(q, (await LoadAsync(q, row.Id))!, row.User2, await KidNames.ForAsync(q, s, r.DeviceId)), "Thách đấu đã kết thúc");
        });
    }

    private const string TooFast = "Bé chơi thách đấu quá nhanh, vui lòng thử lại sau ít phút";

    /// <summary>Counts a turn report of the kid; true when its limit for the window is reached (then nothing is counted).</summary>
    private async Task<bool> TooManyTurnsAsync(Sql q, long kid)
    {
        // The count is keyed by kid alone, so first and second turns in any of the kid's
        // challenges draw on the same limit per GameEndpoints.LimitWindowSeconds.
        if (await Throttles.TakeAsync(q, Throttles.ChallengeTurn, Text(kid), s.NowUnix, GameEndpoints.LimitWindowSeconds, s.Options.ChallengeTurnsPerKid))
            return false;
        log.LogInformation("Refused a challenge turn (too many turns) for kid {Kid}", kid);
        return true;
    }

    private enum ListKind { Received, Sent, History }

    private async Task<GameAnswer> List(GameRequest r, ListKind kind)
    {
        // The whole request data is the kid's id, possibly wrapped in quotes or spaces, not an
        // object with fields.
        if (!Json.TryId(r.Data.Trim('"', ' '), out var me))
            return GameAnswer.Fail("Không tìm thấy hồ sơ của bé");
        var rows = await s.Db.ReadAsync(async q =>
        {
            // Running challenges sort by creation and finished ones by their end. Only fixed text
            // and status constants are spliced into the SQL; the kid's id stays a parameter.
            var (where, order) = kind switch
            {
                ListKind.Received => ($"user2 = @me AND status IN ({Playing})", "created_at DESC"),
                ListKind.Sent => ($"user1 = @me AND status IN ({Playing})", "created_at DESC"),
                _ => ($"(user1 = @me OR user2 = @me) AND status = {Finished}", "finished_at DESC"),
            };
            var names = await KidNames.ForAsync(q, s, r.DeviceId);
            // InsertOrder breaks ties between rows with the same time text, so the newer row still
            // comes first.
            var found = await q.QueryAsync($"SELECT {RowColumns} FROM challenges WHERE {where} ORDER BY {order}, {q.InsertOrder} DESC LIMIT {ListLimit}",
                MapRow, ("@me", me));
            var records = new List<JsonNode>(found.Count);
            // The opponent is whichever of the two kids is not the asking one. Each record looks
            // up that kid's stats and tally anew, so ListLimit also bounds this work.
            foreach (var row in found)
                records.Add(await InviteRecordAsync(q, row, row.User1 == me ? row.User2 : row.User1, names));
            return records.ToArray();
        });
        return GameAnswer.Ok(new JsonArray(rows));
    }

    /// <summary>One list row; <c>point</c>, <c>win</c>, <c>tie</c>, <c>lose</c> describe the listed opponent in this game.</summary>
    private static async Task<JsonObject> InviteRecordAsync(Sql q, Row row, long opponent, KidNames names)
    {
        // Score and tallies are the opponent's current ones, not those at the time of the
        // challenge, so an old history row can show new numbers.
        var stats = await Players.StatsAsync(q, opponent);
        var tally = await Players.TallyOfAsync(q, opponent, row.Game);
        // The stored result is sent only for a Finished row. The details cross over: a first turn
        // of 100 by user2 is Point1 and appears under detail2.
        return new JsonObject
        {
            ["_id"] = row.Id,
            ["game"] = row.Game,
            ["idUser1"] = Text(row.User1),
            ["idUser2"] = Text(row.User2),
            ["fullname1"] = await names.OfKidAsync(q, row.User1, row.Fullname1),
            ["fullname2"] = await names.OfKidAsync(q, row.User2, row.Fullname2),
            ["result"] = row.Status == Finished ? row.Result : NoOutcome,
            ["point"] = row.Game == GameNames.Dcha ? stats.Dcha : stats.Gcbm,
            ["status"] = row.Status,
            ["createTime"] = row.CreatedAt,
            ["win"] = Text(tally.Win),
            ["tie"] = Text(tally.Tie),
            ["lose"] = Text(tally.Lose),
            // each kid's turn score, so a board can say who won by how much and what there is to beat
            // (user2 plays the first turn, user1 the second); clients that do not know them skip them
            ["detail1"] = new JsonObject { ["point"] = row.Point2 },
            ["detail2"] = new JsonObject { ["point"] = row.Point1 },
        };
    }
}
