using System.Runtime.Versioning;
using KidMotion.Engine.Tests.Storage;

namespace KidMotion.Engine.Tests.Logging;

public class LogFileTests
{
    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void A_full_file_is_rotated_once_and_the_pair_stays_bounded_and_private()
    {
        using var dir = new TempFolder();
        string path = dir.File("kidmotion.log");
        // a file left by an earlier run, wider open than a log should be
        File.WriteAllText(path, "earlier run\n");
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        const long max = 4096;
        using (var log = LogFile.Open(path, max))
        {
            for (int i = 0; i < 300; i++) Log.Info($"line {i:000} " + new string('x', 40));
        }

        string current = File.ReadAllText(path);
        string older = File.ReadAllText(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, max);
        Assert.InRange(new FileInfo(path + ".1").Length, max / 2, max);
        Assert.Contains("[info] line 299 ", current);
        Assert.DoesNotContain("earlier run", current + older);
        Assert.False(File.Exists(path + ".2"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + ".1"));
        // each line carries its time and level, and lines written after the file was closed are not in it
        Log.Info("after close");
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[info\] line", current.Split('\n').First(l => l.Contains("line 299")));
        Assert.DoesNotContain("after close", File.ReadAllText(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_leaves_the_app_running()
    {
        using var dir = new TempFolder();
        // a folder where the file should be: every open fails
        string path = dir.File("kidmotion.log");
        Directory.CreateDirectory(path);
        using var log = LogFile.Open(path);
        Log.Warn("still here");
        Log.Info("and here");
        Assert.True(Directory.Exists(path));
    }
}
