using System.Diagnostics;

namespace KidMotion.Server.Tests;

/// <summary>A data folder somebody else prepared is refused, and the code sink is never a link.</summary>
public class DataFolderTests
{
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Theory]
    [InlineData("writable by everyone")]
    [InlineData("writable by the group")]
    [InlineData("another user's")]
    [InlineData("a link to a folder")]
    [InlineData("a planted code sink link")]
    public async Task A_folder_others_could_have_prepared_is_refused_at_start(string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        var folder = NewFolder();
        var elsewhere = NewFolder();
        var given = folder;
        try
        {
            switch (kind)
            {
                case "writable by everyone":
                    File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
                    break;
                case "writable by the group":
                    File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_000);
                    break;
                case "another user's":
                    // only the superuser can give a folder away; others cannot make this case
                    if (Environment.UserName != "root")
                        return;
                    using (var chown = Process.Start("chown", ["65534", folder]))
                        await chown.WaitForExitAsync();
                    break;
                case "a link to a folder":
                    given = folder + "-link";
                    Directory.CreateSymbolicLink(given, elsewhere);
                    break;
                default:
                    File.CreateSymbolicLink(Path.Combine(folder, LocalServer.OtpFileName), Path.Combine(elsewhere, "stolen-codes"));
                    break;
            }
            await Assert.ThrowsAsync<IOException>(() => TestServer.StartAsync(folder: given, localCodeSink: true));
            Assert.False(File.Exists(Path.Combine(elsewhere, "stolen-codes")));
            Assert.Empty(Directory.GetFiles(elsewhere));
        }
        finally
        {
            if (given != folder)
                File.Delete(given);
            Directory.Delete(folder, recursive: true);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public async Task A_code_sink_swapped_for_a_link_while_running_gets_no_code()
    {
        if (OperatingSystem.IsWindows())
            return;
        var elsewhere = NewFolder();
        try
        {
            await using var t = await TestServer.StartAsync(localCodeSink: true);
            var sink = Path.Combine(t.Options.DataFolder, LocalServer.OtpFileName);
            File.Delete(sink);
            File.CreateSymbolicLink(sink, Path.Combine(elsewhere, "stolen-codes"));
            using var c = t.Client();
            var phone = TestServer.NewPhone();
            await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
            Assert.Equal(200, (await c.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Status);
            Assert.False(File.Exists(Path.Combine(elsewhere, "stolen-codes")));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
