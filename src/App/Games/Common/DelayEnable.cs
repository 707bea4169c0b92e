using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>Switches its button and text on 2 seconds after being shown (so a child cannot skip by accident).</summary>
public class DelayEnable : Component
{
    public float delaySeconds = 2;

    protected override void OnEnable() => StartSequence(Run());

    private IEnumerator<Wait?> Run()
    {
        yield return Wait.Seconds(delaySeconds);
        if (Node.GetComponent<Button>() is { } button) button.Enabled = true;
        if (Node.GetComponentInChildren<Label>() is { } label) label.Enabled = true;
    }
}
