using System.Text.RegularExpressions;

namespace KidMotion.Server.Storage;

/// <summary>
/// The PostgreSQL schema: the SQLite migrations step by step, with PostgreSQL's types. The table
/// schema_version counts how many steps have been applied.
/// </summary>
internal static partial class PostgresSchema
{
    public static readonly string[] Migrations = SqliteSchema.Migrations.Select(Translate).ToArray();

    /// <summary>The few spellings that differ; everything else in our schema is common SQL.</summary>
    internal static string Translate(string sqlite)
    {
        var sql = sqlite
            .Replace("INTEGER PRIMARY KEY AUTOINCREMENT", "BIGSERIAL PRIMARY KEY")
            .Replace("INTEGER", "BIGINT");
        // challenge ids are random texts; lists break ties by insertion, which SQLite's rowid gives for free
        sql = sql.Replace("CREATE TABLE challenges (\n    id TEXT PRIMARY KEY,", "CREATE TABLE challenges (\n    id TEXT PRIMARY KEY,\n    seq BIGSERIAL NOT NULL,");
        // SQLite's MIN and MAX of two values are PostgreSQL's LEAST and GREATEST
        sql = sql.Replace("MIN(user1, user2)", "LEAST(user1, user2)").Replace("MAX(user1, user2)", "GREATEST(user1, user2)");
        // a comparison is a boolean in PostgreSQL, a 0 or 1 in SQLite; the view sums them
        return Comparison().Replace(sql, "CASE WHEN $1 = $2 THEN 1 ELSE 0 END AS $3");
    }

    [GeneratedRegex(@"\b(result) = (-?[0-9]+) AS (\w+)")]
    private static partial Regex Comparison();
}
