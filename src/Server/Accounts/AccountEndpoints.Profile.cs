/*
 * Shows and changes the logged-in parent's own record. Both methods take the parent from the
 * session and never from the form, so a request can reach no other account.
 */
using Microsoft.AspNetCore.Http;
using static KidMotion.Server.Accounts.AccountApi;

namespace KidMotion.Server.Accounts;

/// <summary>The logged-in parent's own record.</summary>
internal sealed partial class AccountEndpoints
{
    private async Task<IResult> GetUser(HttpContext ctx, Session session) =>
        Ok(await s.Db.ReadAsync(async q => await AccountRecords.ParentAsync(q, session.Parent)));

    private async Task<IResult> PutUser(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        var name = f.Get("name").Trim();
        var title = f.Get("title").Trim();
        if (name.Length == 0)
            return Error(400, ErrValidation, "Vui lòng nhập tên", Field("name", "Vui lòng nhập tên"));
        // The lengths are taken after trimming. Only the name is required: an empty title passes
        // and is stored as empty.
        if (name.Length > 100 || title.Length > 50)
            return Error(400, ErrValidation, "Tên hoặc danh xưng quá dài", Field("name", "Tên hoặc danh xưng quá dài"));
        var parent = await s.Db.WriteAsync(async q =>
        {
            await q.ExecAsync("UPDATE parents SET name = @name, title = @title, updated_at = @n WHERE id = @id",
                ("@name", name), ("@title", title), ("@n", s.NowText), ("@id", session.Parent.Id));
            // The row is read again because session.Parent was loaded before the update and still
            // holds the old name and title.
            return await AccountRecords.ParentAsync(q, (await AccountRecords.ParentByIdAsync(q, session.Parent.Id))!);
        });
        return Ok(parent, "Thay đổi thông tin thành công");
    }
}
