/*
 * Migrates an empty SQLite file and an empty PostgreSQL database, then compares what their
 * catalogues report as plain text lines. The test passes DescribeSqlite and DescribePostgres to
 * ReadAsync, takes out the lines PostgreSQL alone may have, and reports the set difference in both
 * directions. Both describers word their lines through Column, Action and Index, so equal schemas
 * give equal strings; a change of wording in one describer alone shows up as a difference. Each
 * line names its table, because the order of lines is not compared.
 */
using System.Data.Common;
using System.Text.RegularExpressions;
using KidMotion.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace KidMotion.Server.Tests;

/// <summary>
/// Each engine has its own migration list. Both are migrated from empty and described in one
/// neutral form (tables, columns with type, nullability and default, keys, references, indexes,
/// views), read back from each engine's catalogue: the two must match.
/// </summary>
public class SchemaParityTests
{
    /// <summary>What PostgreSQL has that SQLite gives without a column.</summary>
    private static readonly string[] PostgresOnly = ["column challenges.seq integer not-null auto"];

    [Fact]
    public async Task Both_engines_migrate_to_the_same_schema()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-schema-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            List<string> sqlite, postgres;
            // The store lives in its own block so that it is disposed before the finally block
            // deletes the folder; the list of lines outlives it.
            await using (IStore lite = new SqliteStore(Path.Combine(folder, "parity.db")))
            {
                await lite.MigrateAsync();
                sqlite = await lite.ReadAsync(DescribeSqlite);
            }
            // The prefix and 16 hex digits make a 26-character name, well under PostgreSQL's
            // 63-byte limit, where longer names are cut.
            await using (IStore pg = new PostgresStore(PgCluster.Database("kt_schema_" + Guid.NewGuid().ToString("N")[..16]), NullLogger.Instance))
            {
                await pg.MigrateAsync();
                postgres = await pg.ReadAsync(DescribePostgres);
            }

