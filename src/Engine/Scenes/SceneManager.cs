namespace KidMotion.Engine.Scenes;

/// <summary>One screen: a named tree under a 1920x1080 canvas root.</summary>
public sealed class Scene
{
    internal Scene(string name, Node root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }
    public Node Root { get; }
}

/// <summary>
/// Screens by name. A registered builder lays out a screen's objects and wires its components;
/// loading a name replaces the current screen at the end of the frame.
/// </summary>
public sealed class SceneManager
{
    public const float CanvasWidth = 1920;
    public const float CanvasHeight = 1080;

    private readonly Hosting.Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Hosting.Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Node("KeptAcrossLoads", CanvasWidth, CanvasHeight) { attachedTo = runtime };
        Active = new Scene("", new Node("Canvas", CanvasWidth, CanvasHeight) { attachedTo = runtime });
    }

    /// <summary>The top-level node for objects kept across loads; drawn above the screen.</summary>
    public Node Persistent { get; }

    public Scene Active { get; private set; }

    public string ActiveSceneName => Active.Name;

    /// <summary>Raised after a load with the previous and the new screen name.</summary>
    public event Action<string, string>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Forgets a screen's builder; opening it then logs an error, as for a name never registered.</summary>
    public bool Unregister(string name) => builders.Remove(name);

    public IReadOnlyCollection<string> RegisteredNames => builders.Keys;

    /// <summary>
    /// Asks for the screen to be replaced at the end of this frame. An unknown name logs an error,
    /// keeps the current screen and returns false.
    /// </summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"screen \"{name}\" is not registered; staying on \"{ActiveSceneName}\"");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>Replaces the screen right now (host start-up and tests).</summary>
    public void LoadNow(string name)
    {
        if (Load(name)) ApplyPending();
    }

    public bool HasPendingLoad => pending is not null;

    internal void ApplyPending()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        var old = Active;
        old.Root.Destroy();
        var root = new Node("Canvas", CanvasWidth, CanvasHeight);
        var scene = new Scene(name, root);
        try
        {
            builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Error($"building screen \"{name}\" failed: {e}");
        }
        Active = scene;
        root.attachedTo = runtime;
        Lifecycle.Attached(root);
        try { ActiveSceneChanged?.Invoke(old.Name, name); }
        catch (Exception e) { Log.Error($"screen change handler failed: {e}"); }
    }
}
