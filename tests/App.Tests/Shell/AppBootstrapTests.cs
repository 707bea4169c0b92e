/*
 * Runs the whole application start-up in a headless host and checks what it leaves behind: the
 * active scene, the service addresses, the camera source, the stores and the embedded server.
 * Services a test wants to replace are set on the runtime before AppBootstrap.Start, because
 * start-up picks them up from there. Slow parts are held back by a gate or an event that the test
 * opens itself, so the waiting state can be examined before it ends. Runs that share a data folder
 * show what survives from one start to the next.
 */
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using KidMotion.App.Startup;
using KidMotion.App.Screens;

namespace KidMotion.App.Tests.Shell;

public class AppBootstrapTests : ScopedTest, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kidmotion-boot-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Addresses stay fixed once they exist, so leftover values have to be cleared before a
    /// start-up can set its own.
    /// </summary>
    public AppBootstrapTests() => GVs.ResetForTests();

    public void Dispose()
    {
        GVs.ResetForTests();
        GFs.ResetForTests();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Start_up_wires_stores_addresses_and_the_kept_camera_source_and_shows_the_pose_feed()
    {
        // ServerUrl is given without its final slash on purpose; the GCBM_CREATE_URL check below
        // shows that start-up adds it.
        var settings = new AppSettings
        {
            DataFolder = folder,
            ServerUrl = "http://127.0.0.1:5001",
            MoxServerUrl = "http://127.0.0.1:5001/api/",
            ServerAtmUrl = "http://127.0.0.1:5002/",
            PoseSource = "simulated",
            PoseRecord = Path.Combine(folder, "start.jsonl"),
        };
        var host = new HeadlessHost();
        string deviceId;
        // The block ends the first run before the checks after it, which need the camera instance
        // released and the recording closed.
        using (var app = AppBootstrap.Start(host.Runtime, settings, PoseFeedScreen.Name))
        {
            Assert.Equal(PoseFeedScreen.Name, host.Runtime.Scenes.ActiveSceneName);
            Assert.Equal("http://127.0.0.1:5001/users/gcbm/create", GVs.GCBM_CREATE_URL);
            Assert.Same(app.Camera, WebCamSource.Instance);
            Assert.Equal("simulated", app.Camera.Selected!.Kind);

            // These three steps are the three frames the recording is later expected to hold.
            host.Step(3);
            var annotation = host.Driver.Get<PointListAnnotation>("PoseLayer");
            Assert.True(annotation.drawAble);
            Assert.Equal(33, annotation.Visible!.Count);
            Assert.Equal(PoseFeedCaption.SimulatedCaption, host.Driver.Get<PoseFeedCaption>("Caption").Text);

            // O takes the figure away: the caption says nobody is there
            host.Runtime.Input.SetKey(Key.O, true);
            // Half a second of stepping passes before the caption is read; the recording gains no
            // lines from it, as the count below shows.
            host.StepSeconds(0.5);
            Assert.Equal(PoseFeedCaption.SimulatedAwayCaption, host.Driver.Get<PoseFeedCaption>("Caption").Text);

            GVs.BEST_SCORE.gcbm = 12;
            GFs.SaveBestCore();
            // Kept to compare with the identifier the second run finds in the same folder.
            deviceId = host.Runtime.Services.Require<DeviceInfo>().DeviceUniqueIdentifier;
        }
        Assert.Null(WebCamSource.Instance);
        Assert.True(File.Exists(Path.Combine(folder, AppBootstrap.SettingsFileName)));
        // The file has four lines, one header and three frames, so 4 - 1 = 3.
        Assert.Equal(3, File.ReadAllLines(settings.PoseRecord).Length - 1);   // header + the frames before O

        // a second run on the same folder finds the same device and the stored score
        GVs.ResetForTests();
        // With the values in memory reset, a score of 12 can only come from the data folder.
        var again = new HeadlessHost();
        settings.PoseRecord = "";
        // A name no scene is registered under: start-up falls back to AppBootstrap.FirstScreen and
        // puts the rejected name in the log.
        settings.FirstScreen = "NoSuchScene";
        using var log = KidMotion.Engine.Log.Capture();
        using var app2 = AppBootstrap.Start(again.Runtime, settings);
        Assert.Equal(AppBootstrap.FirstScreen, again.Runtime.Scenes.ActiveSceneName);
        Assert.True(log.Contains("NoSuchScene"));
        Assert.True(again.Runtime.Scenes.IsRegistered("HomeScene"));
        // Called by hand here because this run stands on the start-up screen; the third run,
        // opened directly on the home scene, has the score without it.
        GFs.LoadData();
        Assert.Equal(12, GVs.BEST_SCORE.gcbm);
        Assert.Equal(deviceId, again.Runtime.Services.Require<DeviceInfo>().DeviceUniqueIdentifier);
        // Closes this run before the third opens the same folder. The using declaration disposes
        // it again at the end of the test, so Dispose must bear a second call.
        app2.Dispose();

        // a first screen chosen in the settings (not the start-up check) opens with the stored data read
        GVs.ResetForTests();
        var third = new HeadlessHost();
        settings.FirstScreen = ScreenNames.HomeScene;
        using var app3 = AppBootstrap.Start(third.Runtime, settings);
        Assert.Equal(ScreenNames.HomeScene, third.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(12, GVs.BEST_SCORE.gcbm);
    }

    /// <summary>
    /// The embedded server comes up beside the first frames: the start-up screen draws and says it
    /// waits while the server is not up, its addresses are known from the start (a request sent
    /// then waits for the answer instead of failing), and the check goes on once the server answers.
    /// </summary>
    [Fact]
    public async Task The_start_up_screen_draws_and_waits_while_the_embedded_server_comes_up()
    {
        // Asynchronous continuations keep the server's start from running inside SetResult on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var canvas = new NullCanvas();
        var host = new HeadlessHost(renderer: canvas);
        // Start-up asks this starter for its server, and the server waits for the gate, so the
        // test decides when it comes up.
        host.Runtime.Services.Set(new EmbeddedServerStarter(s => EmbeddedServer.StartBeside(s, after: gate.Task)));
        var settings = new AppSettings { DataFolder = folder, PoseSource = "simulated", AccountMode = false };
        using var app = AppBootstrap.Start(host.Runtime, settings);
        Assert.Equal(ScreenNames.PreloadScene, host.Runtime.Scenes.ActiveSceneName);
        // The address is already settled although nothing answers there yet.
        Assert.StartsWith("http://127.0.0.1:", GVs.AVAILABLE_TEST_URL);

        host.Step(30);
        var preload = host.Runtime.Scenes.Active.Root.GetComponentInChildren<PreloadController>()!;
        Assert.False(host.Runtime.Services.Require<EmbeddedServer.Background>().IsUp);
        Assert.Equal(PreloadController.Stage.StartingServer, preload.CurrentStage);
        Assert.True(canvas.DrawCalls > 10, $"{canvas.DrawCalls} drawing calls on the start-up screen");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Swaps the game/ part of the server address for hello and sends the request while the
        // gate is still closed.
        var early = http.GetStringAsync(settings.ServerUrl.Replace("game/", "hello", StringComparison.Ordinal));
        // A refused connection would complete the task with an error within this delay, so a task
        // still open means the request is being held.
        await Task.Delay(100);
        Assert.False(early.IsCompleted);

        gate.SetResult();
        // The server comes up in real time, so the wait is for a condition with a limit rather
        // than for a fixed number of frames.
        Assert.True(host.StepSettledFor(() => host.Runtime.Scenes.ActiveSceneName == ScreenNames.HomeScene, TimeSpan.FromSeconds(30)),
            $"start-up stands at {preload.CurrentStage}");
        Assert.Equal("hello", await early);
    }
    /// <summary>
    /// Plays both the factory and the tracker it returns. TryCreate blocks until the test sets
    /// Release, which stands in for a camera that opens slowly; Poll gives no points until Start
    /// has been called.
    /// </summary>
    private sealed class SlowCamera : ICameraSourceFactory, ICameraTracker
    {
        /// <summary>
        /// Asked tells the test that opening has begun, Release lets it finish.
        /// </summary>
        public readonly ManualResetEventSlim Asked = new(), Release = new();
        public int Starts;
        public ICameraTracker? TryCreate(string? videoPath, int preferredWidth, out string? reason)
        {
            Asked.Set();
            // The limit keeps a test that failed before setting Release from blocking the opening
            // thread for good.
            Release.Wait(TimeSpan.FromSeconds(30));
            reason = null;
            return this;
        }
        public string Name => "camera";
        public Bitmap? Picture => null;
        public string? Problem => null;
        public List<System.Numerics.Vector2>? Poll(double time) => Starts > 0 ? [.. new System.Numerics.Vector2[33]] : null;
        public bool Open() => true;
        public bool Start() { Starts++; return true; }
        public void Stop() { }
        public void Dispose() { }
    }

    /// <summary>Opening a camera and loading its model can take a second: the first frames do not wait for it.</summary>
    [Fact]
    public void The_first_frames_draw_while_the_camera_opens_and_a_game_started_meanwhile_gets_it()
    {
        var camera = new SlowCamera();
        var canvas = new NullCanvas();
        var host = new HeadlessHost(renderer: canvas);
        host.Runtime.Services.Set<ICameraSourceFactory>(camera);
        var settings = new AppSettings { DataFolder = folder, PoseSource = "auto", AccountMode = false };
        using var app = AppBootstrap.Start(host.Runtime, settings);
        // Start has returned while TryCreate is still held, so the opening cannot be running on
        // the thread that draws the frames.
        Assert.True(camera.Asked.Wait(TimeSpan.FromSeconds(10)));
        host.Step(10);
        Assert.True(canvas.DrawCalls > 10, $"{canvas.DrawCalls} drawing calls while the camera opens");
        Assert.True(app.Camera.IsChoosing);

        // a game opened now sees nobody yet and says why
        Assert.True(app.Camera.EnsurePlaying());
        host.Step();
        Assert.Equal(PoseSources.OpeningText, app.Camera.Problem);
        Assert.Null(app.Camera.LatestPoints);

        camera.Release.Set();
        Assert.True(host.StepSettledFor(() => !app.Camera.IsChoosing, TimeSpan.FromSeconds(10)));
        host.Step(2);
        Assert.Equal("camera", app.Camera.Selected!.Kind);
        Assert.True(app.Camera.IsPlaying);
        // The one earlier request led to one Start, without a second call to EnsurePlaying.
        Assert.Equal(1, camera.Starts);
        Assert.Null(app.Camera.Problem);
        Assert.Equal(33, app.Camera.LatestPoints!.Count);
    }

    [Fact]
    public async Task Prepared_start_up_settles_the_stores_and_the_server_address_before_the_window_needs_them()
    {
        // Hands back the settings, a claim that holds a lock, and the server already on its way;
        // the last two are passed on to Start below.
        var (settings, claim, early) = await AppBootstrap.PrepareBeside(["--data", folder, "--pose", "simulated", "--AccountMode", "false"]);
        Assert.NotNull(claim.Lock);
        Assert.NotNull(early);
        // known before the window opens: start-up on the main thread waits for none of it
        Assert.StartsWith("http://127.0.0.1:", settings.ServerUrl);
        // The command line names no key, yet one of 32 characters is in place by now.
        Assert.Equal(32, settings.Key.Length);

        var host = new HeadlessHost(renderer: new NullCanvas());
        // the prepared server is the one: start-up asks for no other
        host.Runtime.Services.Set(new EmbeddedServerStarter(_ => throw new InvalidOperationException("a second server was asked for")));
        using var app = AppBootstrap.Start(host.Runtime, settings, claim: claim, early: early);
        // The registered starter throws, so a server found here must be the prepared one.
        Assert.NotNull(host.Runtime.Services.Get<EmbeddedServer.Background>());
        Assert.StartsWith(settings.ServerUrl, GVs.AVAILABLE_TEST_URL);
        Assert.False(string.IsNullOrEmpty(app.Device.DeviceUniqueIdentifier));
        Assert.True(host.StepSettledFor(() => host.Runtime.Scenes.ActiveSceneName == ScreenNames.HomeScene, TimeSpan.FromSeconds(30)),
            $"start-up stands at {host.Runtime.Scenes.ActiveSceneName}");
    }
}
