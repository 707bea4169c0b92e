using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace KidMotion.Engine.Storage;

/// <summary>
/// Store for credentials (the bearer token). Each value is sealed with AES-GCM under a random
/// 256-bit key that lives in its own file, readable by the owner only, next to the sealed values;
/// neither file is the settings file. Values never go to the log.
/// </summary>
public sealed class ProtectedStore
{
    public const string DataFileName = "protected.json";
    public const string KeyFileName = "protected.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly object gate = new();
    private byte[]? key;

    /// <param name="folder">the user's data folder; both files are kept there</param>
    /// <param name="warn">where problems are reported (never with a value); defaults to the engine log</param>
    public ProtectedStore(string folder, Action<string>? warn = null)
    {
        Folder = Path.GetFullPath(folder);
        this.warn = warn ?? Log.Warn;
        Load();
    }

    public string Folder { get; }
    public string DataPath => Path.Combine(Folder, DataFileName);
    public string KeyPath => Path.Combine(Folder, KeyFileName);

    public bool Has(string name)
    {
        lock (gate) return values.ContainsKey(name);
    }

    /// <summary>The value under <paramref name="name"/>, or null when absent or unreadable.</summary>
    public string? Get(string name)
    {
        lock (gate) return values.TryGetValue(name, out var v) ? v : null;
    }

    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[name] = value;
    }

    public void Delete(string name)
    {
        lock (gate) values.Remove(name);
    }

    /// <summary>
    /// Seals every value and writes the data file atomically (creating the key on first use).
    /// A disk that refuses the write is reported to the log and gives false.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            try
            {
                SaveLocked();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"protected store: cannot save in {Folder}: {e.Message}");
                return false;
            }
        }
    }

    private void SaveLocked()
    {
        key ??= CreateKey();
        using var aes = new AesGcm(key, TagSize);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in values) writer.WriteString(name, Seal(aes, name, value));
            writer.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(DataPath, buffer.ToArray(), OwnerOnly);
    }

    public override string ToString() => $"ProtectedStore({Folder}, {values.Count} entries)";

    private void Load()
    {
        key = ReadKey();
        // a folder where the file belongs would refuse every save, so no login would ever be kept
        if (Directory.Exists(DataPath))
        {
            var aside = DataPath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                Directory.Move(DataPath, aside);
                warn($"protected store: {DataPath} was a folder; set aside as {aside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"protected store: {DataPath} is a folder and cannot be set aside: {e.Message}");
            }
            return;
        }
        if (!File.Exists(DataPath)) return;
        if (AtomicFile.RestrictToOwner(DataPath)) warn($"protected store: {DataPath} was readable by others; restricted to the owner");

        var sealedValues = new List<KeyValuePair<string, string>>();
        try
        {
            var bytes = File.ReadAllBytes(DataPath);
            // an editor may have saved it with a byte-order mark, which the JSON reader refuses
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"protected store: {DataPath} is not a JSON object; starting empty");
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // a null or a number where a sealed text belongs: that value is gone, the others are not
                if (entry.Value.ValueKind == JsonValueKind.String) sealedValues.Add(new(entry.Name, entry.Value.GetString()!));
                else warn($"protected store: the value under \"{entry.Name}\" is not a sealed text; ignored");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn($"protected store: cannot read {DataPath} ({e.GetType().Name}); starting empty");
            return;
        }
        if (sealedValues.Count == 0) return;
        if (key is null)
        {
            warn($"protected store: {KeyPath} is missing or invalid; {sealedValues.Count} stored values cannot be opened");
            return;
        }

        using var aes = new AesGcm(key, TagSize);
        foreach (var (name, sealedText) in sealedValues)
        {
            var opened = Open(aes, name, sealedText);
            if (opened is null) warn($"protected store: the value under \"{name}\" cannot be opened; ignored");
            else values[name] = opened;
        }
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(KeyPath);
                if ((mode & ~OwnerOnly) != 0)
                {
                    warn($"protected store: {KeyPath} was readable by others; restricted to the owner");
                    File.SetUnixFileMode(KeyPath, OwnerOnly);
                }
            }
            var bytes = File.ReadAllBytes(KeyPath);
            if (bytes.Length == KeySize) return bytes;
            warn($"protected store: {KeyPath} has the wrong size; a new key will be made");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"protected store: cannot read {KeyPath}: {e.Message}");
        }
        return null;
    }

    private byte[] CreateKey()
    {
        AtomicFile.CreateFolder(Folder);
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(KeyPath, fresh, OwnerOnly);
        return fresh;
    }

    // layout: nonce | tag | ciphertext, Base64; the entry's name is bound in as associated data
    private static string Seal(AesGcm aes, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var output = new byte[NonceSize + TagSize + plain.Length];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(name));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(output);
    }

    private static string? Open(AesGcm aes, string name, string sealedText)
    {
        try
        {
            var input = Convert.FromBase64String(sealedText);
            if (input.Length < NonceSize + TagSize) return null;
            var plain = new byte[input.Length - NonceSize - TagSize];
            aes.Decrypt(input.AsSpan(0, NonceSize), input.AsSpan(NonceSize + TagSize), input.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
