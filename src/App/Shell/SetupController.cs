/*
 * Fades one panel in and out and publishes the component through Instance, which Awake sets and
 * OnDestroy clears.
 */
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Shell;

/// <summary>The settings panel: shows and hides it with a quick fade.</summary>
public class SetupController : Component
{
    public static SetupController? Instance { get => AppState.Live<SetupController>(); private set => AppState.SetLive(value); }

    public Node? popupSetup;

    protected override void Awake()
    {
        Instance = this;
        popupSetup?.FadeTo(0, 0.1f);
    }

    protected override void OnDestroy()
    {
        // A newer component may already have taken Instance, so only the current holder clears it.
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        if (popupSetup is null) return;
        // Without this, a Hide still fading would go on to deactivate the panel just shown.
        popupSetup.KillTweens();
        popupSetup.SetActive(true);
        popupSetup.BringToFront();
        popupSetup.Opacity = 0;
        popupSetup.FadeTo(1, 0.1f);
    }

    public void Hide()
    {
        if (popupSetup is null) return;
        var panel = popupSetup;
        panel.KillTweens();
        panel.FadeTo(0, 0.1f).OnComplete(() => panel.SetActive(false));
    }
}