            // Two empty descriptions would match each other, so these two known lines prove that
            // the reader found something and that the wording is as expected.
            Assert.Contains("table kid_tallies", sqlite);
            Assert.Contains("column kids.deleted integer not-null 0", sqlite);
            // A migration added to one list alone fails here, even if it leaves the resulting
            // schema unchanged.
            Assert.Equal(SqliteSchema.Migrations.Length, PostgresSchema.Migrations.Length);
            // Remove returns false when the line is absent, so an entry that PostgreSQL no longer
            // reports fails with its own text instead of lingering in the list.
            foreach (var extra in PostgresOnly)
                Assert.True(postgres.Remove(extra), extra);
            // one line per difference on failure, not two long lists
            var differences = sqlite.Except(postgres).Select(l => "only in SQLite: " + l)
                .Concat(postgres.Except(sqlite).Select(l => "only in PostgreSQL: " + l)).ToList();
            // Except works on sets, so order and repeats do not count. A column whose default
            // differs gives two lines, one for each engine.
            Assert.True(differences.Count == 0, string.Join("\n", differences));
        }
        finally
        {
            // Disposed SQLite connections go back to a pool that keeps the file open, which can
            // block the delete on Windows. This empties the pools of the whole process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// SQLite's INTEGER holds 64 bits, so PostgreSQL's integer and bigint both count as its equal.
    /// A type not listed passes through in lower case and has to match literally.
    /// </summary>
    private static string Type(string declared) => declared.ToLowerInvariant() switch
    {
        "integer" or "bigint" => "integer",
        "text" => "text",
        var other => other,
    };

    /// <summary>
    /// Column("kids", "deleted", "INTEGER", true, "0") gives "column kids.deleted integer not-null
    /// 0". With a null default the line ends after the nullability, without a trailing space.
    /// </summary>
    private static string Column(string table, string name, string type, bool notNull, string? dflt) =>
        $"column {table}.{name} {Type(type)} {(notNull ? "not-null" : "null")}{(dflt is null ? "" : " " + dflt)}";

    private static string Action(string action) => action.ToLowerInvariant().Replace(' ', '-');

    private static List<string> DescribeSqlite(Sql q)
    {
        var lines = new List<string>();
        // The name filter drops SQLite's internal tables, such as sqlite_sequence, which appears
        // once a table uses AUTOINCREMENT. The CREATE text is fetched too, for the auto check
        // below.
        var objects = q.Query("SELECT type, name, sql FROM sqlite_master WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite_%'",
            r => (Type: r.GetString(0), Name: r.GetString(1), Sql: r.GetString(2)));
        foreach (var (kind, table, create) in objects)
        {
            var columns = q.Query("SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info(@t)",
                r => (Name: r.GetString(0), Type: r.GetString(1), NotNull: r.GetInt64(2) == 1, Default: r.IsDBNull(3) ? null : r.GetString(3), Pk: r.GetInt32(4)),
                ("@t", table));
            // A view is compared by its column names and their order only; its types, defaults and
            // query text stay out of the comparison.
            if (kind == "view")
            {
                lines.Add($"view {table} ({string.Join(", ", columns.Select(c => c.Name))})");
                continue;
            }
            lines.Add("table " + table);
            foreach (var c in columns)
            {
                var auto = Regex.IsMatch(create, $@"\b{c.Name}\s+INTEGER\s+PRIMARY\s+KEY\s+AUTOINCREMENT", RegexOptions.IgnoreCase);
                // a key column never holds NULL in our rows, whatever SQLite would allow
                lines.Add(Column(table, c.Name, c.Type, c.NotNull || c.Pk > 0, auto ? "auto" : c.Default));
            }
            // Sorted by place in the key, not in the table: columns a, b with PRIMARY KEY (b, a)
            // read "(b, a)". A table without a key gives "()".
            lines.Add($"primary key {table} ({string.Join(", ", columns.Where(c => c.Pk > 0).OrderBy(c => c.Pk).Select(c => c.Name))})");
            lines.AddRange(q.Query("SELECT \"from\", \"table\", \"to\", on_delete FROM pragma_foreign_key_list(@t)",
                r => $"reference {table}.{r.GetString(0)} -> {r.GetString(1)}.{r.GetString(2)} on-delete {Action(r.GetString(3))}", ("@t", table)));
            var indexes = q.Query("SELECT name, \"unique\", origin, partial FROM pragma_index_list(@t)",
                r => (Name: r.GetString(0), Unique: r.GetInt64(1) == 1, Origin: r.GetString(2), Partial: r.GetInt64(3) == 1), ("@t", table));
            // The key was already described from the columns, and an INTEGER PRIMARY KEY has no
            // index of its own to list.
            foreach (var ix in indexes.Where(i => i.Origin != "pk"))
            {
                var keys = q.Query("SELECT cid, name, \"desc\" FROM pragma_index_xinfo(@i) WHERE key = 1 ORDER BY seqno",
                    r => (r.GetInt64(0) == -2 ? "<expr>" : r.GetString(1)) + (r.GetInt64(2) == 1 ? " desc" : ""), ("@i", ix.Name));
                lines.Add(Index(table, ix.Origin == "u" ? null : ix.Name, ix.Unique, ix.Partial, keys));
            }
        }
        return lines;
    }

    /// <summary>A constraint's index is named by its table and keys (each engine names those itself), any other by its own name.</summary>
    private static string Index(string table, string? name, bool unique, bool partial, IEnumerable<string> keys) =>
        $"{(name is null ? "unique constraint" : unique ? "unique index " + name : "index " + name)} on {table} ({string.Join(", ", keys)}){(partial ? " partial" : "")}";

    private static List<string> DescribePostgres(Sql q)
    {
        var lines = new List<string>();
        // The table holding the schema version is left out here and in the index query, so that it
        // does not count as a difference.
        var tables = q.Query("""
            SELECT table_name, table_type FROM information_schema.tables
            WHERE table_schema = current_schema() AND table_name <> 'schema_version'
            """, r => (Name: r.GetString(0), View: r.GetString(1) == "VIEW"));
        foreach (var (table, view) in tables)
        {
            var columns = q.Query("""
                SELECT column_name, data_type, is_nullable = 'NO', column_default FROM information_schema.columns
                WHERE table_schema = current_schema() AND table_name = @t ORDER BY ordinal_position
                """, r => (Name: r.GetString(0), Type: r.GetString(1), NotNull: r.GetBoolean(2), Default: r.IsDBNull(3) ? null : r.GetString(3)),
                ("@t", table));
            if (view)
            {
                lines.Add($"view {table} ({string.Join(", ", columns.Select(c => c.Name))})");
                continue;
            }
            lines.Add("table " + table);
            foreach (var c in columns)
            {
                // PostgreSQL writes defaults as expressions: a nextval(...) call becomes "auto",
                // the word used for AUTOINCREMENT, and a closing cast is cut, so 'x'::text becomes
                // 'x'. A plain 0 stays as it is.
                var dflt = c.Default is null ? null
                    : c.Default.StartsWith("nextval(", StringComparison.Ordinal) ? "auto"
                    : Regex.Replace(c.Default, "::[a-z ]+$", "");
                lines.Add(Column(table, c.Name, c.Type, c.NotNull, dflt));
            }
        }
        // Only the first column pair of each constraint is joined, so this describes single-column
        // references. The action comes as one letter and is spelled out in SQLite's words before
        // Action formats it: "a" becomes "NO ACTION", then "no-action".
        lines.AddRange(q.Query("""
            SELECT t.relname, a.attname, f.relname, af.attname, c.confdeltype::text
            FROM pg_constraint c
            JOIN pg_class t ON t.oid = c.conrelid JOIN pg_class f ON f.oid = c.confrelid
            JOIN pg_attribute a ON a.attrelid = c.conrelid AND a.attnum = c.conkey[1]
            JOIN pg_attribute af ON af.attrelid = c.confrelid AND af.attnum = c.confkey[1]
            WHERE c.contype = 'f' AND t.relnamespace = current_schema()::regnamespace
            """, r => $"reference {r.GetString(0)}.{r.GetString(1)} -> {r.GetString(2)}.{r.GetString(3)} on-delete "
                + Action(r.GetString(4) switch { "c" => "CASCADE", "a" => "NO ACTION", "r" => "RESTRICT", "n" => "SET NULL", "d" => "SET DEFAULT", var x => x })));
        // indkey and indoption count from 0 while pg_get_indexdef counts from 1, hence k - 1. An
        // indkey of 0 marks an expression, the lowest bit of indoption means descending, and
        // indnkeyatts leaves out INCLUDE columns.
        var indexes = q.Query("""
            SELECT t.relname, i.relname, ix.indisunique, ix.indisprimary, ix.indpred IS NOT NULL,
                   EXISTS (SELECT 1 FROM pg_constraint c WHERE c.conindid = ix.indexrelid AND c.contype = 'u'),
                   (SELECT string_agg(CASE WHEN ix.indkey[k - 1] = 0 THEN '<expr>' ELSE pg_get_indexdef(ix.indexrelid, k, true) END
                           || CASE WHEN ix.indoption[k - 1] & 1 = 1 THEN ' desc' ELSE '' END, ', ' ORDER BY k)
                    FROM generate_series(1, ix.indnkeyatts) k)
            FROM pg_index ix JOIN pg_class i ON i.oid = ix.indexrelid JOIN pg_class t ON t.oid = ix.indrelid
            WHERE t.relnamespace = current_schema()::regnamespace AND t.relname <> 'schema_version'
            """, r => (Table: r.GetString(0), Name: r.GetString(1), Unique: r.GetBoolean(2), Primary: r.GetBoolean(3),
                Partial: r.GetBoolean(4), Constraint: r.GetBoolean(5), Keys: r.GetString(6)));
        foreach (var ix in indexes)
        {
            // The primary test comes first because a key's index is unique too. A constraint
            // passes a null name, so the names the engines generate are not compared.
            lines.Add(ix.Primary ? $"primary key {ix.Table} ({ix.Keys})"
                : Index(ix.Table, ix.Constraint ? null : ix.Name, ix.Unique, ix.Partial, ix.Keys.Split(", ")));
        }
        // a table without a key says so, as SQLite's description of it does
        foreach (var (table, view) in tables)
        {
            if (!view && !indexes.Any(i => i.Primary && i.Table == table))
                lines.Add($"primary key {table} ()");
        }
        return lines;
    }
}
