using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>Parts the account screens share.</summary>
public static class AccountScreens
{
    public const string PhoneHint = "Số điện thoại gồm 10 chữ số";
    public const string PasswordHint = "Mật khẩu gồm đúng 6 ký tự";

    /// <summary>A phone number field: digits only, with the length hint.</summary>
    public static FormField Phone(Node parent, string name, float y, string caption = "Số điện thoại", bool hint = true)
    {
        var field = UiKit.Field(parent, name, caption, "Ví dụ: 0912345678", 820, 0, y, ContentType.Digits);
        if (hint) (field.ExpectedLength, field.LengthHint) = (GVs.MOX_MAX_PHONE_LENGTH, PhoneHint);
        return field;
    }

    /// <summary>A password field, masked with the eye, with the length hint.</summary>
    public static FormField Password(Node parent, string name, string caption, float y, bool hint = true)
    {
        var field = UiKit.Field(parent, name, caption, "6 ký tự", 820, 0, y, ContentType.Password);
        if (hint) (field.ExpectedLength, field.LengthHint) = (GVs.MOX_MAX_PASSWORD_LENGTH, PasswordHint);
        return field;
    }

    /// <summary>A one-time code field: six digits.</summary>
    public static FormField Code(Node parent, string name, float y) =>
        UiKit.Field(parent, name, "Mã OTP", "6 chữ số trong tin nhắn", 820, 0, y, ContentType.Digits, GVs.MOX_MAX_PASSWORD_LENGTH);

    /// <summary>
    /// The resend row of a code form: the spinning resend button "reSendOTP" and the count-down
    /// text, on a holder "verifyForm" that carries the count-down.
    /// </summary>
    public static (Node Form, Button Resend) ResendRow(Node parent, float y)
    {
        var form = parent.AddChild("verifyForm", 820, 110, 0, y);
        var resend = UiKit.IconButton(form, "reSendOTP", Icon.Replay, 96, -350, 0, ButtonStyle.Sunny);
        var message = UiKit.Text(form, "message", "", 36, 70, 0, 680, 90, UiKit.Palette.InkSoft, TextAlign.Left).GetComponent<Label>()!;
        form.AddComponent(new OTPTimeOutController { reSendBtn = resend, message = message });
        return (form, resend.GetComponent<Button>()!);
    }

    /// <summary>
    /// When the account service is this computer's own server: a note "ownCode" beside the card
    /// with the code it made (label "ownCode/Code"), as no SMS is sent. Null with any other service.
    /// <paramref name="onlyNew"/>: the screen asks for its code itself, so earlier codes are not shown.
    /// </summary>
    public static Node? OwnCode(Node root, string purpose, bool onlyNew)
    {
        if (Engine.Hosting.Runtime.Current?.Services.Get<Net.OwnServerCodes>() is not { } codes) return null;
        var note = UiKit.Panel(root, "ownCode", 390, 420, 715, 0, UiKit.Palette.Cream, 40);
        note.GetComponent<Image>()!.OutlineColor = UiKit.Palette.Sun;
        note.GetComponent<Image>()!.OutlineWidth = 6;
        UiKit.Text(note, "Heading", "Mã OTP từ máy chủ\ntrên máy tính này", 34, 0, 140, 360, 100, UiKit.Palette.Ink, wrap: true);
        var code = UiKit.Text(note, "Code", OwnServerCodeNote.Waiting, 78, 0, 20, 360, 110, UiKit.Palette.Grape).GetComponent<Label>()!;
        code.ShrinkToFit = true;
        UiKit.Text(note, "Why", "Máy chủ chạy ngay trên máy tính này nên không có tin nhắn SMS. Hãy nhập mã này.",
            28, 0, -130, 360, 140, UiKit.Palette.InkSoft, wrap: true);
        note.AddComponent(new OwnServerCodeNote { Codes = codes, Purpose = purpose, KeptBefore = onlyNew ? codes.Seq : 0, code = code });
        return note;
    }

    /// <summary>
    /// The question before logging out ("popupLogOut"): its "yes" runs <paramref name="logOut"/>,
    /// "no" stays. Returns what the log-out button should do.
    /// </summary>
    public static Action AskBeforeLogOut(Node root, Action logOut)
    {
        var popup = UiKit.ConfirmPopup(root, "popupLogOut", "Đăng xuất?", "Bạn có chắc muốn đăng xuất khỏi tài khoản này không?",
            "Đăng xuất", ButtonStyle.Danger, logOut, "Ở lại");
        return () => UiKit.ShowPopup(popup);
    }

    /// <summary>The button of a node made by <see cref="UiKit"/>.</summary>
    public static Button ButtonOf(Node node) => node.GetComponent<Button>()!;

    /// <summary>The finishing touch of every account screen: the popups stay on top.</summary>
    public static void Finish(Node root)
    {
        PlainServerWarning(root);
        root.FindChild("Popups")?.BringToFront();
    }

    /// <summary>
    /// A red strip "plainServer" along the bottom of a parent's screen when a service is reached by
    /// plain http:// on another machine: what is typed here could be read on the way.
    /// </summary>
    public static Node? PlainServerWarning(Node root)
    {
        if (ServerAddresses.PlainRemote().Count == 0) return null;
        // below the cards, in their empty bottom margin
        var strip = UiKit.Panel(root, "plainServer", 1560, 76, 0, -500, UiKit.Palette.Coral, 26);
        var text = UiKit.Text(strip, "Text", ServerAddresses.PlainWarning, 32, 0, 0, 1510, 66, UiKit.Palette.White).GetComponent<Label>()!;
        text.ShrinkToFit = true;
        return strip;
    }
}
