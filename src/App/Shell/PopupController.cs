using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Shell;

/// <summary>
/// The message popups of a screen: <see cref="popup"/> for errors and confirmations,
/// <see cref="popupSuccess"/> for good news. Each show sets what the panel's button does for that
/// showing only.
/// </summary>
public class PopupController : Component
{
    /// <summary>The popup component created last (the one of the current screen).</summary>
    public static PopupController? Instance { get => AppState.Live<PopupController>(); private set => AppState.SetLive(value); }

    public Node? popup;
    public Label? message;
    public Button? retry;

    public Node? popupSuccess;
    public Label? messageSuccess;
    public Button? retrySuccess;

    /// <summary>Plays a short sound with each message (optional).</summary>
    public SoundSource? sound;

    protected override void Awake() => Instance = this;

    // a message goes above every panel of the screen, also one opened after the screen was built
    private static void Raise(Engine.Scenes.Node panel)
    {
        panel.BringToFront();
        panel.Parent?.BringToFront();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the message panel; its button fades it out again, then runs <paramref name="closed"/>.</summary>
    public void ShowPopup(string msg, Action? closed = null)
    {
        if (popup is null) return;
        if (message is not null) message.Text = msg;
        popup.SetActive(true);
        Raise(popup);
        FadeIn(popup);
        Play(AppSounds.Error);
        var panel = popup;
        SetAction(retry, () =>
        {
            FadeOut(panel);
            closed?.Invoke();
        });
        Shown(popup, retry);
    }

    /// <summary>Shows the success panel; its button runs <paramref name="handle"/>, or fades the panel out when none is given.</summary>
    public void ShowPopupSuccess(string msg, Action? handle = null)
    {
        if (popupSuccess is null) return;
        if (messageSuccess is not null) messageSuccess.Text = msg;
        popupSuccess.SetActive(true);
        Raise(popupSuccess);
        FadeIn(popupSuccess);
        Play(AppSounds.Success);
        var panel = popupSuccess;
        SetAction(retrySuccess, handle ?? (() => FadeOut(panel)));
        Shown(popupSuccess, retrySuccess);
    }

    /// <summary>Shows the message panel at once; its button runs <paramref name="handle"/> and nothing else.</summary>
    public void ShowPopupConfirm(string msg, Action? handle = null)
    {
        if (popup is null) return;
        if (message is not null) message.Text = msg;
        popup.SetActive(true);
        Raise(popup);
        ShowAtFullSize(popup);
        var panel = popup;
        // without an action the button still has to let the child out of the popup
        SetAction(retry, handle ?? (() => panel.SetActive(false)));
        Shown(popup, retry);
    }

    private Node? front;
    private Button? frontButton;
    private long shownFrame;

    private void Shown(Node panel, Button? button)
    {
        front = panel;
        frontButton = button;
        shownFrame = Runtime.Clock.FrameCount;
    }

    /// <summary>Enter or Escape presses the button of the message on top, as a tap would.</summary>
    protected override void Update()
    {
        if (front is not { ActiveInHierarchy: true } || frontButton is not { Interactable: true, IsActiveAndEnabled: true }) return;
        // the key that brought the message up must not close it
        if (shownFrame >= Runtime.Clock.FrameCount) return;
        var input = Runtime.Input;
        if (!input.WasPressed(Engine.Input.Key.Enter) && !input.WasPressed(Engine.Input.Key.Escape)) return;
        var button = frontButton;
        front = null;
        frontButton = null;
        button.onClick.Invoke();
    }

    private void Play(SoundClip clip)
    {
        if (sound is { IsDestroyed: false }) sound.PlayOneShot(clip);
    }

    private static void SetAction(Button? button, Action action)
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    private static void FadeIn(Node panel)
    {
        if (panel.GetComponent<FadeController>() is { } fade) fade.FadeIn();
    }

    private static void FadeOut(Node panel)
    {
        if (panel.GetComponent<FadeController>() is { } fade) fade.FadeOut(true);
        else panel.SetActive(false);
    }

    // a panel faded out earlier has its parts shrunk to nothing; a plain show must undo that
    private static void ShowAtFullSize(Node panel)
    {
        if (panel.GetComponent<FadeController>() is not { } fade) return;
        foreach (var part in fade.scales)
        {
            if (part.Runtime is not null) part.KillTweens();
            part.Scale = 1;
        }
    }
}
