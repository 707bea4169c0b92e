/*
 * Damages, blocks or contends for the files behind SettingsStore, ProtectedStore and FolderLock,
 * and checks what survives and what is reported. Most store tests follow one path: save a good
 * file, change it on disk, open a new store on it and compare the values and the collected
 * warnings. WriteFullStore and KeptExactly supply the large file and the count used for byte flips
 * and odd shapes. The remaining tests cover concurrent saves, Unix permissions and the hold on a
 * folder, each in its own TempFolder.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using KidMotion.Engine.Storage;

namespace KidMotion.Engine.Tests.Storage;

/// <summary>What the stores keep of files that were damaged, doubled or left open to others.</summary>
public class DamagedStoreTests
{
    /// <summary>
    /// Also the base for the expected counts in Shapes and for the limit in the byte-flip test, so
    /// those move with it.
    /// </summary>
    private const int Entries = 200;

    /// <summary>
    /// Saves a store of 200 entries and returns its path, the exact bytes on disk and the values
    /// put in. Callers damage a copy of the bytes and use the dictionary as the truth to compare
    /// against.
    /// </summary>
    private static (string Path, byte[] Bytes, Dictionary<string, string> Values) WriteFullStore(TempFolder dir)
    {
        var path = dir.File("settings.json");
        var store = new SettingsStore(path, _ => { });
        var values = new Dictionary<string, string>();
        // The remainder of i picks the kind of text, so the kinds alternate through the file. For
        // example, i = 2 gives the letter c repeated 12 times, from 'a' + 2 and 10 + 2.
        for (int i = 0; i < Entries; i++)
        {
            // texts like the real ones: plain, Vietnamese, and records kept as escaped JSON
            string value = (i % 3) switch
            {
                0 => $"giá trị số {i}",
                1 => $"{{\"_id\":{i},\"full_name\":\"Bé {i}\",\"note\":\"a, \\\"b\\\"\"}}",
                _ => new string((char)('a' + i % 26), 10 + i % 40),
            };
            values[$"KEY_{i:D3}"] = value;
            store.Set($"KEY_{i:D3}", value);
        }
        Assert.True(store.Save());
        return (path, File.ReadAllBytes(path), values);
    }

    /// <summary>
    /// Counts entries that are present with precisely the saved text. A key that survived with an
    /// altered value does not count, and neither does a missing key, whatever Get returns for it.
    /// </summary>
    private static int KeptExactly(SettingsStore store, Dictionary<string, string> values) =>
        values.Count(v => store.Has(v.Key) && store.Get(v.Key) == v.Value);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void One_changed_byte_costs_at_most_the_entry_it_sits_in(int seed)
    {
        using var dir = new TempFolder();
        var (path, bytes, values) = WriteFullStore(dir);
        // Seeded, so a failing case repeats with the same positions and the same changes.
        var random = new Random(seed);
        // twenty flips per seed, each on a fresh copy of the whole file
        for (int n = 0; n < 20; n++)
        {
            var damaged = (byte[])bytes.Clone();
            int at = random.Next(damaged.Length);
            // The mask runs from 1 to 255 and is never 0, so the XOR is certain to change the
            // byte.
            damaged[at] ^= (byte)random.Next(1, 256);
            File.WriteAllBytes(path, damaged);
            var store = new SettingsStore(path, _ => { });
            int kept = KeptExactly(store, values);
            // The floor is 198 of 200: one flip may cost two entries before the test fails.
            Assert.True(kept >= Entries - 2, $"byte {at} flipped: kept {kept} of {Entries}");
        }
    }

    /// <summary>
    /// Pairs a shape name with the fewest entries that must survive. For cuts the floor sits just
    /// under the share of the file that is left: 49 for a quarter, 99 for a half and 198 for 0.99.
    /// The margin allows for the entry the cut runs through and for entries of unequal length.
    /// </summary>
    public static TheoryData<string, int> Shapes => new()
    {
        // cut short: everything before the cut stays
        { "cut:0.25", Entries / 4 - 1 },
        { "cut:0.5", Entries / 2 - 1 },
        { "cut:0.99", Entries - 2 },
        // a byte-order mark in front of a valid file is fine
        { "bom", Entries },
        // valid JSON of the wrong shape holds nothing of ours
        { "array", 0 },
        { "text", 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Damaged_or_odd_files_keep_every_entry_that_is_still_whole(string shape, int atLeast)
    {
        using var dir = new TempFolder();
        var (path, bytes, values) = WriteFullStore(dir);
        // A cut shape carries its fraction after the four characters "cut:", so "cut:0.25" keeps
        // the first quarter of the bytes. The invariant culture makes the point a decimal
        // separator on every machine. The cut counts bytes, so it may also split a multi-byte
        // character.
        byte[] content = shape switch
        {
            "bom" => [0xEF, 0xBB, 0xBF, .. bytes],
            "array" => Encoding.UTF8.GetBytes("[\"KEY_000\", \"giá trị số 0\"]"),
            "text" => Encoding.UTF8.GetBytes("\"KEY_000\""),
            _ => bytes[..(int)(bytes.Length * double.Parse(shape[4..], System.Globalization.CultureInfo.InvariantCulture))],
        };
        File.WriteAllBytes(path, content);
        var warnings = new List<string>();
        var store = new SettingsStore(path, warnings.Add);

        int kept = KeptExactly(store, values);
        Assert.True(kept >= atLeast, $"{shape}: kept {kept}, expected at least {atLeast}");
        // An invented key would fail here too, since looking it up in values throws.
        Assert.All(store.Keys, k => Assert.Equal(values[k], store.Get(k)));   // nothing made up
        if (shape == "bom")
        {
            Assert.Empty(warnings);
            Assert.False(File.Exists(path + SettingsStore.BadCopySuffix));
        }
        else
        {
            Assert.Single(warnings);
            // The copy must match the damaged input byte for byte, not the entries salvaged from
            // it.
            Assert.Equal(content, File.ReadAllBytes(path + SettingsStore.BadCopySuffix));
        }
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_reported_as_not_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        // A is complete and B breaks off before its value, so loading has both something to
        // salvage and a reason to make a copy.
        File.WriteAllText(path, "{\"A\": \"1\", \"B\": ");
        // something that is not a file stands where the copy would go
        Directory.CreateDirectory(path + SettingsStore.BadCopySuffix);
        var warnings = new List<string>();
        var store = new SettingsStore(path, warnings.Add);

        Assert.Equal("1", store.Get("A"));
        // The failed copy is told within the one damage warning, not in a second one, and A is
        // still readable.
        var warning = Assert.Single(warnings);
        Assert.Contains("no copy of the original kept", warning);
        // The blocked copy must not leave its temporary file behind either.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public async Task Two_writers_on_one_file_never_leave_a_half_written_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var first = new SettingsStore(path, _ => { });
        var second = new SettingsStore(path, _ => { });
        // Each store holds 300 entries under its own prefix and never reloads, so either complete
        // file has 300 keys while a mixture or a fragment would show another count.
        for (int i = 0; i < 300; i++)
        {
            first.Set($"A{i}", new string('a', 50));
            second.Set($"B{i}", new string('b', 50));
        }
        // Puts a whole file in place before the readers start; with no file a store begins empty,
        // and that would count as a failure below.
        first.Save();
        using var stop = new CancellationTokenSource();
        int failures = 0;
        // Saves over and over until cancelled, so the 300 reads below meet files that are being
        // replaced.
        Task Writer(SettingsStore store) => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) store.Save();
        });
        var writers = new[] { Writer(first), Writer(second) };
        for (int reads = 0; reads < 300; reads++)
        {
            var warnings = new List<string>();
            var reader = new SettingsStore(path, warnings.Add);
            // whichever save won, the file is whole: all of one writer's entries, nothing damaged
            if (warnings.Count > 0 || reader.Keys.Count != 300) failures++;
        }
        // Both writers have to finish before the folder is searched, otherwise a temporary file of
        // a save still in progress could be found.
        stop.Cancel();
        await Task.WhenAll(writers);
        Assert.Equal(0, failures);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// SEALED in a row is replaced by a genuinely sealed value for OTHER before the file is
    /// written. The number says whether that entry is there to be recovered: 1 for rows that
    /// contain it, 0 for the others.
    /// </summary>
    [Theory]
    [InlineData("{\"TOKEN\": null}", 0)]
    [InlineData("{\"TOKEN\": 12, \"OTHER\": SEALED}", 1)]
    [InlineData("{\"TOKEN\": {\"a\": 1}, \"OTHER\": SEALED}", 1)]
    [InlineData("[]", 0)]
    public void A_protected_file_with_values_that_are_not_sealed_texts_keeps_the_rest(string content, int kept)
    {
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path, _ => { });
        store.Set("OTHER", "kept");
        store.Save();
        // Takes the sealed text from a real save, since it can only be opened with the key that
        // this folder's store uses.
        var sealedOther = System.Text.Json.JsonDocument.Parse(File.ReadAllText(store.DataPath)).RootElement.GetProperty("OTHER").GetString();
        File.WriteAllText(store.DataPath, content.Replace("SEALED", $"\"{sealedOther}\""));

        var warnings = new List<string>();
        var again = new ProtectedStore(dir.Path, warnings.Add);
        Assert.Null(again.Get("TOKEN"));
        Assert.Equal(kept == 1 ? "kept" : null, again.Get("OTHER"));
        Assert.NotEmpty(warnings);
        // and it saves cleanly afterwards
        again.Set("TOKEN", "fresh");
        Assert.True(again.Save());
        Assert.Equal("fresh", new ProtectedStore(dir.Path, _ => { }).Get("TOKEN"));
    }

    [Fact]
    public void A_protected_file_saved_with_a_byte_order_mark_keeps_its_login_and_one_that_is_a_folder_is_set_aside()
    {
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path, _ => { });
        store.Set("TOKEN", "kept");
        store.Save();
        // Three bytes are put in front of an otherwise unchanged file, so only the handling of the
        // mark is tested.
        File.WriteAllBytes(store.DataPath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(store.DataPath)]);
        Assert.Equal("kept", new ProtectedStore(dir.Path, _ => { }).Get("TOKEN"));

        File.Delete(store.DataPath);
        // The folder is given content so that it cannot be removed as an empty one; the last
        // assertion finds it renamed with a ".broken-" suffix.
        Directory.CreateDirectory(Path.Combine(store.DataPath, "inner"));
        var warnings = new List<string>();
        var again = new ProtectedStore(dir.Path, warnings.Add);
        Assert.Contains(warnings, w => w.Contains("folder"));
        again.Set("TOKEN", "fresh");
        // A successful save shows that the name was freed for a regular file again.
        Assert.True(again.Save());
        Assert.Equal("fresh", new ProtectedStore(dir.Path, _ => { }).Get("TOKEN"));
        Assert.Single(Directory.GetDirectories(dir.Path, ProtectedStore.DataFileName + ".broken-*"));
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void Under_a_permissive_umask_folders_and_files_are_still_owner_only_and_loose_files_are_tightened()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "data", "KidMotion");
        // A mask of 0 removes no permission bits, so owner-only modes must come from the code
        // under test. The mask belongs to the whole process, which is why the old value is kept
        // and put back in finally.
        uint old = umask(0);
        try
        {
            var settings = new SettingsStore(Path.Combine(folder, "settings.json"), _ => { });
            settings.Set("A", "1");
            Assert.True(settings.Save());
            var credentials = new ProtectedStore(folder, _ => { });
            credentials.Set("TOKEN", "t");
            Assert.True(credentials.Save());
            // Held until the method ends, so any file the lock creates in the folder is included
            // in the permission check below.
            using var held = FolderLock.TryTake(folder, out _, out _);

            const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The folder needs the execute bit as well, because without it the owner could not
            // reach the files inside.
            Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var file in Directory.GetFiles(folder))
                Assert.True(File.GetUnixFileMode(file) == rw, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");

            // a restored backup with wide permissions is narrowed when it is read, before any save
            File.SetUnixFileMode(credentials.DataPath, rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(settings.FilePath, rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
            var warnings = new List<string>();
            // Only constructs the store and reads; no save runs before the modes are checked
            // again, so opening alone must have narrowed them.
            Assert.Equal("t", new ProtectedStore(folder, warnings.Add).Get("TOKEN"));
            Assert.Equal("1", new SettingsStore(settings.FilePath, _ => { }).Get("A"));
            Assert.Equal(rw, File.GetUnixFileMode(credentials.DataPath));
            Assert.Equal(rw, File.GetUnixFileMode(settings.FilePath));
        }
        finally
        {
            umask(old);
        }
    }

    [Fact]
    public void A_held_folder_refuses_a_second_holder_until_it_is_let_go_and_passes_on_show_requests()
    {
        using var dir = new TempFolder();
        // The block form matters: the hold ends at the closing brace, which lets the code after it
        // take the same folder again.
        using (var first = FolderLock.TryTake(dir.Path, out bool busy, out string? problem))
        {
            Assert.NotNull(first);
            Assert.False(busy);
            Assert.Null(problem);
            // Watching starts before any request is sent, so the later RequestShow has a listener.
            first.WatchShowRequests();

            // A refusal because of another holder gives null together with busy set to true; the
            // folder that cannot be made, tested below, gives null with busy false and a problem
            // text.
            Assert.Null(FolderLock.TryTake(dir.Path, out bool busyAgain, out _));
            Assert.True(busyAgain);
            // a deleted lock file's name gives no way in: the folder itself is held
            if (!OperatingSystem.IsWindows())
            {
                File.Delete(Path.Combine(dir.Path, FolderLock.LockFileName));
                Assert.Null(FolderLock.TryTake(dir.Path, out bool busyAfterDelete, out _));
                Assert.True(busyAfterDelete);
            }

            Assert.True(FolderLock.RequestShow(dir.Path));
            // The request may arrive some time after RequestShow returns, so this polls for up to
            // ten seconds. The poll that sees the request also consumes it.
            Assert.True(SpinWait.SpinUntil(first.TakeShowRequest, TimeSpan.FromSeconds(10)), "the show request never arrived");
            Assert.False(first.TakeShowRequest());   // once per request
        }
        using var later = FolderLock.TryTake(dir.Path, out bool stillBusy, out _);
        Assert.NotNull(later);
        Assert.False(stillBusy);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_problem_not_a_hold_by_someone_else()
    {
        using var dir = new TempFolder();
        // A regular file stands where a parent folder is needed, so "data" cannot be created
        // beneath it.
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "x");
        Assert.Null(FolderLock.TryTake(Path.Combine(blocker, "data"), out bool busy, out string? problem));
        Assert.False(busy);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// Sets the process's file mode creation mask and returns the previous one. It lives in the C
    /// library, so only the Unix test calls it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern uint umask(uint mask);
}
