using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Pairing;

/// <summary>
/// The number confirmation after a scan: the kiosk shows one number, the kid taps the same one here.
/// The numbers come from the pairing text ("12_47_85"); a wrong pick brings a message and new numbers.
/// </summary>
public class AuthController : Component
{
    public const string MismatchLine = "Khác số lượng số xác thực";

    /// <summary>Shown when the kiosk answered nothing (no message at all).</summary>
    public const string NoAnswerMessage = "Máy đổi quà chưa trả lời, bé hãy chọn lại nhé!";

    public List<Button> lstAuthBtn = new();
    public Label? msg;
    public Node? popupAuth;
    public Node? popupSuccess;

    /// <summary>True while a chosen number is being checked.</summary>
    public bool IsChecking { get; private set; }

    protected override void Start() => ShowNumbers(QRDecodeTest.txtResult);

    /// <summary>Splits a pairing text and labels the buttons, when there are as many pieces as buttons.</summary>
    public bool ShowNumbers(string? pairingText)
    {
        var pieces = (pairingText ?? "").Split('_');
        if (pieces.Length != lstAuthBtn.Count)
        {
            Log.Info(MismatchLine);
            return false;
        }
        for (int i = 0; i < lstAuthBtn.Count; i++)
        {
            var button = lstAuthBtn[i];
            var model = button.Node.GetComponent<AuthModel>();
            button.onClick.RemoveAllListeners();
            model?.SetNumber(pieces[i]);
            var number = pieces[i];
            button.onClick.AddListener(() => Send(number));
        }
        return true;
    }

    private void Send(string number)
    {
        if (IsChecking) return;
        IsChecking = true;
        foreach (var b in lstAuthBtn) b.Interactable = false;
        var client = HTTPRequest.Instance;
        if (client is null)
        {
            Log.Error("AuthController: no game-server client on this screen");
            OnAnswer(new ResModel());
            return;
        }
        client.Request(GVs.VEERIFY_NUMBER_URL, new ReqModel().SetData(number), OnAnswer, null, 5);
    }

    private void OnAnswer(ResModel res)
    {
        if (IsDestroyed) return;
        if (res.success == 1)
        {
            Log.Info("Success: " + res.data);
            msg?.Node.SetActive(false);
            popupAuth?.SetActive(false);
            if (popupSuccess is not null) UiKit.ShowPopup(popupSuccess);
        }
        else
        {
            Log.Info("failed: " + res.msg);
            // new numbers to pick, if any, stay on the screen only
            if (!string.IsNullOrEmpty(res.data)) Log.Info("failed: new numbers received");
            if (msg is not null)
            {
                msg.Text = res.msg.Length > 0 ? res.msg : NoAnswerMessage;
                msg.Node.SetActive(true);
            }
            ShowNumbers(res.data);
        }
        foreach (var b in lstAuthBtn) b.Interactable = true;
        IsChecking = false;
    }
}
