using KidMotion.Engine.Scenes;

namespace KidMotion.App.Challenges;

/// <summary>Shows a hint while a list has no rows beyond its fixed children.</summary>
public sealed class EmptyListHint : Component
{
    public Node? content;
    public Node? hint;
    public int fixedChildren;

    protected override void Update()
    {
        if (content is null || hint is null) return;
        bool empty = true;
        var rows = content.Children;
        for (int i = fixedChildren; i < rows.Count && empty; i++) empty = !rows[i].ActiveSelf;
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}
