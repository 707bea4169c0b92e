using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Games.Common;

/// <summary>
/// The app's background music. One lives for the whole run (kept across screen loads); it also
/// remembers the previous and the current screen name, which some screens read to know where
/// the user came from. Game screens play their own sound, so the music is muted there and the
/// user's choice comes back afterwards.
/// </summary>
public class BGAudioController : Component
{

    /// <summary>The live instance, or null before one was created (or after it went away).</summary>
    public static BGAudioController? Instance => AppState.Live<BGAudioController>();

    public SoundSource? audio;

    /// <summary>The user's mute choice outside the games.</summary>
    public bool muteState;

    public string prevScene = "";
    public string curentScene = "";

    private SceneManager? scenes;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        AppState.SetLive(this);
        audio ??= Node.GetComponent<SoundSource>();
        Node.KeepAcrossLoads();
        scenes = Runtime.Scenes;
        scenes.ActiveSceneChanged += OnSceneChanged;
    }

    protected override void OnDestroy()
    {
        if (scenes is not null) scenes.ActiveSceneChanged -= OnSceneChanged;
        scenes = null;
        if (AppState.Live<BGAudioController>() == this) AppState.SetLive<BGAudioController>(null);
    }

    private void OnSceneChanged(string oldName, string newName)
    {
        prevScene = curentScene;
        curentScene = newName;
        if (ScreenNames.IsGame(newName))
        {
            // entering a game from outside: keep the user's choice to give it back later
            if (!ScreenNames.IsGame(prevScene)) muteState = audio?.Mute ?? muteState;
            if (audio is not null) audio.Mute = true;
        }
        else if (audio is not null)
        {
            audio.Mute = muteState;
        }
        Log.Info("Scenes: " + newName + ", " + newName);
    }

    public void Mute(bool on)
    {
        if (audio is not null) audio.Mute = on;
        muteState = on;
    }
}
