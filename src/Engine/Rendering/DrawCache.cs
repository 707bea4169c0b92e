using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Rendering;

/// <summary>
/// Keeps the drawing of its node and everything under it as a picture while it stays the same
/// from frame to frame, so a software renderer fills those pixels once instead of every frame.
/// Put it on parts that rarely change (backdrops, scenery, card faces); a node under it that
/// moves all the time gets <see cref="DrawLive"/>, and is then drawn after the kept picture.
/// Where the backend cannot keep pictures it does nothing.
/// </summary>
public sealed class DrawCache : Component
{
    internal DrawList List { get; } = new();

    internal List<(Node Node, System.Numerics.Matrix3x2 Parent, float Opacity)> Live { get; } = new();

    protected internal override void OnDestroy() => (Runtime.Renderer.Canvas as ILayeredCanvas)?.Forget(List);
}

/// <summary>
/// Marks a node under a <see cref="DrawCache"/> that changes every frame (an animation, a
/// breathing button): it is left out of the kept picture and drawn over it, so put it only where
/// nothing else of the cached part lies on top of it.
/// </summary>
public sealed class DrawLive : Component;
