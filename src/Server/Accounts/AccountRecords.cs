/*
 * Turns parent and kid rows from the database into typed records and the JSON objects sent to the
 * app. Parent lookups yield a ParentRow, which then goes to one of two shapers: one adds the
 * parent's kids through a further query, the other works from the row alone. Kid lookups share one
 * joined SELECT and one mapper, and leave out rows marked deleted. The mappers read columns by
 * position, so each column list and its mapper must change together.
 */
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using System.Data.Common;

namespace KidMotion.Server.Accounts;

/// <summary>
/// Holds PasswordHash for checking logins; neither JSON shape below copies it, and a new one must
/// leave it out too.
/// </summary>
internal sealed record ParentRow(long Id, string Phone, string PasswordHash, string Name, string Title, string Email,
    bool Verified, int Status, string CreatedAt, string UpdatedAt, string LastLogin);

/// <summary>Reads account rows and writes them in the JSON layout the app's records mirror.</summary>
internal static class AccountRecords
{
    /// <summary>
    /// The order here fixes the indexes in MapParent: verified is seventh, so it is read at index
    /// 6.
    /// </summary>
    private const string ParentColumns = "id, phone, password_hash, name, title, email, verified, status, created_at, updated_at, last_login";

    /// <summary>
    /// No column is tested for NULL, so each must hold a value; verified is stored as a number, and
    /// anything but 0 becomes true.
    /// </summary>
    private static ParentRow MapParent(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetInt64(6) != 0, r.GetInt32(7), r.GetString(8), r.GetString(9), r.GetString(10));

    public static async Task<ParentRow?> ParentByPhoneAsync(Sql q, string phone) =>
        await q.OneAsync($"SELECT {ParentColumns} FROM parents WHERE phone = @p", MapParent, ("@p", phone));

    public static async Task<ParentRow?> ParentByIdAsync(Sql q, long id) =>
        await q.OneAsync($"SELECT {ParentColumns} FROM parents WHERE id = @id", MapParent, ("@id", id));

    /// <summary>
    /// Inner joins drop a kid whose class, school or level row is missing. Names repeat across
    /// tables (c.name and s.name, c.level and l.level), so the mapper can tell them apart only by
    /// position: 13 and 14, 12 and 19.
    /// </summary>
    private const string KidSelect = """
        SELECT k.id, k.parent_id, k.full_name, k.class_id, k.gender, k.status, k.level_id, k.birth_year, k.created_at, k.updated_at,
               c.class_code, c.school_id, c.level, c.name,
               s.name, s.student_number, s.province, s.district, s.address,
               l.level, l.exp_star, l.male_image, l.female_image
        FROM kids k
        JOIN classes c ON c.id = k.class_id
        JOIN schools s ON s.id = c.school_id
        JOIN levels l ON l.id = k.level_id
        """;

    /// <summary>
    /// Star totals and unverified_tasks are written as constant 0, and the nested timestamps as
    /// null, because the SELECT fetches nothing for them.
    /// </summary>
    private static JsonObject MapKid(DbDataReader r)
    {
        var classId = r.GetInt64(3);
        var schoolId = r.GetInt64(11);
        var levelId = r.GetInt64(6);
        return new JsonObject
        {
            ["id"] = r.GetInt64(0),
            ["parent_id"] = r.GetInt64(1),
            ["full_name"] = r.GetString(2),
            ["class_id"] = classId,
            ["gender"] = r.GetInt32(4),
            ["status"] = r.GetInt32(5),
            ["level_id"] = levelId,
            ["health_star"] = 0,
            ["smart_star"] = 0,
            ["training_star"] = 0,
            ["remain_star"] = 0,
            ["birth_year"] = r.GetString(7),
            ["unverified_tasks"] = 0,
            ["created_at"] = r.GetString(8),
            ["updated_at"] = r.GetString(9),
            ["class_code"] = r.GetString(10),
            ["school"] = new JsonObject
            {
                ["id"] = schoolId,
                ["name"] = r.GetString(14),
                ["student_number"] = r.GetInt32(15),
                ["province"] = r.GetString(16),
                ["district"] = r.GetString(17),
                ["address"] = r.GetString(18),
                ["created_at"] = null,
                ["updated_at"] = null,
            },
            ["total_star"] = 0,
            ["level"] = new JsonObject
            {
                ["id"] = levelId,
                ["level"] = r.GetInt32(19),
                ["exp_star"] = r.GetInt32(20),
                ["created_at"] = null,
                ["updated_at"] = null,
                ["male_image"] = r.GetString(21),
                ["female_image"] = r.GetString(22),
            },
            ["class"] = new JsonObject
            {
                ["id"] = classId,
                ["school_id"] = schoolId,
                ["class_code"] = r.GetString(10),
                ["level"] = r.GetInt32(12),
                ["name"] = r.GetString(13),
                ["created_at"] = null,
                ["updated_at"] = null,
            },
        };
    }

    /// <summary>
    /// Ordering by id keeps the list stable between calls; a parent without kids gets an empty
    /// list.
    /// </summary>
    public static async Task<List<JsonObject>> KidsOfAsync(Sql q, long parentId) =>
        await q.QueryAsync(KidSelect + " WHERE k.parent_id = @p AND k.deleted = 0 ORDER BY k.id", MapKid, ("@p", parentId));

    /// <summary>
    /// Searches by kid id alone, so a caller that cares about ownership must compare parent_id;
    /// null means no such kid or a deleted one.
    /// </summary>
    public static async Task<JsonObject?> KidAsync(Sql q, long kidId) =>
        await q.OneAsync(KidSelect + " WHERE k.id = @id AND k.deleted = 0", MapKid, ("@id", kidId));

    public static async Task<JsonObject> ParentAsync(Sql q, ParentRow p)
    {
        var kids = new JsonArray();
        // A JSON node can have only one parent, which holds here since MapKid builds a new object
        // for each row.
        foreach (var k in await KidsOfAsync(q, p.Id))
            kids.Add(k);
        return new JsonObject
        {
            ["id"] = p.Id,
            ["phone"] = p.Phone,
            ["email"] = p.Email,
            ["name"] = p.Name,
            ["title"] = p.Title,
            ["created_at"] = p.CreatedAt,
            ["kids"] = kids,
        };
    }

    /// <summary>
    /// Names the phone phone_number and sends verified as 1 or 0, unlike ParentAsync, which uses
    /// phone and omits the flag.
    /// </summary>
    public static JsonObject User(ParentRow p) => new()
    {
        ["id"] = p.Id,
        ["name"] = p.Name,
        ["title"] = p.Title,
        ["email"] = p.Email,
        ["created_at"] = p.CreatedAt,
        ["updated_at"] = p.UpdatedAt,
        ["phone_number"] = p.Phone,
        ["zalo_id"] = null,
        ["is_verified"] = p.Verified ? 1 : 0,
        ["status"] = p.Status,
        ["last_login"] = p.LastLogin,
    };
}
