using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Look;

/// <summary>Shows <see cref="target"/> only while <see cref="label"/> has something to say.</summary>
public sealed class ShowWhileText : Component
{
    public Node? target;
    public Label? label;

    protected override void Update()
    {
        if (target is null || label is null) return;
        bool any = label.Text.Length > 0;
        if (target.ActiveSelf != any) target.SetActive(any);
    }
}
