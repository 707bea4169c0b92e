using KidMotion.App.Results;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Storage;
using KidMotion.App.Look;
using KidMotion.App.Pose.Camera;

namespace KidMotion.App.Startup;

/// <summary>
/// Puts the app together on a host's runtime: stores in the data folder, device info, GVs from
/// the deployment settings, the camera source kept across screens, the screens, and the first screen.
/// </summary>
public sealed class AppBootstrap : IDisposable
{
    public const string SettingsFileName = "settings.json";
    public const string RecordingsFolderName = "recordings";
    public const string LogFileName = "kidmotion.log";

    /// <summary>The screen loaded first.</summary>
    public static string FirstScreen { get => AppState.Current.FirstScreen; set => AppState.Current.FirstScreen = value; }

    private readonly IDisposable? embeddedServer;
    private readonly FolderLock? folderLock;
    private Results.ProgressStore? progress;

    private AppBootstrap(Runtime runtime, AppSettings settings, SettingsStore store, ProtectedStore credentials,
        DeviceInfo device, WebCamSource camera, Task<PoseSelection> selection, IDisposable? server, FolderLock? folderLock,
        string? storageProblem)
    {
        this.folderLock = folderLock;
        StorageProblem = storageProblem;
        Runtime = runtime;
        Settings = settings;
        Store = store;
        Credentials = credentials;
        Device = device;
        Camera = camera;
        poseChoice = selection;
        embeddedServer = server;
    }

    public Runtime Runtime { get; }
    public AppSettings Settings { get; }
    public SettingsStore Store { get; }
    public ProtectedStore Credentials { get; }
    public DeviceInfo Device { get; }
    public WebCamSource Camera { get; }
    // the pose source first chosen at start-up (the camera may still be opening)
    private readonly Task<PoseSelection> poseChoice;

    /// <summary>Why the data folder cannot be used (the app then runs on what it holds in memory); null when it can.</summary>
    public string? StorageProblem { get; }

    /// <summary>
    /// Takes the data folder for this process. A claim that is <see cref="FolderClaim.HeldElsewhere"/>
    /// means another copy of the app runs on it: start nothing on it, say so instead.
    /// </summary>
    public static FolderClaim ClaimDataFolder(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var taken = FolderLock.TryTake(settings.DataFolder, out bool heldElsewhere, out string? problem);
        if (heldElsewhere)
        {
            Log.Warn($"data folder: {settings.DataFolder} is in use by another copy of KidMotion; "
                + "use that window, or start this one with its own folder (--data PATH)");
            FolderLock.RequestShow(settings.DataFolder);
        }
        else if (taken is null)
        {
            Log.Error($"data folder: {settings.DataFolder} cannot be used ({problem}); nothing will be saved this time");
        }
        else if (AtomicFile.RestrictToOwner(taken.Folder))
        {
            Log.Warn($"data folder: {taken.Folder} was open to other users; restricted to the owner");
        }
        return new FolderClaim(taken, heldElsewhere, heldElsewhere ? null : problem);
    }

    /// <summary>
    /// Reads the settings from <paramref name="args"/>, takes the data folder and begins opening
    /// its stores (<see cref="Begin"/>) and reserves the embedded server's address (which then comes
    /// up on its own thread), all on another thread: start it, open the window, then wait for it
    /// and <see cref="Start"/>. Nothing is begun on a folder another copy holds.
    /// With <paramref name="logToFile"/> every log line from then on also goes to
    /// <see cref="LogFileName"/> in the folder, once it is this copy's, for the rest of the process.
    /// </summary>
    public static Task<(AppSettings Settings, FolderClaim Claim, EarlyStart? Early)> PrepareBeside(string[] args, bool logToFile = false) =>
        Task.Run(() =>
        {
            var settings = AppSettings.Load(args);
            // one copy per data folder: a second one says so and brings the first forward
            var claim = ClaimDataFolder(settings);
            if (logToFile && claim.Lock is not null)
                processLog ??= LogFile.Open(Path.Combine(settings.DataFolder, LogFileName));
            if (claim.HeldElsewhere) return (settings, claim, (EarlyStart?)null);
            var early = Begin(settings, claim);
            // the server's address and key are settled here too, so the first frame waits for none of it
            early.Server = StartServer(settings, claim, s => Net.EmbeddedServer.StartBeside(s));
            early.ServerSettled = true;
            return (settings, claim, (EarlyStart?)early);
        });

    // lives as long as the process: each line is flushed as it is written, so nothing waits for a close
    private static LogFile? processLog;

