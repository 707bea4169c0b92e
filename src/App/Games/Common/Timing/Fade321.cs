/*
 * Counts the player in by swapping one label's text, growing and fading each value out before the
 * next appears. Play shows "3" at once and starts Steps, which brings on the later values and then
 * the callback; Show restores the size and opacity that each fade leaves behind.
 */
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>The lead-in: 3, 2, 1, "GO!", then the callback. A call while it runs is ignored.</summary>
public class Fade321 : Component
{
    public static Fade321? Instance { get => AppState.Live<Fade321>(); set => AppState.SetLive(value); }

    public bool isPlaying;

    /// <summary>Its own text.</summary>
    public Label? text;
    /// <summary>Played with each number, and with "GO!".</summary>
    public SoundSource? tick, go;

    protected override void Awake()
    {
        Instance = this;
        text ??= Node.GetComponent<Label>() ?? Node.GetComponentInChildren<Label>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Play(Action? onFinish)
    {
        // The touch game calls Play again on new pose results until its callback has run, so this
        // check keeps those repeats from restarting the count.
        if (isPlaying) return;
        isPlaying = true;
        Node.SetActive(true);
        Node.KillTweens();
        Show("3");
        tick?.Play();
        StartSequence(Steps(onFinish));
    }

    private IEnumerator<Wait?> Steps(Action? onFinish)
    {
        int count = 3;
        for (int i = 0; i < 3; i++)
        {
            yield return Wait.Seconds(1);
            Log.Info("call");
            count--;
            string next = count > 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "GO!";
            var sound = count > 0 ? tick : go;
            Node.ScaleTo(2, 0.09f);
            // The text changes only once the old one has faded out, so "2" appears about 1.1 s
            // after Play, "1" at 2.1 s and "GO!" at 3.1 s.
            Node.FadeTo(0, 0.1f).OnComplete(() =>
            {
                Show(next);
                sound?.Play();
            });
        }
        // "GO!" shows 0.1 s after the last step; it stays half a second
        yield return Wait.Seconds(0.6);
        bool done = false;
        Node.ScaleTo(1.5f, 0.09f);
        Node.FadeTo(0, 0.1f).OnComplete(() => done = true);
        // Holds the callback until "GO!" has faded too, about 3.7 s after Play.
        yield return Wait.Until(() => done);
        onFinish?.Invoke();
        Node.SetActive(false);
    }

    private void Show(string value)
    {
        if (text is not null) text.Text = value;
        Node.Scale = 1;
        Node.Opacity = 1;
    }
}
