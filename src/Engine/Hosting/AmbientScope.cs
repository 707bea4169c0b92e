using System.Collections.Concurrent;

namespace KidMotion.Engine.Hosting;

/// <summary>
/// Where an app keeps its process-wide state. A running app has one, the process scope; a test
/// begins its own with <see cref="Begin"/>, and everything that runs in that test's flow (its
/// awaits, the threads and tasks it starts) sees that scope instead. That is what lets several
/// headless apps live side by side in one process without seeing each other's state.
/// </summary>
public sealed class AmbientScope
{
    private static readonly AsyncLocal<AmbientScope?> scoped = new();
    private readonly ConcurrentDictionary<Type, object> parts = new();

    private AmbientScope() { }

    /// <summary>The scope of everything that did not begin its own.</summary>
    public static AmbientScope Process { get; } = new();

    /// <summary>The scope of the calling flow.</summary>
    public static AmbientScope Current => scoped.Value ?? Process;

    /// <summary>Starts a fresh scope for the calling flow and what it starts from now on.</summary>
    public static AmbientScope Begin()
    {
        var scope = new AmbientScope();
        scoped.Value = scope;
        return scope;
    }

    /// <summary>Makes this scope the calling flow's again (for code that drives several apps in turn).</summary>
    public void Enter() => scoped.Value = this;

    /// <summary>This scope's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => (T)parts.GetOrAdd(typeof(T), static _ => new T());
}
