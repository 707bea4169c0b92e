using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Net;

internal static class SingleInstance
{
    /// <summary>The component still runs in <paramref name="runtime"/> (not destroyed, on a node of its live tree).</summary>
    public static bool IsLive(Component component, Runtime runtime) =>
        !component.IsDestroyed && component.Node is { IsDestroyed: false } node && node.Runtime == runtime;
}
