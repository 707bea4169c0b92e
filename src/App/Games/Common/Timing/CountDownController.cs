using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// The game clock: shows the seconds left as "mm:ss", one step a second, and calls
/// <see cref="onFinish"/> once 00:00 has been shown for a whole second. Seconds added while it
/// runs count at once.
/// </summary>
public class CountDownController : Component
{
    public static CountDownController? Instance { get => AppState.Live<CountDownController>(); set => AppState.SetLive(value); }

    public Label? txtTime;
    /// <summary>Seconds left.</summary>
    public int time = 90;
    /// <summary>Seconds elapsed since <see cref="Play"/>.</summary>
    public int countTime;
    public Action? onFinish;

    private Sequence? running;

    protected override void Awake()
    {
        Instance = this;
        txtTime ??= Node.GetComponentInChildren<Label>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsRunning => running is { IsRunning: true };

    public void Play()
    {
        Stop();
        running = StartSequence(Steps());
    }

    public void Stop()
    {
        running?.Stop();
        running = null;
    }

    private IEnumerator<Wait?> Steps()
    {
        while (true)
        {
            Show();
            yield return Wait.Seconds(1);
            countTime++;
            if (time <= 0)
            {
                running = null;
                onFinish?.Invoke();
                yield break;
            }
            time--;
        }
    }

    private void Show()
    {
        if (txtTime is not null) txtTime.Text = Format(time);
    }

    /// <summary>Two-digit minutes, ":", two-digit seconds.</summary>
    public static string Format(int seconds) => Pad(seconds / 60) + ":" + Pad(seconds % 60);

    private static string Pad(int n)
    {
        var s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s.Length == 1 ? "0" + s : s;
    }
}
