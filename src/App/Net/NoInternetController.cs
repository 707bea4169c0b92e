using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Net;

/// <summary>
/// The shared no-connection panel. <see cref="ShowPopup"/> shows it with the screen's own step as
/// the retry; the retry button becomes usable 3 s (wall clock) after each showing and unusable
/// again at each tap, so one retry cannot start twice.
/// </summary>
public class NoInternetController : Component
{
    /// <summary>Seconds of wall-clock time before the retry button can be used.</summary>
    public const double RetryDelay = 3;

    public Button? retrybtn;
    public Node? popupNoInternet;
    Action? _handle;
    DelayHandle? enableRetry;

    /// <summary>The panel of the screen created last.</summary>
    public static NoInternetController? Instance { get => AppState.Live<NoInternetController>(); private set => AppState.SetLive(value); }

    protected override void Awake()
    {
        Instance = this;
        retrybtn?.onClick.AddListener(Retry);
    }

    protected override void OnDestroy()
    {
        enableRetry?.Cancel();
        if (Instance == this) Instance = null;
    }

    /// <summary>Remembers <paramref name="handle"/> as the retry and shows the panel.</summary>
    public void ShowPopup(Action? handle)
    {
        _handle = handle;
        if (popupNoInternet is null) return;
        NoInternetPanel.Explain(popupNoInternet);
        SetRetryText(NoInternetPanel.RetryText);
        Node.BringToFront();
        UiKit.ShowPopup(popupNoInternet);
        if (retrybtn is null) return;
        retrybtn.Interactable = false;
        // a newer showing restarts the wait; the older timer must not enable the button early
        enableRetry?.Cancel();
        enableRetry = Runtime.Delay(RetryDelay, () =>
        {
            if (retrybtn is not null) retrybtn.Interactable = true;
        });
    }

    public void Close()
    {
        enableRetry?.Cancel();
        enableRetry = null;
        SetRetryText(NoInternetPanel.RetryText);
        popupNoInternet?.SetActive(false);
    }

    void Retry()
    {
        if (retrybtn is not null) retrybtn.Interactable = false;
        // the button says it is trying until the try comes back (the panel again, or closed)
        SetRetryText(NoInternetPanel.TryingText);
        _handle?.Invoke();
    }

    void SetRetryText(string text)
    {
        if (retrybtn?.Node.FindChild("Text")?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
