/*
 * Checks that ProtectedStore returns what was saved while its files neither show the text nor open
 * up to other users. Each test saves through one store; the round trip and tampering tests then
 * open further stores on the same folder, so that values come from disk and not from memory.
 * Warnings are collected to check both that they appear and what they reveal.
 */
using System.Runtime.Versioning;
using System.Text;
using KidMotion.Engine.Storage;

namespace KidMotion.Engine.Tests.Storage;

public class ProtectedStoreTests
{
    /// <summary>
    /// The tests search the files and the warnings for pieces of this text, so a new value needs
    /// matching search strings.
    /// </summary>
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.secret-bearer-token-value";

    [Fact]
    public void A_token_round_trips_and_is_not_readable_on_disk()
    {
        using var dir = new TempFolder();
        var warnings = new List<string>();
        var store = new ProtectedStore(dir.Path, warnings.Add);
        store.Set("TOKEN", Token);
        store.Save();

        var again = new ProtectedStore(dir.Path, warnings.Add);
        Assert.Equal(Token, again.Get("TOKEN"));
        Assert.Empty(warnings);

        foreach (var file in Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            // The bytes are read both as UTF-8 and as UTF-16, because text stored in one encoding
            // would go unseen in the other.
            Assert.DoesNotContain("secret-bearer-token", Encoding.UTF8.GetString(bytes));
            Assert.DoesNotContain("secret-bearer-token", Encoding.Unicode.GetString(bytes));
        }
        Assert.DoesNotContain(Token, again.ToString());
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void The_key_file_is_owner_only()
    {
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path, _ => { });
        store.Set("TOKEN", Token);
        store.Save();
        // Both files are checked, since key and data together are what opens a value.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.DataPath));
    }

    [Fact]
    public void Without_its_key_or_with_a_tampered_value_the_token_is_absent_and_the_warning_does_not_show_it()
    {
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path, _ => { });
        store.Set("TOKEN", Token);
        store.Set("OTHER", "kept");
        store.Save();

        // a value moved under another name does not open (the name is bound in)
        var text = File.ReadAllText(store.DataPath);
        var doc = System.Text.Json.JsonDocument.Parse(text).RootElement;
        // Both names now carry the value sealed for OTHER. It opens under its own name and not
        // under TOKEN, so one entry survives and there is one warning.
        var swapped = $"{{\"TOKEN\": \"{doc.GetProperty("OTHER").GetString()}\", \"OTHER\": \"{doc.GetProperty("OTHER").GetString()}\"}}";
        File.WriteAllText(store.DataPath, swapped);
        var warnings = new List<string>();
        var tampered = new ProtectedStore(dir.Path, warnings.Add);
        Assert.Null(tampered.Get("TOKEN"));
        Assert.Equal("kept", tampered.Get("OTHER"));
        Assert.Single(warnings);

        // With the key gone, not even values sealed under the right name can be opened; the store
        // must still be constructed, report the loss and treat the token as absent.
        File.Delete(store.KeyPath);
        warnings.Clear();
        var keyless = new ProtectedStore(dir.Path, warnings.Add);
        Assert.False(keyless.Has("TOKEN"));
        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.DoesNotContain("secret", w));
    }
}
