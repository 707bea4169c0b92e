using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Speed lines: copies of the first child dashed leftwards from random points of this object's
/// rectangle. The first child is the hidden template.
/// </summary>
public class RamdomSpeedLine : Component
{
    public int count = 10;

    /// <summary>Random source; tests set a seeded one.</summary>
    public Random random = Random.Shared;

    public void Play()
    {
        if (Node.Children.Count == 0) return;
        var template = Node.Children[0];
        for (int i = 0; i < count; i++)
        {
            var line = template.Clone(Node);
            line.X = (float)((random.NextDouble() * 2 - 1) * Node.Width / 2);
            line.Y = (float)((random.NextDouble() * 2 - 1) * Node.Height / 2);
            line.SetActive(true);
            float delay = i * 0.01f;
            line.MoveLocalX(line.X - 400, 0.05f).SetDelay(delay);
            line.ScaleXTo(5, 0.03f).SetDelay(delay);
            line.FadeTo(0, 0.06f).SetDelay(delay).OnComplete(line.Destroy);
        }
    }
}
