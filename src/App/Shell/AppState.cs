using System.Collections.Concurrent;
using System.Numerics;
using KidMotion.App.Games.Common.Results;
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
    internal ResultQueue? PendingResults { get; set; }

    // host hooks and start-up choices
    internal string FirstScreen { get; set; } = Screens.ScreenRegistry.FirstScreen;
    internal Action? QuitHandler { get; set; }
    internal Func<Vector2> ScreenSize { get; set; } = () => new Vector2(SceneManager.CanvasWidth, SceneManager.CanvasHeight);

    // hand-overs between screens
    internal string PairingText { get; set; } = "";
    internal Challenges.ChallengeTurn? ChallengeTurn { get; set; }
    internal Net.NET.Problem NetProblem { get; set; }
    internal Action? BestScoreChanged;

    /// <summary>The live instance of <typeparamref name="T"/> in this app, if any.</summary>
    public static T? Live<T>() where T : class => Current.live.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Makes <paramref name="value"/> the live <typeparamref name="T"/>; null forgets it.</summary>
    public static void SetLive<T>(T? value) where T : class
    {
        if (value is null) Current.live.TryRemove(typeof(T), out _);
        else Current.live[typeof(T)] = value;
    }
}