    /// <summary>
    /// What start-up can do before there is a window: the stores in the data folder (SQLite's
    /// first open among them) are opened, and the screens' music made, on another thread while
    /// the window opens. Hand it to
    /// <see cref="Start"/> with the same settings and claim.
    /// </summary>
    public static EarlyStart Begin(AppSettings settings, FolderClaim claim)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(claim);
        string folder = settings.DataFolder;
        return new EarlyStart(Task.Run(() =>
        {
            var stores = OpenStores(folder, claim);
            // its id is read from (or made in) the settings store
            var device = new DeviceInfo(stores.Item1, settings.AppVersion, settings.PackageIdentifier);
            // every screen's music is made from notes: made here, it is ready when the first screen asks
            _ = Look.AppSounds.Music;
            _ = Look.AppSounds.Tap;
            return (stores.Item1, stores.Item2, stores.Item3, stores.Item4, device);
        }));
    }

    private static (SettingsStore, ProtectedStore, Results.ProgressStore?, Results.ResultQueue) OpenStores(string folder, FolderClaim claim)
    {
        var store = new SettingsStore(Path.Combine(folder, SettingsFileName));
        // the result queue's file is open (and an old queue moved in) before the first frame, off the main thread
        var queue = new Results.ResultQueue(Path.Combine(folder, Results.ResultQueue.FileName));
        queue.Wait(10);
        return (store, new ProtectedStore(folder),
            // no usable data folder: games are not kept this time, like the settings
            claim.Problem is null ? OpenProgress(folder) : null, queue);
    }

    /// <summary>
    /// Sets everything up and loads <paramref name="firstScreen"/> (default <see cref="FirstScreen"/>).
    /// Call once, before the first frame; <paramref name="early"/> is what <see cref="Begin"/> opened.
    /// </summary>
    public static AppBootstrap Start(Runtime runtime, AppSettings settings, string? firstScreen = null, FolderClaim? claim = null, EarlyStart? early = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        runtime.MakeCurrent();

        claim ??= ClaimDataFolder(settings);
        if (claim.HeldElsewhere)
            throw new InvalidOperationException($"{settings.DataFolder} is in use by another copy of the app");
        claim.Lock?.WatchShowRequests();

        var (store, credentials, progress, queue, device) = early?.Stores.GetAwaiter().GetResult() ?? OpenAll(settings, claim);
        GFs.Use(store, credentials);
        ResultQueue.UsePending(queue);

        var server = early is { ServerSettled: true }
            ? early.Server
            : StartServer(settings, claim,
                runtime.Services.Get<EmbeddedServerStarter>() is { } starter ? starter.Start : s => Net.EmbeddedServer.StartBeside(s));
        // the code screens show what our own account service made, as no SMS is sent
        if (server is Net.EmbeddedServer.Handle { Codes: { } codes }) runtime.Services.Set(codes);
        if (server is Net.EmbeddedServer.Background starting)
        {
            if (starting.Codes is { } own) runtime.Services.Set(own);
            // the start-up check waits for it; the first frames do not
            runtime.Services.Set(starting);
        }
        foreach (var problem in settings.Problems()) Log.Warn($"settings: {problem}");
        foreach (var plain in settings.PlainRemote()) Log.Warn($"settings: {plain}");
        if (GVs.IsConfigured) Log.Warn("settings: GVs was configured before start-up; keeping its addresses");
        else GVs.Configure(settings);

        runtime.Services.Set(settings);
        runtime.Services.Set(store);
        runtime.Services.Set(credentials);
        runtime.Services.Set(device);
        if (progress is not null) KeepProgress(runtime, progress);

        var cameraNode = new Node("WebCamSource");
        runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.RecordingFolder = Path.Combine(settings.DataFolder, RecordingsFolderName);
        var cameraFactory = runtime.Services.Get<ICameraSourceFactory>();
        if (cameraFactory is null && settings.Configuration is { } config)
            runtime.Services.Set(cameraFactory = new OpenCvCameraFactory(key => config[key]));
        // a camera is opened and its model loaded beside the first frames, not before them
        var input = runtime.Input;
        Task<PoseSelection> selection;
        if (PoseSources.TriesCamera(settings.PoseSource, cameraFactory))
        {
            selection = Task.Run(() => PoseSources.Select(settings.PoseSource, input, cameraFactory));
            camera.SelectWhenReady(selection, PoseSources.WaitingFor(settings.PoseSource));
        }
        else
        {
            selection = Task.FromResult(PoseSources.Select(settings.PoseSource, input, cameraFactory));
            camera.Select(selection.Result);
        }
        if (settings.PoseRecord.Length > 0) camera.StartRecording(settings.PoseRecord);

        // a window of another shape shows the soft backdrop in its bars, not black
        var bars = new Node("WindowBars", 1920, 1080);
        bars.AddComponent(new SoftBackground());
        runtime.BarsBackdrop = bars;
        Screens.ScreenRegistry.RegisterAll(runtime.Scenes);
        var app = new AppBootstrap(runtime, settings, store, credentials, device, camera, selection, server, claim.Lock, claim.Problem) { progress = progress };
        runtime.Services.Set(app);
        if (claim.Problem is { } storageProblem) StorageNotice.Show(runtime.Scenes.Persistent, settings.DataFolder, storageProblem);
        var first = firstScreen ?? (settings.FirstScreen.Length > 0 ? settings.FirstScreen : FirstScreen);
        if (!runtime.Scenes.IsRegistered(first))
        {
            Log.Warn($"settings: there is no screen \"{first}\"; starting on \"{FirstScreen}\"");
            first = FirstScreen;
        }
        // the start-up check reads the stored family itself; a screen opened straight away acts for it too
        if (first != ScreenNames.PreloadScene) GFs.LoadData();
        runtime.Scenes.LoadNow(first);
        return app;
    }

    private static (SettingsStore, ProtectedStore, Results.ProgressStore?, Results.ResultQueue, DeviceInfo) OpenAll(AppSettings settings, FolderClaim claim)
    {
        var (store, credentials, progress, queue) = OpenStores(settings.DataFolder, claim);
        return (store, credentials, progress, queue, new DeviceInfo(store, settings.AppVersion, settings.PackageIdentifier));
    }

    // the local server when a base address is left empty; null when none is needed or it failed (said in the log)
    private static IDisposable? StartServer(AppSettings settings, FolderClaim claim, Func<AppSettings, IDisposable?>? start)
    {
        if (start is null || !Net.EmbeddedServer.IsNeeded(settings)) return null;
        // with no usable data folder the local server still runs, on a scratch folder that goes with the app
        string dataFolder = settings.DataFolder;
        if (claim.Problem is not null) settings.DataFolder = ScratchServerFolder;
        try
        {
            return start(settings);
        }
        catch (Exception e)
        {
            Log.Error($"embedded server did not start: {e.Message}");
            return null;
        }
        finally
        {
            settings.DataFolder = dataFolder;
        }
    }

    /// <summary>The kids' progress store in the data folder.</summary>
    private static Results.ProgressStore? OpenProgress(string folder)
    {
        try
        {
            return new Results.ProgressStore(Path.Combine(folder, Results.ProgressStore.FileName));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"progress store did not open: {e.Message}; games are not kept on this device");
            return null;
        }
    }

    // each game screen's opening starts its play time
    private static void KeepProgress(Runtime runtime, Results.ProgressStore progress)
    {
        runtime.Services.Set(progress);
        runtime.Scenes.ActiveSceneChanged += (_, name) =>
        {
            if (Shell.ScreenNames.IsGame(name)) progress.GameOpenedAt = runtime.Clock.Time;
        };
    }

    private static string ScratchServerFolder => Path.Combine(Path.GetTempPath(), $"kidmotion-unsaved-{Environment.ProcessId}");

    /// <summary>True once for each time a second copy of the app asked this one to come forward.</summary>
    public bool TakeShowRequest() => folderLock?.TakeShowRequest() ?? false;

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        progress?.Dispose();
        ResultQueue.ClosePending();
        // the best score may still be on its way to the disk
        Store.Flush();
        Camera.StopRecording();
        // the camera source may have moved on to another selection (auto falls back when the camera stops)
        var current = Camera.Selected;
        Camera.Node.Destroy();
        current?.Dispose();
        // a camera still opening is waited for a moment so that it is let go too
        if (poseChoice.Wait(TimeSpan.FromSeconds(5)) && !ReferenceEquals(current, poseChoice.Result)) poseChoice.Result.Dispose();
        try
        {
            embeddedServer?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"embedded server did not stop cleanly: {e.Message}");
        }
        if (StorageProblem is not null)
        {
            try { Directory.Delete(ScratchServerFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // last, so nothing of ours still writes in the folder once another copy may take it
        folderLock?.Dispose();
    }
}

/// <summary>The stores <see cref="AppBootstrap.Begin"/> is opening beside the window's opening.</summary>
public sealed class EarlyStart
{
    internal EarlyStart(Task<(SettingsStore, ProtectedStore, Results.ProgressStore?, Results.ResultQueue, DeviceInfo)> stores) => Stores = stores;

    internal Task<(SettingsStore, ProtectedStore, Results.ProgressStore?, Results.ResultQueue, DeviceInfo)> Stores { get; }

    /// <summary>True once the embedded server was started (or found not needed) beside the window's opening.</summary>
    internal bool ServerSettled { get; set; }

    internal IDisposable? Server { get; set; }
}

/// <summary>The outcome of taking the data folder: the hold, or why there is none.</summary>
public sealed record FolderClaim(FolderLock? Lock, bool HeldElsewhere, string? Problem);

/// <summary>
/// What start-up runs when some base address is empty, set as a service of the runtime before
/// start-up to replace the embedded local server; it fills the empty base addresses (and Key/Iv
/// when unset) in the settings it is given and returns what stops it. A null start leaves empty
/// addresses as they are. Start-up begun with <see cref="AppBootstrap.PrepareBeside"/> has started
/// the embedded server there already and does not ask for one.
/// </summary>
public sealed class EmbeddedServerStarter(Func<AppSettings, IDisposable?>? start)
{
    public Func<AppSettings, IDisposable?>? Start { get; } = start;
}
