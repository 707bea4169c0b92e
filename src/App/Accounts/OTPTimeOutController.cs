using System.Globalization;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Accounts;

/// <summary>
/// The resend count-down of a code form: while it counts the resend button is locked and its icon
/// spins; one second after the text shows 0 the button can be used again.
/// </summary>
public class OTPTimeOutController : Component
{
    public const int Seconds = 300;
    private static int nextId;

    public int time = Seconds;
    public Node? reSendBtn;
    public Label? message;

    /// <summary>Id of the running spin tween.</summary>
    public int id;

    private Sequence? step;

    public bool IsCounting => step is { IsRunning: true };

    // starts by itself with the form
    protected override void Start() => Play();

    public void Play()
    {
        StopSequence(step);
        step = StartSequence(StartCountDown());
        if (reSendBtn?.GetComponent<Button>() is { } button) button.Interactable = false;
        if (reSendBtn is null) return;
        if (id != 0) Tweens.KillById(id);
        id = Interlocked.Increment(ref nextId);
        reSendBtn.Rotation = 0;
        reSendBtn.RotateBy(-360, 1).SetDelay(0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear).SetId(id);
    }

    /// <summary>One step: show the seconds left, wait a second, then stop or go on with one less.</summary>
    public IEnumerator<Wait?> StartCountDown()
    {
        if (message is not null) message.Text = string.Format(CultureInfo.InvariantCulture, "Gửi lại mã OTP sau {0}s", time);
        yield return Wait.Seconds(1);
        if (time <= 0)
        {
            Stop();
            yield break;
        }
        time--;
        step = StartSequence(StartCountDown());
    }

    public void Stop()
    {
        StopSequence(step);
        step = null;
        if (reSendBtn?.GetComponent<Button>() is { } button) button.Interactable = true;
        if (id != 0) Tweens.KillById(id);
        if (reSendBtn is not null) reSendBtn.Rotation = 0;
        time = Seconds;
    }
}
