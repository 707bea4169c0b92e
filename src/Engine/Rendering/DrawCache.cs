using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Rendering;

/// <summary>
/// Keeps the drawing of its node and everything under it as a picture while it stays the same
/// from frame to frame, so a software renderer fills those pixels once instead of every frame.
/// Put it on parts that rarely change (backdrops, scenery, card faces); whatever moves on top
/// belongs in a node drawn after it. Where the backend cannot keep pictures it does nothing.
/// </summary>
public sealed class DrawCache : Component
{
    internal DrawList List { get; } = new();
}
