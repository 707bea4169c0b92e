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
    /// <summary>The big line: where to stand, or, with no picture to use, that the camera is not working and what to do.</summary>
    public Label? title;

    public const string StandText = "Bé hãy đứng vào hình chấm trắng\ntrước máy quay nhé!";
    public const string NoCameraText = "Chưa dùng được máy quay!\nBố mẹ xem dòng dưới, sửa xong thì mở lại trò chơi nhé.";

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
            if (title is not null) title.Text = why is null ? StandText : NoCameraText;
        }
    }
}
