/*
 * Starts the built app as a child process on a temporary data folder, waits until its output shows
 * that it is past start-up, sends SIGTERM and checks for an orderly end. Orderly means exit code
 * 0, a written settings file and a folder lock that can be taken again. The inner finally kills a
 * child that is still running, and the outer one then removes the folder.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using KidMotion.Engine.Storage;

namespace KidMotion.App.Tests.Shell;

/// <summary>The real app, with its embedded server, stopped by SIGTERM as a session's end or a service manager stops it.</summary>
[Collection(RealWindowCollection.Name)]
public class PoliteStopTests : ScopedTest
{
    [WindowFact(UnixOnly = true)]
    [UnsupportedOSPlatform("windows")]
    public void SIGTERM_closes_the_app_as_the_window_close_does_and_lets_the_folder_go()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-term-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KidMotion.dll"), "--data", folder, "--no-audio" }) psi.ArgumentList.Add(a);
            using var app = Process.Start(psi)!;
            // The output handlers run on other threads while the test counts lines, hence the
            // concurrent queue. Both streams are read all the time, since a full pipe would block
            // the child.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            app.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            app.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                // running with its embedded server: the start-up check has left the first screen
                Assert.True(SpinWait.SpinUntil(() => output.Count(l => l.Contains("Scenes:")) >= 2 || app.HasExited, TimeSpan.FromSeconds(60)),
                    "the app did not start: " + string.Join("\n", output));
                // The wait above also ends when the app exits early, so this tells a crash from a
                // start and shows the output.
                Assert.False(app.HasExited, string.Join("\n", output));
                using (var term = Process.Start("kill", ["-TERM", app.Id.ToString()])) term.WaitForExit();
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app ignored SIGTERM");
                // The overload with a timeout can return before the redirected output is fully
                // read; this one waits for the end of both streams.
                app.WaitForExit();
                Assert.Equal(0, app.ExitCode);
            }
            finally
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
            }
            Assert.True(File.Exists(Path.Combine(folder, "settings.json")));
            // Taking the lock from this process proves that the app gave it up. It is released at
            // the end of the try block, before the folder is deleted.
            using var again = FolderLock.TryTake(folder, out bool held, out _);
            Assert.NotNull(again);
            Assert.False(held);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
