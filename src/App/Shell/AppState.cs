using System.Collections.Concurrent;
using System.Numerics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Storage;

namespace KidMotion.App.Shell;

/// <summary>
/// Everything the app keeps for its whole life outside its screens: the <see cref="GVs"/> values,
/// the stores <see cref="GFs"/> works on, the one live instance of each singleton controller and
/// the host's hooks. The running app has one; each test begins its own scope
/// (<see cref="AmbientScope.Begin"/>) and so gets a fresh one, which lets headless apps run side
/// by side in one process.
/// </summary>
public sealed class AppState
{
    private readonly ConcurrentDictionary<Type, object> live = new();

    /// <summary>The state of the app the caller belongs to.</summary>
    public static AppState Current => AmbientScope.Current.Get<AppState>();

    internal GVs.Values Vars { get; set; } = new();

    // what GFs works on
    internal SettingsStore? Store { get; set; }
    internal ProtectedStore? Protected { get; set; }

    // host hooks and start-up choices
    internal string FirstScreen { get; set; } = ScreenNames.FirstScreen;
    internal Action? QuitHandler { get; set; }
    /// <summary>Plays the camera source for that many children, or stops it (0), as navigation enters and leaves games.</summary>
    internal Action<int>? CameraSwitch { get; set; }
    internal Func<Vector2> ScreenSize { get; set; } = () => new Vector2(SceneManager.CanvasWidth, SceneManager.CanvasHeight);

    // hand-overs between screens
    internal string PairingText { get; set; } = "";
    internal Action? BestScoreChanged;

    /// <summary>
    /// The live <typeparamref name="T"/> in this app, if any: the one instance of a singleton
    /// controller, or a value the folder that owns it keeps for the app's life (the result queue,
    /// the challenge turn being played, the last network check).
    /// </summary>
    public static T? Live<T>()
    {
        if (!Current.live.TryGetValue(typeof(T), out var v)) return default;
        // a component counts only while it runs in the caller's frame loop: not a destroyed one, nor
        // one of another loop that shares this state (two hosts in one test)
        if (v is Component c && !IsLive(c, Runtime.Current)) return default;
        return (T)v;
    }

    /// <summary>The component still runs in <paramref name="runtime"/> (any loop when null): not destroyed, on a node of its live tree.</summary>
    public static bool IsLive(Component component, Runtime? runtime) =>
        !component.IsDestroyed && component.Node is { IsDestroyed: false } node
        && (runtime is null || node.Runtime is not { } own || own == runtime);

    /// <summary>Makes <paramref name="value"/> the live <typeparamref name="T"/>; null forgets it.</summary>
    public static void SetLive<T>(T? value)
    {
        if (value is null) Current.live.TryRemove(typeof(T), out _);
        else Current.live[typeof(T)] = value;
    }
}
