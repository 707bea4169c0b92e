/*
 * Checks how SettingsStore keeps text values across saves, reloads, damaged files and failing
 * disks. Set and Delete change only memory, Save writes the file, and a second store on the same
 * path shows what really reached the disk. Warnings go to a callback, so the tests can tell a
 * quiet start from a salvage or a failed save. Each test works in its own TempFolder.
 */
using System.Text;
using KidMotion.Engine.Storage;

namespace KidMotion.Engine.Tests.Storage;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_a_new_store_on_the_same_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new SettingsStore(path, _ => { });
        // Non-ASCII text, and below it text with quotes and backslashes, must come back unchanged
        // after being escaped in JSON.
        store.Set("A", "một");
        store.Set("B", "{\"x\":\"quoted \\\" text\"}");
        store.Set("C", "gone soon");
        store.Delete("C");
        Assert.False(File.Exists(path));   // nothing is written before Save
        store.Save();

        var again = new SettingsStore(path, _ => { });
        Assert.True(again.Has("A"));
        Assert.Equal("một", again.Get("A"));
        Assert.Equal("{\"x\":\"quoted \\\" text\"}", again.Get("B"));
        Assert.False(again.Has("C"));
        // A deleted key behaves like one that was never set: the caller's fallback is returned, or
        // an empty text if none is given.
        Assert.Equal("fallback", again.Get("C", "fallback"));
        Assert.Equal("", again.Get("missing"));
    }

    [Fact]
    public void A_missing_file_starts_empty_without_a_warning()
    {
        using var dir = new TempFolder();
        var warnings = new List<string>();
        var store = new SettingsStore(dir.File("none.json"), warnings.Add);
        Assert.Empty(store.Keys);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Pairs file content with the keys that must still be readable. Empty content counts as damage
    /// and leads to a warning and a copy, whereas a missing file starts quietly.
    /// </summary>
    public static TheoryData<string, string[]> DamagedFiles => new()
    {
        // cut off in the middle of the third value
        { "{\n  \"A\": \"1\",\n  \"B\": \"2\",\n  \"C\": \"thr", new[] { "A", "B" } },
        // cut off after a key
        { "{\"A\": \"1\", \"B\"", new[] { "A" } },
        // garbage in the middle: the entries after it are still read
        { "{\"A\": \"1\", \"B\": @@@, \"C\": \"3\"}", new[] { "A", "C" } },
        // a value that is not a text is skipped, the rest is read
        { "{\"A\": \"1\", \"N\": 42, \"C\": \"3\"}", new[] { "A", "C" } },
        { "[\"not\", \"an object\"]", new string[0] },
        { "", new string[0] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_what_can_be_read_warns_and_keeps_a_copy(string content, string[] readable)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var warnings = new List<string>();

        var store = new SettingsStore(path, warnings.Add);

        // Both sides are sorted so that the comparison depends on which keys survive and not on
        // their order.
        Assert.Equal(readable.OrderBy(k => k), store.Keys.OrderBy(k => k));
        Assert.Single(warnings);
        Assert.Equal(content, File.ReadAllText(path + SettingsStore.BadCopySuffix));

        // saving again writes a whole, readable file with the salvaged keys
        store.Set("Z", "new");
        store.Save();
        var reread = new List<string>();
        var again = new SettingsStore(path, reread.Add);
        // The first save after the salvage replaces the damaged file, so the next store has
        // nothing to complain about.
        Assert.Empty(reread);
        Assert.Equal(readable.Append("Z").OrderBy(k => k), again.Keys.OrderBy(k => k));
    }

    [Fact]
    public void Reloading_a_damaged_file_leaves_unreadable_keys_at_their_current_values()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new SettingsStore(path, _ => { });
        store.Set("A", "old-a");
        store.Set("B", "old-b");
        store.Save();

        // A is whole and B breaks off inside its value. Reload takes the new A but keeps the old B
        // from memory; a fresh store would have no earlier value for B to fall back on.
        File.WriteAllText(path, "{\"A\": \"new-a\", \"B\": \"new-");
        store.Reload();

        Assert.Equal("new-a", store.Get("A"));
        Assert.Equal("old-b", store.Get("B"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crashed_save_is_ignored_and_the_old_file_is_intact()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new SettingsStore(path, _ => { });
        store.Set("A", "saved");
        store.Save();
        var before = File.ReadAllBytes(path);

        // a save that died after writing half of its temp file
        File.WriteAllText(path + AtomicFile.TempSuffix, "{\"A\": \"half-writ");
        // Dates the leftover one minute beyond StaleTempAge, so that it counts as abandoned and
        // not as belonging to a save still running.
        File.SetLastWriteTimeUtc(path + AtomicFile.TempSuffix, DateTime.UtcNow - AtomicFile.StaleTempAge - TimeSpan.FromMinutes(1));
        var warnings = new List<string>();
        var after = new SettingsStore(path, warnings.Add);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("saved", after.Get("A"));
        // The leftover is no damage to the settings file itself, so opening the store must stay
        // silent.
        Assert.Empty(warnings);

        // and the next save replaces the leftover and the file cleanly
        after.Set("B", "next");
        after.Save();
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        Assert.Equal("next", new SettingsStore(path, _ => { }).Get("B"));
    }

    [Fact]
    public void The_file_is_plain_JSON_of_texts()
    {
        using var dir = new TempFolder();
        // Puts the file two folder levels below the temporary one, so saving into nested folders
        // is covered as well.
        var path = dir.File("sub/folder/settings.json");
        var store = new SettingsStore(path, _ => { });
        store.Set("K", "Xin chào");
        store.Save();
        // Read with a general JSON parser and not with the store, so the format on disk is checked
        // independently.
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal("Xin chào", json.RootElement.GetProperty("K").GetString());
    }

    [Fact]
    public void A_disk_that_refuses_the_save_is_reported_and_the_values_wait_for_the_next_save()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "settings.json");
        var warnings = new List<string>();
        var store = new SettingsStore(path, warnings.Add);
        store.Set("A", "1");

        // A failed save returns false and warns instead of throwing, and the value stays in
        // memory.
        Assert.False(store.Save());
        Assert.Single(warnings);
        Assert.Equal("1", store.Get("A"));

        // With the file out of the way, the same store can create the folder and write the value
        // it still holds, without another Set.
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal("1", new SettingsStore(path, _ => { }).Get("A"));
    }
}
