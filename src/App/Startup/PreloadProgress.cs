using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Startup;

/// <summary>Moves the start-up bar along with the check and stops the spinner when a panel asks for the user.</summary>
public sealed class PreloadProgress : Component
{
    public PreloadController? controller;
    public ProgressBar? bar;
    public Node? spinner;
    /// <summary>The status line: it makes way while a panel asks for the user (it would show under the panel's edge).</summary>
    public Node? status;

    protected override void Update()
    {
        if (controller is null || bar is null) return;
        var stage = controller.CurrentStage;
        bar.Target = stage switch
        {
            PreloadController.Stage.Idle => 0.05f,
            PreloadController.Stage.StartingServer => 0.1f,
            PreloadController.Stage.CheckingNetwork => 0.2f,
            PreloadController.Stage.AskingServer => 0.4f,
            PreloadController.Stage.RenewingLogin => 0.55f,
            PreloadController.Stage.FetchingParent => 0.7f,
            PreloadController.Stage.ReportingOnline => 0.9f,
            _ => 1f,
        };
        bool waiting = stage is PreloadController.Stage.NoInternet or PreloadController.Stage.UpdateRequired
            or PreloadController.Stage.ChoosingKid or PreloadController.Stage.Done;
        spinner?.SetActive(!waiting);
        bool panelUp = controller.PanelShown;
        status?.SetActive(!panelUp);
        bar.Node.SetActive(!panelUp);
    }
}
