using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>The kinds of touch targets.</summary>
public enum TYPE { NONE = 0, VIRUT1 = 1, VIRUT2 = 2, TIME = 3, BOMB = 4 }

/// <summary>
/// One touch target: it pops in, its time ring runs down, and it either bursts away unanswered
/// (reported through <see cref="onConplate"/>) or is hit, showing what the hit was worth.
/// </summary>
public class TimerController : Component
{
    public TYPE type;
    public CircleFadeOut? circleFadeOut;
    public TextFade? textFade;
    /// <summary>The ring, the child "time"; its fill runs from 1 to 0.</summary>
    public Image? imageTime;
    /// <summary>Lifetime in seconds.</summary>
    public float time = 5;
    /// <summary>Called with false when the ring has run out.</summary>
    public Action<TYPE, bool>? onConplate;

    /// <summary>Size the target pops in from.</summary>
    public const float PopFrom = 0.6f;

    private SoundSource? sound;
    private Action? expire, report;

    protected override void Awake()
    {
        imageTime ??= Node.FindChild("time")?.GetComponent<Image>();
        sound = Node.GetComponent<SoundSource>();
        expire = Expire;
        report = () => onConplate?.Invoke(type, false);
    }

    /// <summary>True from <see cref="Play"/> until the ring runs out or the target is hit.</summary>
    public bool Live { get; private set; }

    public void Play()
    {
        KillRing();
        // a hit target may still be fading out when it is placed again
        Node.KillTweens();
        Node.SetActive(true);
        Live = true;
        if (imageTime is not null) imageTime.FillAmount = 1;
        Node.Opacity = 0;
        Node.Scale = PopFrom;
        Node.ScaleTo(1, 0.1f);
        Node.FadeTo(1, 0.09f).OnComplete(RunRing);
    }

    private void RunRing()
    {
        var ring = imageTime;
        if (ring is null) { Expire(); return; }
        Runtime.Tweens.Value(1, 0, time, v => ring.FillAmount = v, ring).SetEase(Ease.Linear).OnComplete(expire!);
    }

    private void Expire()
    {
        Live = false;
        Burst();
        Node.FadeTo(0, 0.1f).OnComplete(report!);
    }

    /// <summary>The target was hit: the ring stops, the label rises with <paramref name="text"/>, a burst and the sound.</summary>
    public void Stop(string text)
    {
        KillRing();
        Live = false;
        if (textFade is not null)
        {
            textFade.MoveTo(Node.X, Node.Y);
            textFade.Play(text);
        }
        Burst();
        if (sound is not null)
        {
            sound.Stop();
            sound.Play();
        }
        Node.KillTweens();
        Node.FadeTo(0, 0.1f);
    }

    private void Burst()
    {
        if (circleFadeOut is null) return;
        var burst = circleFadeOut.Node;
        burst.X = Node.X;
        burst.Y = Node.Y;
        burst.Opacity = 1;
        circleFadeOut.FadeOut();
    }

    private void KillRing()
    {
        if (imageTime is not null) Runtime.Tweens.Kill(imageTime);
    }
}
