/*
 * Tweens the node's x scale to 0 and back without end. The first enable starts it if playOnStart
 * is set, and later enables do nothing; other code can call Play through Instance.
 */
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Games.Gcbm;

/// <summary>The character's propeller: its blades spin by squeezing the x scale back and forth.</summary>
public class PropellerController : Component
{
    public static PropellerController? Instance { get => AppState.Live<PropellerController>(); set => AppState.SetLive(value); }

    public bool playOnStart;

    private bool shownOnce;

    public bool IsPlaying { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        if (shownOnce) return;
        shownOnce = true;
        if (playOnStart) Play();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        // IsPlaying stays true from here on, so a second Play cannot stack another endless tween.
        Node.ScaleXTo(0, 0.1f).SetLoops(-1, LoopType.Yoyo);
    }
}
