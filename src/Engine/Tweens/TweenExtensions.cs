using System.Numerics;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Tweens;

/// <summary>Chainable tweens of a node's placement: <c>node.MoveLocalY(-540, 2).OnComplete(GoDown)</c>.</summary>
public static class TweenExtensions
{
    private static TweenManager Manager(Node n) =>
        (n.Runtime ?? Hosting.Runtime.Current ?? throw new InvalidOperationException("no runtime")).Tweens;

    public static Tween MoveLocalX(this Node n, float to, float duration) =>
        Manager(n).Create(n, duration, () => [n.X], (s, p) => n.X = Lerp(s[0], to, p));

    public static Tween MoveLocalY(this Node n, float to, float duration) =>
        Manager(n).Create(n, duration, () => [n.Y], (s, p) => n.Y = Lerp(s[0], to, p));

    public static Tween MoveLocal(this Node n, Vector2 to, float duration) =>
        Manager(n).Create(n, duration, () => [n.X, n.Y], (s, p) => { n.X = Lerp(s[0], to.X, p); n.Y = Lerp(s[1], to.Y, p); });

    /// <summary>Turns to an absolute angle (degrees, counter-clockwise).</summary>
    public static Tween RotateTo(this Node n, float degrees, float duration) =>
        Manager(n).Create(n, duration, () => [n.Rotation], (s, p) => n.Rotation = Lerp(s[0], degrees, p));

    /// <summary>Turns by an angle relative to where the node is when the tween starts.</summary>
    public static Tween RotateBy(this Node n, float degrees, float duration) =>
        Manager(n).Create(n, duration, () => [n.Rotation], (s, p) => n.Rotation = s[0] + degrees * p);

    public static Tween ScaleTo(this Node n, float to, float duration) =>
        Manager(n).Create(n, duration, () => [n.ScaleX, n.ScaleY], (s, p) => { n.ScaleX = Lerp(s[0], to, p); n.ScaleY = Lerp(s[1], to, p); });

    public static Tween ScaleXTo(this Node n, float to, float duration) =>
        Manager(n).Create(n, duration, () => [n.ScaleX], (s, p) => n.ScaleX = Lerp(s[0], to, p));

    public static Tween ScaleYTo(this Node n, float to, float duration) =>
        Manager(n).Create(n, duration, () => [n.ScaleY], (s, p) => n.ScaleY = Lerp(s[0], to, p));

    public static Tween FadeTo(this Node n, float to, float duration) =>
        Manager(n).Create(n, duration, () => [n.Opacity], (s, p) => n.Opacity = Lerp(s[0], to, p));

    public static Tween SizeTo(this Node n, float width, float height, float duration) =>
        Manager(n).Create(n, duration, () => [n.Width, n.Height], (s, p) => { n.Width = Lerp(s[0], width, p); n.Height = Lerp(s[1], height, p); });

    /// <summary>Stops this node's tweens, and the timers it owns (which run nothing then).</summary>
    public static int KillTweens(this Node n, bool complete = false)
    {
        (n.Runtime ?? Hosting.Runtime.Current)?.Timers.Cancel(n);
        return Manager(n).Kill(n, complete);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of frame time unless the node is destroyed or its tweens are killed first.</summary>
    public static Timing.Timer After(this Node n, double seconds, Action action) =>
        (n.Runtime ?? Hosting.Runtime.RequireCurrent).Timers.After(seconds, action, n);

    public static float Lerp(float a, float b, float p) => a + (b - a) * p;
}

/// <summary>Static access to the current runtime's tweens, for code without a node at hand.</summary>
public static class Tweens
{
    private static TweenManager M => (Hosting.Runtime.Current ?? throw new InvalidOperationException("no runtime")).Tweens;

    public static Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null) =>
        M.Value(from, to, duration, onValue, target);

    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);
    public static int KillById(object id, bool complete = false) => M.KillById(id, complete);
}
