using System.Text;
using System.Text.Json;

namespace KidMotion.Engine.Storage;

/// <summary>
/// Key-value store of texts kept in one JSON object file (key → text). Changes live in memory
/// until <see cref="Save"/>, which replaces the file atomically.
/// A damaged file never stops the app: every entry that can still be read is kept, the rest is
/// reported to the log, and the damaged file is copied aside (".bad") before anything overwrites it.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Suffix of the copy kept of a file that could not be read completely.</summary>
    public const string BadCopySuffix = ".bad";

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly object gate = new();
    // writes go one at a time, and a picture older than the one on disk is not written
    private readonly object writeGate = new();
    private long taken, written;
    private readonly object chainGate = new();
    private Task beside = Task.CompletedTask;

    /// <param name="filePath">the store's file; its folder is created on the first save</param>
    /// <param name="warn">where problems with the file are reported; defaults to the engine log</param>
    public SettingsStore(string filePath, Action<string>? warn = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.warn = warn ?? Log.Warn;
        Reload();
    }

    public string FilePath { get; }

    public bool Has(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent.</summary>
    public string Get(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[key] = value;
    }

    public void Delete(string key)
    {
        lock (gate) values.Remove(key);
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    /// <summary>
    /// Writes every entry to the file (temp file, flush to disk, rename). A disk that refuses the
    /// write is reported to the log and gives false; the entries stay in memory for the next save.
    /// </summary>
    public bool Save()
    {
        var (bytes, n) = Snapshot();
        return Write(bytes, n);
    }

    /// <summary>
    /// Like <see cref="Save"/>, but only the entries are taken now: the file is written on another
    /// thread, so the caller (a frame) does not wait for the disk. <see cref="Flush"/> waits for it.
    /// </summary>
    public void SaveBeside()
    {
        var (bytes, n) = Snapshot();
        lock (chainGate) beside = beside.ContinueWith(_ => Write(bytes, n), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every <see cref="SaveBeside"/> so far is on disk (or was refused).</summary>
    public void Flush()
    {
        Task last;
        lock (chainGate) last = beside;
        last.Wait();
    }

    private (byte[] Bytes, long Number) Snapshot()
    {
        lock (gate)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in values) writer.WriteString(k, v);
                writer.WriteEndObject();
            }
            return (buffer.ToArray(), ++taken);
        }
    }

    private bool Write(byte[] bytes, long number)
    {
        lock (writeGate)
        {
            if (number <= written) return true; // a newer picture is on disk already
            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes);
                written = number;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"settings: cannot save {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Reads the file again. Entries read from it replace the in-memory ones; keys that cannot be
    /// read keep their current values.
    /// </summary>
    public void Reload()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            // a file left open to others (an old build, a restored backup) is narrowed to the owner
            if (AtomicFile.RestrictToOwner(FilePath)) Log.Info($"settings: {FilePath} was readable by others; restricted to the owner");
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"settings: cannot read {FilePath}: {e.Message}; starting with what is in memory");
            return;
        }

        var read = Parse(bytes, out string? problem);
        lock (gate)
        {
            foreach (var (k, v) in read) values[k] = v;
        }
        if (problem is null) return;

        // the copy is written like any other save, so it is either whole or not there at all
        string copy = FilePath + BadCopySuffix;
        string kept;
        try
        {
            AtomicFile.WriteAllBytes(copy, bytes);
            kept = $"original copied to {copy}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"no copy of the original kept ({e.Message})";
        }
        warn($"settings: {FilePath} is damaged ({problem}); kept {read.Count} readable entries, {kept}");
    }

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // Reads entries one by one; when the file is damaged, reads on past the damage so that one bad
    // byte costs at most the entry it sits in.
    private static List<KeyValuePair<string, string>> Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        if (json.IsEmpty)
        {
            problem = "empty file";
            return new();
        }
        var result = ParseStrict(json, out problem, out bool broken);
        if (!broken) return result;

        var known = new HashSet<string>(result.Select(e => e.Key), StringComparer.Ordinal);
        foreach (var entry in Salvage(json))
            if (known.Add(entry.Key)) result.Add(entry);
        return result;
    }

    private static List<KeyValuePair<string, string>> ParseStrict(ReadOnlySpan<byte> json, out string? problem, out bool broken)
    {
        var result = new List<KeyValuePair<string, string>>();
        problem = null;
        broken = false;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "not a JSON object";
                broken = true;
                return result;
            }
            int skipped = 0;
            while (true)
            {
                if (!reader.Read())
                {
                    problem = "ends early";
                    broken = true;
                    break;
                }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                if (!reader.Read())
                {
                    problem = "ends early";
                    broken = true;
                    break;
                }
                if (reader.TokenType == JsonTokenType.String)
                {
                    result.Add(new(key, reader.GetString()!));
                }
                else
                {
                    skipped++;
                    if (!reader.TrySkip())
                    {
                        problem = "ends early";
                        broken = true;
                        break;
                    }
                }
            }
            if (problem is null && skipped > 0) problem = $"{skipped} entries are not texts";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            problem = $"invalid JSON near byte {reader.BytesConsumed}";
            broken = true;
        }
        return result;
    }

    // Finds every whole "key": "text" pair in a damaged file. After anything it cannot read it
    // starts again at the next place where an entry may begin (a comma or a line break before a quote).
    private static List<KeyValuePair<string, string>> Salvage(ReadOnlySpan<byte> s)
    {
        var found = new List<KeyValuePair<string, string>>();
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            if (TryEntry(s, ref i, out var entry))
            {
                found.Add(entry);
                continue;
            }
            i = NextEntryStart(s, start + 1);
        }
        return found;
    }

    private static bool TryEntry(ReadOnlySpan<byte> s, ref int i, out KeyValuePair<string, string> entry)
    {
        entry = default;
        int p = SkipSpace(s, i);
        if (p < s.Length && (s[p] == (byte)',' || s[p] == (byte)'{')) p = SkipSpace(s, p + 1);
        if (!TryString(s, ref p, out var key)) return false;
        p = SkipSpace(s, p);
        if (p >= s.Length || s[p] != (byte)':') return false;
        p = SkipSpace(s, p + 1);
        if (!TryString(s, ref p, out var value)) return false;
        // a value must end where an entry ends, or it may be the front half of a damaged one
        int after = SkipSpace(s, p);
        if (after < s.Length && s[after] != (byte)',' && s[after] != (byte)'}') return false;
        entry = new(key, value);
        i = p;
        return true;
    }

    private static bool TryString(ReadOnlySpan<byte> s, ref int p, out string text)
    {
        text = "";
        if (p >= s.Length || s[p] != (byte)'"') return false;
        int end = p + 1;
        while (end < s.Length && s[end] != (byte)'"')
        {
            if (s[end] < 0x20) return false;   // a raw line break: the closing quote is gone
            end += s[end] == (byte)'\\' ? 2 : 1;
        }
        if (end >= s.Length) return false;
        try
        {
            var reader = new Utf8JsonReader(s[p..(end + 1)]);
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
            text = reader.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            return false;
        }
        p = end + 1;
        return true;
    }

    private static int NextEntryStart(ReadOnlySpan<byte> s, int from)
    {
        for (int i = Math.Max(from, 0); i < s.Length; i++)
        {
            if (s[i] != (byte)',' && s[i] != (byte)'\n' && s[i] != (byte)'{') continue;
            int q = SkipSpace(s, i + 1);
            if (q < s.Length && s[q] == (byte)'"') return i;
        }
        return s.Length;
    }

    private static int SkipSpace(ReadOnlySpan<byte> s, int p)
    {
        while (p < s.Length && s[p] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') p++;
        return p;
    }
}
