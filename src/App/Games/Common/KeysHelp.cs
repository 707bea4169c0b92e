using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Shows the simulated body's keys while it is the pose source, so a child without a camera can
/// still play; when it stands in for a camera that could not be used, the title says so and why.
/// </summary>
public class KeysHelp : Component
{
    public const string KeysTitle = "Chơi bằng bàn phím và chuột:";
    public const string NoCameraTitle = "Chưa dùng được máy quay!";

    /// <summary>The keys.</summary>
    public Node? card;
    /// <summary>That the camera is not used, with <see cref="problem"/> saying why (for the grown-up nearby).</summary>
    public Node? camera;
    public Label? problem;

    protected override void LateUpdate()
    {
        var source = WebCamSource.Instance;
        bool simulated = source?.Source is SimulatedBody;
        var why = simulated ? source!.Selected?.CameraProblem : null;
        if (card is not null && card.ActiveSelf != simulated) card.SetActive(simulated);
        if (camera is not null && camera.ActiveSelf != why is not null) camera.SetActive(why is not null);
        if (why is not null && problem is not null) problem.Text = why;
    }
}
