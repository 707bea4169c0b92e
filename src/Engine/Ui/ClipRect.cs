using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

/// <summary>Draws the node's children only inside the node's own rectangle (a viewport within the screen).</summary>
public class ClipRect : Component
{
    public override void Draw(ICanvas canvas, in DrawState state) =>
        canvas.PushClip(state.Position, new Vector2(Node.Width * state.Scale.X, Node.Height * state.Scale.Y));

    public override void DrawAfterChildren(ICanvas canvas, in DrawState state) => canvas.PopClip();
}
