using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Wants to show until the child is first found in the picture, so an empty screen never leaves
/// them wondering what to do; the guidance board shows its card when nothing more urgent is up.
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

    /// <summary>The card under the words: beside the dotted figure while it shows, across the middle when there is no picture.</summary>
    public Node? card;

    /// <summary>Where the words sit while the dotted figure shows (left of it).</summary>
    public const float BesideX = -570, BesideWidth = 700, WideWidth = 1500;

    public const string StandText = "Bé hãy đứng vào\nhình chấm trắng\ntrước máy quay nhé!";
    public const string NoCameraText = "Chưa dùng được máy quay!\nBố mẹ xem dòng dưới, sửa xong thì mở lại trò chơi nhé.";

    /// <summary>True while the child has not been found yet.</summary>
    public bool Wanted => found is not null && !found();

    protected override void LateUpdate()
    {
        if (problem is not null && Wanted)
        {
            var why = WebCamSource.Instance?.Problem;
            problem.Text = why ?? "";
            problem.Node.SetActive(why is not null);
            if (title is not null) title.Text = why is null ? StandText : NoCameraText;
            // beside the figure to stand in, so it stays in full sight; across the middle without one
            Node.X = why is null ? BesideX : 0;
            float width = why is null ? BesideWidth : WideWidth;
            if (card is not null) card.Width = width;
            if (title is not null) title.Node.Width = width - 60;
        }
    }
}
