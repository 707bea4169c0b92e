using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Shown until the child is first found in the picture (and not while the out-of-frame alert is
/// up), so an empty screen never leaves them wondering what to do.
/// </summary>
public class WaitingCaption : Component
{
    /// <summary>True once the game has found the child.</summary>
    public Func<bool>? found;
    public Node? alert;
    /// <summary>Says why the camera gives nothing (for the grown-up nearby), when it knows.</summary>
    public Label? problem;

    protected override void LateUpdate()
    {
        bool waiting = found is not null && !found() && alert is not { ActiveSelf: true };
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(waiting);
        if (problem is not null && waiting)
        {
            var why = WebCamSource.Instance?.Problem;
            problem.Text = why ?? "";
            problem.Node.SetActive(why is not null);
        }
    }
}
