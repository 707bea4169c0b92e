/*
 * Turns changes in a node's liveness and visibility into component hooks. Node calls in when a
 * subtree is attached, shown or hidden, and Component when it is enabled, disabled or destroyed.
 * The awoken and enabledCalled flags are set before the matching hook runs, so Awake happens once
 * per component and OnEnable and OnDisable alternate even if a hook calls back in here.
 */
namespace KidMotion.Engine.Scenes;

/// <summary>Runs component hooks in a safe order; one failing hook never stops the frame.</summary>
internal static class Lifecycle
{
    internal static void Guard(Component c, string hook, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{hook} on '{c.Node?.Path}' failed: {e}"); }
    }

    /// <summary>A subtree became live and active: awake every component, then enable them.</summary>
    internal static void Attached(Node node)
    {
        var comps = ActiveComponents(node).ToList();
        foreach (var c in comps)
        {
            // The list is a snapshot, so an earlier Awake may already have awoken or destroyed
            // this one.
            if (c.awoken || c.IsDestroyed) continue;
            c.awoken = true;
            Guard(c, "Awake", c.Awake);
        }
        // A second pass lets components find their neighbours awoken in OnEnable; conditions are
        // rechecked because Awake can disable, hide or destroy.
        foreach (var c in comps)
            if (c.Enabled && !c.enabledCalled && !c.IsDestroyed && c.Node.ActiveInHierarchy) Enable(c);
    }

    internal static void ActiveChanged(Node node, bool nowActive)
    {
        // SetActive has already cleared activeSelf here, so a filtered walk would stop at the node
        // and disable nothing.
        if (nowActive) Attached(node);
        else
            foreach (var c in ActiveComponents(node, ignoreActive: true).ToList())
                if (c.enabledCalled) Disable(c);
    }

    internal static void ComponentAdded(Component c)
    {
        if (!c.awoken) { c.awoken = true; Guard(c, "Awake", c.Awake); }
        if (c.Enabled && !c.enabledCalled && !c.IsDestroyed && c.Node.ActiveInHierarchy) Enable(c);
    }

    internal static void Enable(Component c)
    {
        if (!c.awoken) { c.awoken = true; Guard(c, "Awake", c.Awake); }
        if (c.enabledCalled || c.IsDestroyed) return;
        c.enabledCalled = true;
        Guard(c, "OnEnable", c.OnEnable);
    }

    internal static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        c.StopAllSequences();
        Guard(c, "OnDisable", c.OnDisable);
    }

    /// <summary>Components of active nodes in tree order (a node's own before its children's).</summary>
    internal static IEnumerable<Component> ActiveComponents(Node node, bool ignoreActive = false)
    {
        if (!ignoreActive && !node.ActiveSelf) yield break;
        foreach (var c in node.Components.ToArray()) yield return c;
        foreach (var child in node.Children.ToArray())
            foreach (var c in ActiveComponents(child, ignoreActive)) yield return c;
    }
}
