using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Look;

public static class NodeTaps
{
    /// <summary>Binds a tap of a button node to an action.</summary>
    public static Node OnTap(this Node button, Action action)
    {
        var b = button.GetComponent<Button>() ?? throw new InvalidOperationException($"{button.Path} is not a button");
        b.onClick.AddListener(action);
        return button;
    }
}
