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
        byte[] bytes;
        lock (gate)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in values) writer.WriteString(k, v);
                writer.WriteEndObject();
            }
            bytes = buffer.ToArray();
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"settings: cannot save {FilePath}: {e.Message}");
            return false;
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

        string copy = FilePath + BadCopySuffix;
        try
        {
            File.WriteAllBytes(copy, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            copy = $"(no copy kept: {e.Message})";
        }
        warn($"settings: {FilePath} is damaged ({problem}); kept {read.Count} readable entries, original copied to {copy}");
    }

    // Reads entries one by one so that a file cut short still yields everything before the cut.
    private static List<KeyValuePair<string, string>> Parse(byte[] bytes, out string? problem)
    {
        var result = new List<KeyValuePair<string, string>>();
        problem = null;
        if (bytes.Length == 0)
        {
            problem = "empty file";
            return result;
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "not a JSON object";
                return result;
            }
            int skipped = 0;
            while (true)
            {
                if (!reader.Read())
                {
                    problem = "ends early";
                    break;
                }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                if (!reader.Read())
                {
                    problem = "ends early";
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
                        break;
                    }
                }
            }
            if (problem is null && skipped > 0) problem = $"{skipped} entries are not texts";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            problem = $"invalid JSON near byte {reader.BytesConsumed}";
        }
        return result;
    }
}
