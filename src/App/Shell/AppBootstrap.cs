using KidMotion.App.Pose;
using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Storage;

namespace KidMotion.App.Shell;

/// <summary>
/// Puts the app together on a host's runtime: stores in the data folder, device info, GVs from
/// the deployment settings, the camera source kept across screens, the screens, and the first screen.
/// </summary>
public sealed class AppBootstrap : IDisposable
{
    public const string SettingsFileName = "settings.json";
    public const string RecordingsFolderName = "recordings";

    /// <summary>
    /// Starts the embedded local server when some base address is empty; it fills the empty base
    /// addresses (and Key/Iv when unset) in the settings it is given and returns what stops it.
    /// Null leaves empty addresses as they are.
    /// </summary>
    public static Func<AppSettings, IDisposable?>? EmbeddedServerStarter { get; set; } = Net.EmbeddedServer.Start;

    /// <summary>The screen loaded first.</summary>
    public static string FirstScreen { get; set; } = Screens.ScreenRegistry.FirstScreen;

    private readonly IDisposable? embeddedServer;

    private AppBootstrap(Runtime runtime, AppSettings settings, SettingsStore store, ProtectedStore credentials,
        DeviceInfo device, WebCamSource camera, PoseSelection selection, IDisposable? server)
    {
        Runtime = runtime;
        Settings = settings;
        Store = store;
        Credentials = credentials;
        Device = device;
        Camera = camera;
        PoseSelection = selection;
        embeddedServer = server;
    }

    public Runtime Runtime { get; }
    public AppSettings Settings { get; }
    public SettingsStore Store { get; }
    public ProtectedStore Credentials { get; }
    public DeviceInfo Device { get; }
    public WebCamSource Camera { get; }
    public PoseSelection PoseSelection { get; }

    private static bool NeedsServer(AppSettings settings) =>
        settings.ServerUrl.Length == 0 || settings.MoxServerUrl.Length == 0 || settings.ServerAtmUrl.Length == 0;

    /// <summary>
    /// Starts the embedded server (when the settings need one) on another thread, so that it comes
    /// up while the window opens; give the task to <see cref="Start"/>, which waits for it.
    /// </summary>
    public static Task<IDisposable?> StartServerEarly(AppSettings settings)
    {
        if (!NeedsServer(settings) || EmbeddedServerStarter is not { } start) return Task.FromResult<IDisposable?>(null);
        return Task.Run(() => start(settings));
    }

    /// <summary>
    /// Sets everything up and loads <paramref name="firstScreen"/> (default <see cref="FirstScreen"/>).
    /// Call once, before the first frame. <paramref name="earlyServer"/> is the embedded server
    /// already being started by <see cref="StartServerEarly"/>, if it was.
    /// </summary>
    public static AppBootstrap Start(Runtime runtime, AppSettings settings, string? firstScreen = null, Task<IDisposable?>? earlyServer = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        runtime.MakeCurrent();

        Directory.CreateDirectory(settings.DataFolder);
        var store = new SettingsStore(Path.Combine(settings.DataFolder, SettingsFileName));
        var credentials = new ProtectedStore(settings.DataFolder);
        GFs.Use(store, credentials);
        var device = new DeviceInfo(store, settings.AppVersion, settings.PackageIdentifier);

        IDisposable? server = null;
        try
        {
            server = earlyServer is not null ? earlyServer.GetAwaiter().GetResult()
                : NeedsServer(settings) && EmbeddedServerStarter is { } startServer ? startServer(settings) : null;
        }
        catch (Exception e)
        {
            Log.Error($"embedded server did not start: {e.Message}");
        }
        foreach (var problem in settings.Problems()) Log.Warn($"settings: {problem}");
        if (GVs.IsConfigured) Log.Warn("settings: GVs was configured before start-up; keeping its addresses");
        else GVs.Configure(settings);

        runtime.Services.Set(settings);
        runtime.Services.Set(store);
        runtime.Services.Set(credentials);
        runtime.Services.Set(device);

        var cameraNode = new Node("WebCamSource");
        runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.RecordingFolder = Path.Combine(settings.DataFolder, RecordingsFolderName);
        if (PoseSources.CameraFactory is null && settings.Configuration is { } config)
            PoseSources.CameraFactory = new OpenCvCameraFactory(key => config[key]);
        var selection = PoseSources.Select(settings.PoseSource, runtime.Input);
        camera.Select(selection);
        if (settings.PoseRecord.Length > 0) camera.StartRecording(settings.PoseRecord);

        Screens.ScreenRegistry.RegisterAll(runtime.Scenes);
        var app = new AppBootstrap(runtime, settings, store, credentials, device, camera, selection, server);
        runtime.Services.Set(app);
        var first = firstScreen ?? (settings.FirstScreen.Length > 0 ? settings.FirstScreen : FirstScreen);
        if (!runtime.Scenes.IsRegistered(first))
        {
            Log.Warn($"settings: there is no screen \"{first}\"; starting on \"{FirstScreen}\"");
            first = FirstScreen;
        }
        runtime.Scenes.LoadNow(first);
        return app;
    }

    public void Dispose()
    {
        Camera.StopRecording();
        // the camera source may have moved on to another selection (auto falls back when the camera stops)
        var current = Camera.Selected;
        Camera.Node.Destroy();
        current?.Dispose();
        if (!ReferenceEquals(current, PoseSelection)) PoseSelection.Dispose();
        try
        {
            embeddedServer?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"embedded server did not stop cleanly: {e.Message}");
        }
    }
}
