using System.Numerics;
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Pairing;

/// <summary>
/// The scanning screen: a scan line runs over the frame while the reader looks for a kiosk's QR code;
/// a decoded code is sent to the kiosk server with the current kid, and its answer either opens the
/// number confirmation or shows why the code was refused (closing that message scans again).
/// </summary>
public class QRDecodeTest : Component
{
    public const string InvalidMessage = "QR code không hợp lệ";
    public const string NoKidMessage = "Bé hãy chọn hồ sơ của mình trước khi đổi quà nhé!";

    /// <summary>Where the scan line travels to, from its resting place, before it starts again.</summary>
    public static readonly Vector2 ScanLineEnd = new(0, -385);
    public const float ScanLineSeconds = 2.5f;

    /// <summary>The pairing text of the last successful scan, for the confirmation screen.</summary>
    public static string txtResult { get => AppState.Current.PairingText; set => AppState.Current.PairingText = value; }

    public QrReader? e_qrController;
    public Label? UiText;
    public Node? scanLineObj;
    public Node? popup_failed;
    public Label? msg_failed;
    public Button? close_failed;

    private Vector2 oldPos;

    /// <summary>True from a decoded code until its answer has been handled.</summary>
    public bool IsSending { get; private set; }

    protected override void Start()
    {
        if (scanLineObj is not null) oldPos = scanLineObj.LocalPosition;
        StartScanLine();
        if (e_qrController is not null) e_qrController.onDecoded ??= OnDecoded;
    }

    private void StartScanLine()
    {
        if (scanLineObj is null) return;
        scanLineObj.KillTweens();
        scanLineObj.LocalPosition = oldPos;
        scanLineObj.MoveLocal(ScanLineEnd, ScanLineSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>What the reader reports, once per code until <see cref="Refresh"/>.</summary>
    public void OnDecoded(string text)
    {
        // the code is the kiosk's key to this pairing: the log (and the terminal it goes to) never holds it
        Log.Info($"QR code read ({text.Length} characters) - Success");
        scanLineObj?.SetActive(false);
        if (UiText is not null) UiText.Text = text;
        if (scanLineObj is not null)
        {
            scanLineObj.KillTweens();
            scanLineObj.LocalPosition = oldPos;
        }
        // the pairing record names the kid: without one there is nothing to pair
        if (GVs.CURRENT_KID is not { } kid)
        {
            Log.Warn("QRDecodeTest: no current kid, the code is not sent");
            ShowFailed(NoKidMessage);
            return;
        }
        var record = new QRCodeReqModel(text, kid, GVs.BEST_SCORE?.zpoint ?? 0);
        Log.Info($"pairing asked for kid {kid.id}");
        try
        {
            var client = HTTPRequest.Instance ?? throw new InvalidOperationException("no game-server client on this screen");
            IsSending = true;
            client.Request(GVs.CONNECT_QR_CODE_URL, new ReqModel(record), OnAnswer, null, 5);
        }
        catch (Exception e)
        {
            IsSending = false;
            Log.Error($"QRDecodeTest: the code was not sent: {e.Message}");
            // a way back to scanning rather than a screen that waits for nothing
            ShowFailed(InvalidMessage);
        }
    }

    private void OnAnswer(ResModel res)
    {
        IsSending = false;
        if (IsDestroyed) return;
        if (res.success == 1)
        {
            // the numbers to pick are for the child's eyes only
            Log.Info("pairing numbers received");
            txtResult = res.data ?? "";
            e_qrController?.StopWork();
            ScreenManager.LoadAuthScene();
            return;
        }
        ShowFailed(res.msg.Length > 0 ? res.msg : InvalidMessage);
    }

    private void ShowFailed(string message)
    {
        if (popup_failed is null || msg_failed is null || close_failed is null) return;
        msg_failed.Text = message;
        UiKit.ShowPopup(popup_failed);
        close_failed.onClick.RemoveAllListeners();
        close_failed.onClick.AddListener(() =>
        {
            popup_failed.SetActive(false);
            Refresh();
        });
    }

    /// <summary>Scans again: the reader is re-armed, the text emptied and the scan line runs.</summary>
    public void Refresh()
    {
        e_qrController?.Rearm();
        if (UiText is not null) UiText.Text = "";
        scanLineObj?.SetActive(true);
        StartScanLine();
    }
}
