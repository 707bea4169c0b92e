/*
 * Starts the server on data folders in a bad state and checks that nothing is written through
 * them. Each test builds its own temporary folders, breaks one of them as its case text says,
 * starts the server and then looks at what was left behind. Two tests use the in-process
 * TestServer and look for files behind a link; the last one runs the built executable and judges
 * its exit code and output. Cases that need root or a mount namespace are skipped where the
 * machine cannot provide them.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace KidMotion.Server.Tests;

/// <summary>A data folder somebody else prepared is refused, and the code sink is never a link.</summary>
public class DataFolderTests
{
    /// <summary>
    /// The random name keeps tests that run side by side apart. The caller owns the folder and has
    /// to delete it.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The text picks the branch of the switch, and the planted link is the default branch, so a
    /// new row without its own case would silently test the link again.
    /// </summary>
    [UnixTheory]

    [UnsupportedOSPlatform("windows")]
    [InlineData("writable by everyone")]
    [InlineData("writable by the group")]
    [InlineData("another user's")]
    [InlineData("a link to a folder")]
    [InlineData("a planted code sink link")]
    public async Task A_folder_others_could_have_prepared_is_refused_at_start(string kind)
    {
        var folder = NewFolder();
        var elsewhere = NewFolder();
        var given = folder;
        try
        {
            switch (kind)
            {
                case "writable by everyone":
                    // Nine set bits are mode 777: read, write and enter for owner, group and
                    // others.
                    File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
                    break;
                case "writable by the group":
                    // Mode 770: others are shut out, so only the group's write bit can cause the
                    // refusal.
                    File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_000);
                    break;
                case "another user's":
                    // only the superuser can give a folder away; others cannot make this case
                    Skip.If(Environment.UserName != "root", "only the superuser can give a folder to another user");
                    // A numeric id needs no account of that name. The change has to be finished
                    // before the server looks at the folder, hence the wait.
                    using (var chown = Process.Start("chown", ["65534", folder]))
                        await chown.WaitForExitAsync();
                    break;
                case "a link to a folder":
                    given = folder + "-link";
                    Directory.CreateSymbolicLink(given, elsewhere);
                    break;
                default:
                    // The link dangles, because its target is never created here. If the file
                    // exists later, the server wrote through the link.
                    File.CreateSymbolicLink(Path.Combine(folder, LocalServer.OtpFileName), Path.Combine(elsewhere, "stolen-codes"));
                    break;
            }
            // ThrowsAsync wants exactly IOException; a derived type would fail the test too.
            await Assert.ThrowsAsync<IOException>(() => TestServer.StartAsync(folder: given, localCodeSink: true));
            Assert.False(File.Exists(Path.Combine(elsewhere, "stolen-codes")));
            // Catches a file under any other name, such as a database created through the linked
            // folder.
            Assert.Empty(Directory.GetFiles(elsewhere));
        }
        finally
        {
            // Only the folder link case changes the path. Deleting the link leaves its target
            // alone, which is removed below.
            if (given != folder)
                File.Delete(given);
            Directory.Delete(folder, recursive: true);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// The link appears only after a good start, so a check made at start cannot catch it; the sink
    /// has to be checked when a code is written.
    /// </summary>
    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public async Task A_code_sink_swapped_for_a_link_while_running_gets_no_code()
    {
        var elsewhere = NewFolder();
        try
        {
            await using var t = await TestServer.StartAsync(localCodeSink: true);
            var sink = Path.Combine(t.Options.DataFolder, LocalServer.OtpFileName);
            // The real sink has to go first, since a link cannot be created over an existing file.
            File.Delete(sink);
            File.CreateSymbolicLink(sink, Path.Combine(elsewhere, "stolen-codes"));
            using var c = t.Client();
            var phone = TestServer.NewPhone();
            await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
            // The request still succeeds: the caller is not told that the sink went unwritten.
            Assert.Equal(200, (await c.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Status);
            Assert.False(File.Exists(Path.Combine(elsewhere, "stolen-codes")));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }
    /// <summary>
    /// The standalone server on a data folder it cannot use ends with one "Cannot start" line and
    /// answers nothing. Root writes through file modes, so the read-only cases mount the folder
    /// read-only in a mount namespace of the server's own (where the machine allows one).
    /// </summary>
    [UnixTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData("a regular file")]
    [InlineData("a path under a regular file")]
    [InlineData("an empty read-only folder")]
    [InlineData("a read-only folder with a store in it")]
    public async Task A_data_folder_that_cannot_be_written_ends_the_start_with_one_line(string kind)
    {
        var folder = NewFolder();
        try
        {
            // The data path lies inside the test's folder, so one recursive delete cleans up
            // whatever the case made of it.
            var data = Path.Combine(folder, "data");
            // Read from the case text itself, so rewording a case can change how the server is
            // launched.
            var readOnly = kind.Contains("read-only", StringComparison.Ordinal);
            // The probe runs only for the read-only cases; the regular file cases need no special
            // rights.
            Skip.If(readOnly && !await RunsAsync("unshare", "-m", "true"), "no mount namespace here (not root, or a container without them)");
            switch (kind)
            {
                case "a regular file":
                    await File.WriteAllTextAsync(data, "");
                    break;
                case "a path under a regular file":
                    await File.WriteAllTextAsync(data, "");
                    data = Path.Combine(data, "server");
                    break;
                case "an empty read-only folder":
                    // Owner-only access, so the folder is not refused for being open to others and
                    // the read-only mount is what stops the start.
                    Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    break;
                default:
                    // a store made by a first start, then the folder turns read-only
                    Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    // Leaving the block stops the first server before the second one opens the
                    // same store.
                    await using (var first = await TestServer.StartAsync(folder: data, postgres: false))
                        Assert.Equal(1, (await first.Client().Game("availableTest")).success);
                    // Pooled connections keep the database file open after they are closed;
                    // clearing the pools lets go of it.
                    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                    // Without a store this case would only repeat the empty folder one.
                    Assert.True(File.Exists(Path.Combine(data, LocalServer.DatabaseFileName)));
                    break;
            }
            var server = Path.Combine(AppContext.BaseDirectory, "KidMotion.Server");
            string[] args = [server, "--port", "0", "--data", data, "--key", TestServer.Random(32), "--iv", TestServer.Random(16)];
            // After the script, sh takes the data path as $0 and the server command as "$@". The
            // folder is mounted onto itself, turned read-only, and exec replaces the shell, so the
            // exit code is the server's own. The mount exists only in the new namespace, so the
            // cleanup below can still delete the folder.
            var psi = readOnly
                ? new ProcessStartInfo("unshare", ["-m", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,ro,bind \"$0\" && exec \"$@\"", data, .. args])
                : new ProcessStartInfo(args[0], args[1..]);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            using var p = Process.Start(psi)!;
            // Both reads start before the wait; a child blocked on a full pipe would never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // A server that starts after all would run on, so it is killed after 60 seconds and
            // the test fails.
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }

            Assert.Equal(2, p.ExitCode);
            // The text ends in a newline, which would otherwise count as a second, empty line.
            var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Cannot start: ", line);
            Assert.DoesNotContain("Game server:", await output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// True only for exit code 0. A program that is not installed throws Win32Exception and counts
    /// as false, so the caller skips instead of failing.
    /// </summary>
    private static async Task<bool> RunsAsync(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            await p.WaitForExitAsync();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
