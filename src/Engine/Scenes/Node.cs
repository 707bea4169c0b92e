/*
 * Holds the scene tree: each node keeps its parent, ordered children, components and local
 * placement. Runtime, liveness, visibility, canvas transform and opacity are not stored but worked
 * out on demand by walking the Parent links, so one change to an ancestor shows in its whole
 * subtree. Methods that change the tree or the active flag compare the state before and after and
 * hand real transitions to Lifecycle, which runs the component hooks. Clone builds a detached copy
 * first, repoints its references through two maps, and only then adds it to a parent.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace KidMotion.Engine.Scenes;

/// <summary>
/// A scene object: a named node in the screen tree with a local placement and components.
/// Local position is relative to the parent's centre, x right and y up, in canvas units;
/// rotation in degrees counter-clockwise; the node's rectangle (Width x Height) is centred on it.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public Node(string name = "Node", float width = 0, float height = 0)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    /// <summary>
    /// A view of the real list, not a snapshot; copy it before looping over code that may add, move
    /// or destroy children.
    /// </summary>
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>0..1; multiplies into every child (like a group's alpha).</summary>
    public float Opacity { get; set; } = 1;

    public Vector2 LocalPosition
    {
        get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    /// <summary>Uniform scale: reads X scale, sets both.</summary>
    public float Scale
    {
        get => ScaleX;
        set { ScaleX = value; ScaleY = value; }
    }

    public Vector2 Size
    {
        get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The runtime this node's tree is attached to (null while detached).</summary>
    public Hosting.Runtime? Runtime => Root.attachedTo;

    internal Hosting.Runtime? attachedTo; // set only on scene roots
    /// <summary>
    /// Depends on the root, so a whole subtree becomes live or detached when its top node is added
    /// or removed.
    /// </summary>
    internal bool IsLive => Runtime is not null && !IsDestroyed;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
                if (!n.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides this node and its subtree; components get enable/disable calls.</summary>
    public void SetActive(bool active)
    {
        // Compares visibility through the whole parent chain, not just this flag. Under a hidden
        // parent both readings are false, so no hook runs now; the hooks come when the parent is
        // shown.
        if (activeSelf == active) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now && IsLive) Lifecycle.ActiveChanged(this, now);
    }

    public T Add<T>(T child) where T : Node
    {
        if (child == this) throw new InvalidOperationException("a node cannot be its own child");
        // Leaving the old list first means that adding a child to its present parent just moves it
        // to the end.
        if (child.Parent is not null) child.Parent.children.Remove(child);
        // Must be read before Parent changes, because liveness is found through the parent chain.
        bool wasLive = child.IsLive;
        child.Parent = this;
        children.Add(child);
        // Only a child that goes from detached to live is attached here. If it is hidden, its
        // Awake waits until SetActive makes it visible.
        if (!wasLive && IsLive && child.ActiveInHierarchy) Lifecycle.Attached(child);
        return child;
    }

    /// <summary>Creates a child node and returns it.</summary>
    public Node AddChild(string name, float width = 0, float height = 0, float x = 0, float y = 0) =>
        Add(new Node(name, width, height) { X = x, Y = y });

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        // The count is taken after removal, so it is the append position: with three siblings,
        // int.MaxValue clamps to 2, the end. Negative values go to the front.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>Moves this node to the end of its parent's list, so it draws on top.</summary>
    public void BringToFront() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Looks at direct children only; the first match in sibling order wins and case matters.
    /// </summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names ("Panel/Button").</summary>
    public Node? Find(string path)
    {
        // Empty parts are dropped, so "Panel//Button" equals "Panel/Button" and an empty path
        // returns this node. Each step takes the first match and does not back up to try a
        // namesake.
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Finds the first descendant (depth first) with this name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// Leaves out the root's name: Button in Panel in root Main gives "Panel/Button", which Find on
    /// the root accepts. A root returns its own name.
    /// </summary>
    public string Path => Parent is null ? Name : Parent.Parent is null ? Name : $"{Parent.Path}/{Name}";

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Destroying a component leaves its Node set, so it cannot be added again; a clone has
        // Node cleared.
        if (component.Node is not null) throw new InvalidOperationException("component already belongs to a node");
        component.Node = this;
        components.Add(component);
        // Node is assigned by now, so Awake can use it. On a detached or hidden node the hooks
        // wait until it is attached or shown.
        if (IsLive && ActiveInHierarchy) Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the real list; call ToList first if the loop adds or removes
    /// components.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>First component of this type on this node or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        // A hidden node prunes its whole branch, but ancestors of the starting node are not
        // checked.
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeSelf) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Removes this node and its subtree; components get their destroy call.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool live = IsLive;
        // Liveness and runtime are captured while the tree is intact and passed down, since both
        // depend on state that destruction changes.
        var rt = Runtime;
        // Disables the whole subtree before any OnDestroy runs, while parents and siblings can
        // still be reached.
        if (live && ActiveInHierarchy) Lifecycle.ActiveChanged(this, false);
        MarkDestroyed(live, rt);
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void MarkDestroyed(bool live, Hosting.Runtime? rt)
    {
        // Children go before this node's own components, so a parent's OnDestroy runs after those
        // of its descendants. Descendants keep their Parent links; only the top node is unlinked,
        // by Destroy.
        foreach (var c in children.ToArray()) c.MarkDestroyed(live, rt);
        foreach (var comp in components.ToArray()) comp.DestroyInternal(rt, live);
        IsDestroyed = true;
        rt?.Tweens.Kill(this);
        rt?.Timers.Cancel(this);
    }

    /// <summary>Keeps this node (moved to the top level) when another screen is loaded.</summary>
    public void KeepAcrossLoads()
    {
        var rt = Runtime ?? Hosting.Runtime.Current ?? throw new InvalidOperationException("no runtime");
        if (Parent == rt.Scenes.Persistent) return;
        // Local placement is kept as it is, so the node shifts on the canvas if its old parent
        // chain had a different transform.
        rt.Scenes.Persistent.Add(this);
    }

    // ---- placement ----

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(ScaleX, ScaleY)
        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(X, Y);

    /// <summary>Local-to-canvas transform (canvas: origin at the screen centre, y up).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            // Vectors multiply from the left, so the node's own matrix comes first and each
            // parent's follows. A node at X 10 under a parent at X 100 with scale 2 lands at 10 *
            // 2 + 100 = 120.
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>
    /// Multiplies up to the root: 0.5 inside 0.5 gives 0.25.
    /// </summary>
    public float WorldOpacity
    {
        get
        {
            float o = 1;
            for (var n = this; n is not null; n = n.Parent) o *= n.Opacity;
            return o;
        }
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        // A zero scale anywhere in the chain has no inverse. NaN then makes both comparisons in
        // ContainsPoint false, so a collapsed node contains no point.
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : new Vector2(float.NaN);
    }

    /// <summary>True when a canvas point lies inside this node's rectangle.</summary>
    public bool ContainsPoint(Vector2 world)
    {
        var p = WorldToLocal(world);
        // Testing in local space takes rotation and scale into account. Edges count as inside: a
        // width of 100 accepts -50 to 50.
        return MathF.Abs(p.X) <= Width / 2 && MathF.Abs(p.Y) <= Height / 2;
    }

    // ---- cloning ----

    /// <summary>
    /// Deep copy of this node, its subtree and its components. References between objects inside
    /// the copied subtree are pointed at their copies; references outside stay as they are.
    /// </summary>
    public Node Clone(Node? parent = null, string? name = null)
    {
        var nodeMap = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(nodeMap, compMap);
        // Needs both maps complete, because a field may refer to a node or component copied later
        // in the walk.
        foreach (var c in compMap.Values) Remap(c, nodeMap, compMap);
        if (name is not null) copy.Name = name;
        // Added last, so Awake and OnEnable see the final name and repointed fields. Without a
        // parent the copy stays detached and runs no hooks.
        parent?.Add(copy);
        return copy;
    }

    private Node CloneTree(Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        var copy = new Node(Name, Width, Height)
        {
            X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Opacity = Opacity,
        };
        copy.activeSelf = activeSelf;
        nodeMap[this] = copy;
        foreach (var comp in components)
        {
            if (comp.IsDestroyed) continue;
            var cc = comp.CloneComponent();
            cc.Node = copy;
            copy.components.Add(cc);
            compMap[comp] = cc;
        }
        foreach (var child in children)
        {
            var cc = child.CloneTree(nodeMap, compMap);
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        return copy;
    }

    /// <summary>
    /// Reflection results per component type, shared by all clones and guarded by a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Handles fields that hold a node, a component, or an array or generic list of them; other
    /// fields keep what CloneComponent gave them.
    /// </summary>
    private static void Remap(Component c, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            if (v is Node n) { if (nodes.TryGetValue(n, out var nn)) f.SetValue(c, nn); }
            else if (v is Component k) { if (comps.TryGetValue(k, out var kk)) f.SetValue(c, kk); }
            else if (v is Array arr && IsRefElement(arr.GetType().GetElementType()))
            {
                // CloneComponent is shallow by default, so the array is still the source's;
                // writing into it would repoint the source as well.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(MapOne(copy.GetValue(i), nodes, comps), i);
                f.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && IsRefElement(v.GetType().GetGenericArguments()[0]))
            {
                // Builds a list of the same concrete type, which therefore needs a public
                // parameterless constructor.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(MapOne(item, nodes, comps));
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsRefElement(Type? t) =>
        t is not null && (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));

    /// <summary>
    /// Items outside the copied subtree, and nulls, pass through unchanged, so positions and length
    /// are kept.
    /// </summary>
    private static object? MapOne(object? v, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps) => v switch
    {
        Node n when nodes.TryGetValue(n, out var nn) => nn,
        Component k when comps.TryGetValue(k, out var kk) => kk,
        _ => v,
    };

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks the base types one by one because GetFields on a derived type omits private
            // fields of its bases. Stopping at Component leaves Node and the lifecycle flags as
            // cloning set them.
            for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fieldCache[t] = list.ToArray();
        }
    }

    public override string ToString() => $"Node({Path})";
}
