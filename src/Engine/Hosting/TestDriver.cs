using System.Numerics;
using KidMotion.Engine.Input;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Hosting;

/// <summary>Drives a headless host like a person would: find objects, tap, type, step frames.</summary>
public sealed class TestDriver
{
    private readonly HeadlessHost host;

    internal TestDriver(HeadlessHost host) => this.host = host;

    private Runtime Runtime => host.Runtime;

    /// <summary>Finds a node by path from the screen root (e.g. "Canvas/Panel/Ok" or "Panel/Ok"), then among kept objects.</summary>
    public Node? Find(string path)
    {
        var root = Runtime.Scenes.Active.Root;
        var p = path.StartsWith(root.Name + "/", StringComparison.Ordinal) ? path[(root.Name.Length + 1)..] : path;
        return root.Find(p) ?? Runtime.Scenes.Persistent.Find(p) ?? root.FindDeep(p);
    }

    public Node Require(string path) => Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\" on screen \"{Runtime.Scenes.ActiveSceneName}\"");

    public T Get<T>(string path) where T : class =>
        Require(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>Presses and releases the pointer on the centre of a node (two frames).</summary>
    public void Tap(string path) => TapAt(Require(path).WorldPosition);

    public void TapAt(Vector2 canvasPoint)
    {
        Runtime.Input.SetPointer(canvasPoint, true);
        host.Step();
        Runtime.Input.SetPointer(canvasPoint, false);
        host.Step();
    }

    /// <summary>Drags the pointer from one canvas point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Runtime.Input.SetPointer(from, true);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Runtime.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            host.Step();
        }
        Runtime.Input.SetPointer(to, false);
        host.Step();
    }

    /// <summary>Taps the node (to focus a text input) and types text into it.</summary>
    public void Type(string path, string text)
    {
        Tap(path);
        Runtime.Input.AddText(text);
        host.Step();
    }

    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true);
        host.Step();
        Runtime.Input.SetKey(key, false);
        host.Step();
    }

    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(double s) => host.StepSeconds(s);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => host.StepUntil(condition, maxFrames);
}
