/*
 * Checks the started app against damaged stored state, a second process on the same data folder,
 * and a server that accepts requests but never answers. Each test works under a temp folder of its
 * own and starts from reset GVs and GFs, which Dispose resets again before it deletes the folder.
 * The first two tests boot the app through AppBootstrap.Start on a HeadlessHost; the third adds an
 * HTTPRequest to the active scene instead. StepUntil moves the frames of the first test, while the
 * third steps by fixed counts because its transfers are meant to hang.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.App.Startup;

namespace KidMotion.App.Tests.Shell;

/// <summary>Start-up on whatever the disk holds, one copy per data folder, and transfers that let go.</summary>
[Collection(RealWindowCollection.Name)]
public class StoredStateTests : ScopedTest, IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kidmotion-stored-" + Guid.NewGuid().ToString("N"));

    public StoredStateTests()
    {
        Directory.CreateDirectory(root);
        GVs.ResetForTests();
        GFs.ResetForTests();
    }

    public void Dispose()
    {
        GVs.ResetForTests();
        GFs.ResetForTests();
        // Only IOException is swallowed, so a file still held open can leave the temp folder
        // behind without failing the test; other exceptions surface.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Checks done before each frame and once more after the last, so a condition met by the final
    /// step still counts. The result of the 20-second wait is ignored: a transfer still running by
    /// then does not fail here, the next frame simply goes ahead.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done, int frames = 3000)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            SpinWait.SpinUntil(() => !Transfers.InFlight, TimeSpan.FromSeconds(20));
            host.Step();
        }
        return done();
    }

    [Theory]
    [InlineData("null token")]
    [InlineData("folder cannot be made")]
    public void The_app_reaches_home_whatever_is_wrong_with_its_stored_state(string damage)
    {
        string folder = Path.Combine(root, "data");
        if (damage == "null token")
        {
            Directory.CreateDirectory(folder);
            // Well-formed JSON with a null value, so the file parses but holds no token; the test
            // then expects no storage problem and a null GVs.TOKEN.
            File.WriteAllText(Path.Combine(folder, ProtectedStore.DataFileName), "{\"TOKEN\": null}");
        }
        else
        {
            // A plain file stands where a parent directory is needed, so the data folder cannot be
            // created below it, whatever rights the test runs with.
            File.WriteAllText(Path.Combine(root, "not-a-folder"), "x");
            folder = Path.Combine(root, "not-a-folder", "data");
        }
        // Capture has to begin before Start, or a line logged during start-up would be missed.
        using var log = KidMotion.Engine.Log.Capture();
        var host = new HeadlessHost();
        using var app = AppBootstrap.Start(host.Runtime, new AppSettings { DataFolder = folder, PoseSource = "simulated", AccountMode = false });

        Assert.True(StepUntil(host, () => host.Runtime.Scenes.ActiveSceneName == ScreenNames.HomeScene),
            $"stuck on {host.Runtime.Scenes.ActiveSceneName}");
        var notice = host.Runtime.Scenes.Persistent.FindChild(StorageNotice.NodeName);
        if (damage == "null token")
        {
            Assert.Null(app.StorageProblem);
            Assert.Null(notice);
            Assert.Null(GVs.TOKEN);
        }
        else
        {
            // one clear line, and the screen names the folder
            Assert.NotNull(app.StorageProblem);
            Assert.Single(log.Lines, l => l.Message.StartsWith("data folder:") && l.Message.Contains(folder));
            Assert.NotNull(notice);
            Assert.Contains("data", host.Driver.Get<KidMotion.Engine.Ui.Label>(StorageNotice.NodeName + "/Message").Text);
            // the notice can be tapped away
            host.Driver.Tap(StorageNotice.NodeName + "/Close");
            host.Step();
            Assert.Null(host.Runtime.Scenes.Persistent.FindChild(StorageNotice.NodeName));
        }
    }

    [WindowFact]
    public void A_second_copy_on_the_same_folder_is_refused_and_the_first_keeps_saving_whole_files()
    {
        string folder = Path.Combine(root, "data");
        var host = new HeadlessHost();
        var settings = new AppSettings
        {
            DataFolder = folder,
            PoseSource = "simulated",
            // a server that is not there: this test is about the folder, not the network
            ServerUrl = "http://127.0.0.1:9/",
            MoxServerUrl = "http://127.0.0.1:9/api/",
            ServerAtmUrl = "http://127.0.0.1:9/",
            Key = "0123456789abcdef0123456789abcdef",
            Iv = "0123456789abcdef",
        };
        using var app = AppBootstrap.Start(host.Runtime, settings, ScreenNames.HomeScene);
        // 200 entries of 40 characters put over 8,000 characters in the file, so a save cut short
        // would lose entries that the reread at the end looks for.
        for (int i = 0; i < 200; i++) app.Store.Set($"ENTRY_{i}", new string('x', 40));
        Assert.True(app.Store.Save());
        var before = Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet();

        using var stop = new CancellationTokenSource();
        // Saves follow one another without pause while the second process runs, so its attempt on
        // the folder falls among live writes.
        var saver = Task.Run(() =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                app.Store.Set("COUNTER", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                app.Store.Save();
            }
        });

        var dll = Path.Combine(AppContext.BaseDirectory, "KidMotion.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--data", folder, "--frames", "20", "--no-audio", "--pose", "simulated" }) psi.ArgumentList.Add(a);
        using var second = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full pipe would block its writes and
        // keep it from exiting.
        var output = second.StandardOutput.ReadToEndAsync();
        var errors = second.StandardError.ReadToEndAsync();
        if (!second.WaitForExit(TimeSpan.FromSeconds(90))) second.Kill(entireProcessTree: true);
        // A killed process may still be ending, and ExitCode can be read only once it has exited.
        second.WaitForExit();
        stop.Cancel();
        // The folder is listed and the settings reread only after the saver has ended; Wait also
        // rethrows anything a save threw.
        saver.Wait();

        string said = output.Result + errors.Result;
        Assert.True(second.ExitCode == 3, $"exit {second.ExitCode}: {said}");
        Assert.Contains("in use by another copy of KidMotion", said);
        // the first copy was asked to come forward
        Assert.True(SpinWait.SpinUntil(app.TakeShowRequest, TimeSpan.FromSeconds(10)));
        // the second copy wrote none of the first's files, and the settings file is whole
        var after = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.EndsWith(".tmp")).ToHashSet();
        after.Remove(FolderLock.ShowRequestFileName);
        // Assert.Subset takes the allowed superset first: a name that was not there before fails
        // the test, while one that has gone does not.
        Assert.Subset(before, after);
        var warnings = new List<string>();
        var reread = new SettingsStore(Path.Combine(folder, AppBootstrap.SettingsFileName), warnings.Add);
        Assert.Empty(warnings);
        Assert.All(Enumerable.Range(0, 200), i => Assert.True(reread.Has($"ENTRY_{i}")));
    }

    [Fact]
    public void Requests_that_ran_out_of_time_let_go_of_their_sockets()
    {
        // a server that accepts connections and never answers
        using var stalled = new TcpListener(IPAddress.Loopback, 0);
        // A backlog of 512 leaves room for the 200 connections even when the acceptor lags behind
        // them.
        stalled.Start(512);
        var held = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        var acceptor = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var c = await stalled.AcceptTcpClientAsync(stop.Token);
                    lock (held) held.Add(c);
                    // Not awaited, so the loop can accept the next connection while this one is
                    // held open.
                    _ = DrainUntilClosed(c);
                }
            }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
        });
        string url = $"http://127.0.0.1:{((IPEndPoint)stalled.LocalEndpoint).Port}/";
        GVs.ResetForTests(new AppSettings { ServerUrl = url, MoxServerUrl = url + "api/", ServerAtmUrl = url, Key = "0123456789abcdef0123456789abcdef", Iv = "0123456789abcdef" });

        var host = new HeadlessHost();
        var node = host.Runtime.Scenes.Active.Root.AddChild("Net");
        var client = node.AddComponent<HTTPRequest>();
        host.Step();
        int port = ((IPEndPoint)stalled.LocalEndpoint).Port;
        int answered = 0;
        for (int i = 0; i < 200; i++) client.Request(GVs.ONLINE_URL, new ReqModel(new { }), _ => answered++, null, 0.5f);
        host.Step();
        // every request reaches the server and waits there, as with a server that hangs
        Assert.True(SpinWait.SpinUntil(() => { lock (held) return held.Count >= 200; }, TimeSpan.FromSeconds(30)));
        // well past every budget, far short of the transport's own limit
        host.Step(90);
        // The server sends no reply, so these callbacks come from requests that were given up; the
        // count matches one callback for each of the 200.
        Assert.Equal(200, answered);
        Assert.Empty(client.Pending);
        Assert.True(SpinWait.SpinUntil(() => OpenSocketsTo(port) <= 5, TimeSpan.FromSeconds(10)),
            $"{OpenSocketsTo(port)} sockets to the server still open");

        stop.Cancel();
        stalled.Stop();
        lock (held) held.ForEach(c => c.Dispose());
    }

    // reads the request and never answers; closes its end once the client lets go, as a server does
    private static async Task DrainUntilClosed(TcpClient c)
    {
        var buffer = new byte[4096];
        try
        {
            var stream = c.GetStream();
            // A read of 0 bytes means the client closed its side in order, while a reset
            // connection throws; both ways lead to the Dispose below.
            while (await stream.ReadAsync(buffer) > 0) { }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        c.Dispose();
    }

    // open connections from this process to the stalled server (Linux); elsewhere nothing to count
    private static int OpenSocketsTo(int port)
    {
        // With 0 the caller's limit of 5 holds at once, so the socket check has effect only on
        // Linux.
        if (!OperatingSystem.IsLinux()) return 0;
        var ours = new HashSet<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                // A socket's link reads like socket:[48213]; cutting the prefix and the last
                // bracket leaves the inode 48213, which the tables below list too.
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:["))
                    ours.Add(target["socket:[".Length..^1]);
            }
            catch (IOException) { }
        }
        int count = 0;
        // Both tables are needed: a dual-mode socket is listed in tcp6 even when its peer has an
        // IPv4 address.
        foreach (var table in new[] { "/proc/self/net/tcp", "/proc/self/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                // columns: sl local_address rem_address st ... inode
                var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cols.Length < 10) continue;
                // The port is the hexadecimal part after the last colon: 0100007F:1F90 gives 8080.
                // Matching the remote port leaves out the listener's accepted ends, which have it
                // as their local port, and the inode check leaves out other processes, since the
                // tables cover the whole network namespace.
                int remotePort = Convert.ToInt32(cols[2][(cols[2].LastIndexOf(':') + 1)..], 16);
                if (remotePort == port && ours.Contains(cols[9])) count++;
            }
        }
        return count;
    }
}
