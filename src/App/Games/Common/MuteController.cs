using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>The music switch of the settings panel: on means the music is muted.</summary>
public class MuteController : Component
{
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle ??= Node.GetComponent<Toggle>();
        if (toggle is null) return;
        // show the choice already made earlier in this run
        if (BGAudioController.Instance is { } bg) toggle.IsOn = bg.muteState;
        toggle.onValueChanged.AddListener(OnChanged);
    }

    private static void OnChanged(bool isOn) => BGAudioController.Instance?.Mute(isOn);
}
