/*
 * Lets a parent create, change and delete kid profiles. Create and update first run the form
 * through ValidateKidAsync in a read, and only if it finds no problem open a separate write that
 * changes the rows and reads the kid back for the answer. Inside a write, null or false means
 * nothing was changed, and the method turns that into an error afterwards. Ownership is enforced
 * in the SQL itself, by the parent id taken from the session. Deleted kids keep their row, so each
 * query here that picks or counts kids also asks for deleted = 0.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Http;
using static KidMotion.Server.Accounts.AccountApi;

namespace KidMotion.Server.Accounts;

/// <summary>A parent's kid profiles.</summary>
internal sealed partial class AccountEndpoints
{
    /// <summary>
    /// BirthYear carries a full yyyy-MM-dd date despite its name, and Gender is 0 or 1. Values are
    /// already trimmed and checked when this is built.
    /// </summary>
    private sealed record KidInput(string FullName, int Gender, string BirthYear, long ClassId);

    /// <summary>The kid's details from the form, or the refusal of them.</summary>
    private async Task<(IResult? Problem, KidInput? Input)> ValidateKidAsync(Sql q, Dictionary<string, string> f)
    {
        var name = f.Get("full_name").Trim();
        var genderText = f.Get("gender").Trim();
        var birth = f.Get("birth_year").Trim();
        var classCode = f.Get("class_code").Trim();
        // Empty fields and a gender other than "0" or "1" are gathered first, so one answer can
        // mark several fields. The later checks stop at the first failure.
        var missing = new Dictionary<string, string[]>();
        if (name.Length == 0) missing["full_name"] = ["Vui lòng nhập tên của bé"];
        if (genderText is not ("0" or "1")) missing["gender"] = ["Vui lòng chọn giới tính"];
        if (birth.Length == 0) missing["birth_year"] = ["Vui lòng nhập ngày sinh"];
        if (missing.Count > 0)
            return (Error(400, ErrMissKidInfo, "Vui lòng nhập đầy đủ thông tin của bé", missing), null);
        if (name.Length > MaxNameLength)
            return (Error(400, ErrMissKidInfo, $"Tên của bé không được dài quá {MaxNameLength} ký tự", Field("full_name", "Tên quá dài")), null);
        // the app refuses dates after its own local today; the latest calendar date on Earth
        // (UTC+14) accepts that today in every time zone, e.g. early morning in Vietnam
        var today = DateOnly.FromDateTime(s.Time.GetUtcNow().UtcDateTime.AddHours(LatestUtcOffsetHours));
        // The format is exact: "2015-3-7" fails where "2015-03-07" passes. 1960-01-01 is the
        // earliest date accepted. With 14 hours added, 11:00 UTC on the 1st becomes 01:00 on the
        // 2nd, so a birth date of the 2nd still passes.
        if (!DateOnly.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            || date > today || date.Year < 1960)
            return (Error(400, ErrBirthday, "Ngày sinh không hợp lệ", Field("birth_year", "Ngày sinh không hợp lệ")), null);
        // A missing class code is not an error: it falls back to this class, which is then looked
        // up like a typed one and so must exist in the classes table.
        if (classCode.Length == 0)
            classCode = "IUR101";
        var classId = await q.ScalarAsync("SELECT id FROM classes WHERE class_code = @c", ("@c", classCode));
        if (classId is null)
            return (Error(400, ErrNoClass, "Lớp học không tồn tại", Field("class_code", "Lớp học không tồn tại")), null);
        return (null, new KidInput(name, genderText == "1" ? 1 : 0, date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Convert.ToInt64(classId)));
    }

    private async Task<IResult> CreateKid(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        // Exactly one half of the pair is set, which is why input! is used below once problem is
        // known to be null.
        var (problem, input) = await s.Db.ReadAsync(q => ValidateKidAsync(q, f));
        if (problem is not null)
            return problem;
        var kid = await s.Db.WriteAsync(async q =>
        {
            var count = Convert.ToInt64(await q.ScalarAsync("SELECT COUNT(*) FROM kids WHERE parent_id = @p AND deleted = 0", ("@p", session.Parent.Id)));
            // The limit counts living profiles only: with 19 the insert goes ahead and makes 20,
            // with 20 it is refused, and deleting a kid frees a place.
            if (count >= 20)
                return null;
            var id = await q.InsertAsync("INSERT INTO kids (parent_id, full_name, gender, birth_year, class_id, created_at, updated_at) VALUES (@p, @n, @g, @b, @c, @t, @t)",
                ("@p", session.Parent.Id), ("@n", input!.FullName), ("@g", input.Gender), ("@b", input.BirthYear), ("@c", input.ClassId), ("@t", s.NowText));
            // The kid's stats row is created along with the kid, with only its key given; the
            // other columns take their database defaults.
            await q.ExecAsync("INSERT INTO kid_stats (kid_id) VALUES (@k)", ("@k", id));
            return await AccountRecords.KidAsync(q, id);
        });
        if (kid is null)
            return Error(400, ErrMissKidInfo, "Tài khoản đã có quá nhiều hồ sơ bé");
        return Ok(kid, "Tạo tài khoản thành công");
    }

    private async Task<IResult> UpdateKid(Session session, Dictionary<string, string> f, string id)
    {
        // An id that does not parse gets the same 404 as an unknown kid, before the form is looked
        // at.
        if (!Wire.Json.TryId(id, out var kidId))
            return NoSuchKid();
        var (problem, input) = await s.Db.ReadAsync(q => ValidateKidAsync(q, f));
        if (problem is not null)
            return problem;
        var kid = await s.Db.WriteAsync(async q =>
        {
            // the parent check is part of the statement: another parent's kid matches no row
            var changed = await q.ExecAsync(
                "UPDATE kids SET full_name = @n, gender = @g, birth_year = @b, class_id = @c, updated_at = @t WHERE id = @id AND parent_id = @p AND deleted = 0",
                ("@n", input!.FullName), ("@g", input.Gender), ("@b", input.BirthYear), ("@c", input.ClassId), ("@t", s.NowText),
                ("@id", kidId), ("@p", session.Parent.Id));
            // No row matched, so the id is unknown, deleted or another parent's. Returning here
            // also keeps the challenge updates below from running for a kid the parent does not
            // own.
            if (changed == 0)
                return null;
            // Challenges hold their own copy of each player's name, so a rename must be carried
            // over. The kid may be on either side, hence two updates; challenges outside the
            // Playing states keep the name they had.
            await q.ExecAsync($"UPDATE challenges SET fullname1 = @n WHERE user1 = @id AND status IN ({ChallengeStates.Playing})", ("@n", input.FullName), ("@id", kidId));
            await q.ExecAsync($"UPDATE challenges SET fullname2 = @n WHERE user2 = @id AND status IN ({ChallengeStates.Playing})", ("@n", input.FullName), ("@id", kidId));
            return await AccountRecords.KidAsync(q, kidId);
        });
        return kid is null ? NoSuchKid() : Ok(kid, "Thay đổi thông tin thành công");
    }

    /// <summary>
    /// Deletes one of the parent's kids softly: the row stays, marked, so finished challenges
    /// against it stay in other families' histories. Its open challenges end as withdrawn, and
    /// its ranking rows go, so places and counts no longer include it.
    /// </summary>
    private async Task<IResult> DeleteKid(Session session, string id)
    {
        if (!Wire.Json.TryId(id, out var kidId))
            return NoSuchKid();
        var deleted = await s.Db.WriteAsync(async q =>
        {
            var changed = await q.ExecAsync("UPDATE kids SET deleted = 1, updated_at = @t WHERE id = @id AND parent_id = @p AND deleted = 0",
                ("@t", s.NowText), ("@id", kidId), ("@p", session.Parent.Id));
            // A second delete of the same kid finds deleted = 1, changes no row and ends as a 404,
            // so the clean-up below runs once per kid.
            if (changed == 0)
                return false;
            // Only the two unfinished states are matched, so a challenge with any other status
            // keeps its status and finish time.
            await q.ExecAsync("UPDATE challenges SET status = @st, finished_at = @t WHERE (user1 = @id OR user2 = @id) AND status IN (@open, @first)",
                ("@st", ChallengeStates.Cancelled), ("@t", s.NowText), ("@id", kidId),
                ("@open", ChallengeStates.Open), ("@first", ChallengeStates.FirstTurnDone));
            await Game.Players.ForgetTalliesAsync(q, kidId);
            await Game.BestScores.ForgetAsync(q, kidId);
            return true;
        });
        if (!deleted)
            return NoSuchKid();
        log.LogInformation("Parent {Parent} deleted kid {Kid}", session.Parent.Id, kidId);
        return Ok(new JsonObject { ["id"] = kidId }, "Đã xóa hồ sơ của bé");
    }

    /// <summary>
    /// One answer for a malformed id, an unknown kid, a deleted one and another parent's, so the
    /// caller cannot tell these cases apart.
    /// </summary>
    private static IResult NoSuchKid() => Error(404, ErrMissKidInfo, "Không tìm thấy hồ sơ của bé");
}
