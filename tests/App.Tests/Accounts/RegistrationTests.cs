/*
 * Takes a new parent from the registration form through the code screen to the first login,
 * including the ways each step can fail. The screens run against an account server; Accounts
 * reaches that server directly to register a phone or read the last code it issued. Phone, token
 * and service addresses live in GVs, which the screens and the tests both use. Answers arrive
 * while the app runs, so a test waits for otp.secureCode to change before it reads a code from the
 * server.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Tests.Accounts;

public class RegistrationTests : AccountScreenTestBase
{
    /// <summary>
    /// A phone needs exactly ten digits; six characters are enough for a password and five are not.
    /// The fourth case differs only in content, and the button stays usable because it looks at
    /// lengths alone.
    /// </summary>
    [Theory]
    [InlineData("091234567", "123456", "123456", false)]
    [InlineData("0912345678", "123456", "123456", true)]
    [InlineData("09123456789", "123456", "123456", false)]
    [InlineData("0912345678", "123456", "654321", true)]
    [InlineData("0912345678", "12345", "12345", false)]
    [InlineData("0912345678", "123456", "12345", false)]
    public void TheRegisterButtonFollowsTheLengths(string phone, string password1, string password2, bool usable)
    {
        Open(ScreenNames.RegisterScene);
        // An empty form starts with the button off, so a usable button later comes from the
        // typing.
        Assert.False(Usable("registerBtn"));
        Type("phone", phone);
        Type("password1", password1);
        Type("password2", password2);
        // Even eleven digits stay in the field uncut, which is why the length has to be judged.
        Assert.Equal(phone, Driver.Get<TextInput>("phone").Text);
        Assert.Equal(usable, Usable("registerBtn"));
        // a wrong length says what is expected under its field
        var hint = Driver.Require("phoneField").GetComponent<FormField>()!.ErrorText;
        // The hint depends on the phone alone: with a good phone and a five-character password the
        // button is off, yet this text is empty.
        Assert.Equal(phone.Length == 10 ? "" : AccountScreens.PhoneHint, hint);
    }

    [Fact]
    public void TwoDifferentPasswordsShowTheServiceMessageAndTheButtonComesBack()
    {
        Open(ScreenNames.RegisterScene);
        Type("phone", AccountServer.NewPhone());
        Type("password1", "123456");
        Type("password2", "654321");
        Tap("registerBtn");
        Assert.Equal("Mật khẩu xác nhận không khớp", ErrorPopup());
        // The same message must also stand at the field to correct, where it outlasts the popup.
        Assert.Equal("Mật khẩu xác nhận không khớp", Driver.Require("password2Field").GetComponent<FormField>()!.ErrorText);
        Assert.Equal(ScreenNames.RegisterScene, Screen);
        Assert.True(Usable("registerBtn"));
        // A button left busy after a refusal would block the next attempt.
        Assert.False(Driver.Require("registerBtn").GetComponent<SendingButton>()!.Busy);
    }

    [Fact]
    public void ANewParentRegistersConfirmsTheCodeAndLogsInToKidCreation()
    {
        var phone = AccountServer.NewPhone();
        Open(ScreenNames.RegisterScene);
        Type("phone", phone);
        Type("password1", AccountServer.Password);
        Type("password2", AccountServer.Password);
        Tap("registerBtn");
        WaitFor(ScreenNames.OTPScene);
        Assert.Equal(phone, GVs.PHONE);
        Assert.Equal(GVs.MOX_MESSAGE + "\n" + phone, Driver.Get<Label>("title").Text);
        // a service other than this computer's own server sends its codes itself: no code on screen
        Assert.Null(Driver.Find("ownCode"));

        // the code screen asked for a code as it opened; the parent reads it where the server put it
        var otp = Driver.Find("OTP")!.GetComponent<OTPController>()!;
        // The secure code is set once the request has been answered; reading the server's last
        // code before that could find none.
        Assert.True(Drive(() => otp.secureCode is not null));
        var code = Accounts.LastCode(phone)!;
        // Picks a code that is sure to be wrong: 000000, or 111111 in case the real one happens to
        // be 000000.
        Type("otpInput", "000000" == code ? "111111" : "000000");
        Tap("confirmBtn");
        Assert.Equal("Mã OTP không đúng", ErrorPopup());
        TapPopupButton("popup");
        // Type adds to the field, so the wrong code has to go first.
        Clear("otpInput");
        Type("otpInput", code);
        Tap("confirmBtn");
        Assert.Equal("Đăng ký thành công", SuccessPopup());
        // confirming makes no session
        Assert.Null(GVs.TOKEN);
        TapPopupButton("popupSuccess");
        WaitFor(ScreenNames.LoginScene);

        // the phone just used is filled in; the password has the keyboard
        Assert.Equal(phone, Driver.Get<TextInput>("phoneNumber").Text);
        Assert.True(Driver.Get<TextInput>("password").IsFocused);
        Type("password", AccountServer.Password);
        Driver.PressKey(Engine.Input.Key.Enter);
        WaitFor(ScreenNames.CreateKidScene);
        // Registration left no token, so the parent's data seen here comes from this login.
        Assert.Equal(phone, GVs.PARENT!.phone);
        Assert.True(GVs.ABLE);

        // the token went to the protected store only; no password or code reached the log
        Assert.NotNull(Credentials.Get(GFs.TOKEN_KEY));
        // The settings file is ordinary text, so the token must not appear in it.
        Assert.DoesNotContain(GVs.TOKEN!, File.ReadAllText(SettingsPath));
        // Looks through the log messages for the code, the password and the token, the three
        // things that must stay out of it.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains(code) || l.Message.Contains(AccountServer.Password) || l.Message.Contains(GVs.TOKEN!));
    }

    [Fact]
    public void A_code_request_that_fails_says_so_and_the_code_can_be_asked_for_again_at_once()
    {
        var phone = AccountServer.NewPhone();
        // Registering on the server directly skips the form, so GVs.PHONE has to be set by hand
        // below.
        Accounts.Register(phone);
        GVs.PHONE = phone;
        // Kept so that the working address can be put back for the second attempt.
        var codes = GVs.MOX_SEND_OTP_URL;
        // nothing listens there: the request gets no answer at all
        GVs.MOX_SEND_OTP_URL = "http://127.0.0.1:9/api/secure/otp";
        // Opening the screen sends the request by itself, so the dead address must already be in
        // place.
        Open(ScreenNames.OTPScene);
        Assert.Equal(OTPController.SendFailedMessage, ErrorPopup());
        TapPopupButton("popup");
        // Usable without stepping the clock: a failed request does not start the wait.
        Assert.True(Usable("reSendOTP"));

        GVs.MOX_SEND_OTP_URL = codes;
        var otp = Driver.Find("OTP")!.GetComponent<OTPController>()!;
        Tap("reSendOTP");
        Assert.True(Drive(() => otp.secureCode is not null));
        Type("otpInput", Accounts.LastCode(phone)!);
        Tap("confirmBtn");
        Assert.Equal("Đăng ký thành công", SuccessPopup());
    }

    [Fact]
    public void AnUnconfirmedAccountGoesToTheCodeScreenWhoseResendCountsDown()
    {
        var phone = AccountServer.NewPhone();
        Accounts.Register(phone);
        Open(ScreenNames.LoginScene);
        // nothing typed on this device yet: the phone field is empty and has the keyboard
        Assert.True(Driver.Get<TextInput>("phoneNumber").IsFocused);
        Type("phoneNumber", phone);
        Type("password", AccountServer.Password);
        // The password is right, but the account is not confirmed, so login leads to the code
        // screen.
        Tap("loginButton");
        WaitFor(ScreenNames.OTPScene);
        Assert.Equal(phone, GVs.PHONE);

        var countDown = Driver.Get<OTPTimeOutController>("verifyForm");
        var resend = Driver.Require("reSendOTP");
        Assert.Equal("Gửi lại mã OTP sau 300s", Driver.Get<Label>("Card/verifyForm/message").Text);
        Assert.False(resend.GetComponent<Button>()!.Interactable);
        // The button begins to turn somewhere between half a second and one second after the
        // screen opens.
        Driver.StepSeconds(0.5);
        Assert.Equal(0, resend.Rotation);
        Driver.StepSeconds(0.5);
        Assert.NotEqual(0, resend.Rotation);
        // 0.5 + 0.5 + 2 makes three seconds, hence 297 left.
        Driver.StepSeconds(2);
        Assert.Equal("Gửi lại mã OTP sau 297s", Driver.Get<Label>("Card/verifyForm/message").Text);

        // 300 seconds have now passed. The text shows 0, but the button opens only within the next
        // 1.1 seconds, and the text must not run below 0.
        Driver.StepSeconds(297);
        Assert.Equal("Gửi lại mã OTP sau 0s", Driver.Get<Label>("Card/verifyForm/message").Text);
        Assert.False(resend.GetComponent<Button>()!.Interactable);
        Driver.StepSeconds(1.1);
        Assert.True(resend.GetComponent<Button>()!.Interactable);
        // The turning stops upright instead of leaving the button tilted.
        Assert.Equal(0, resend.Rotation);
        Assert.Equal("Gửi lại mã OTP sau 0s", Driver.Get<Label>("Card/verifyForm/message").Text);

        var first = Accounts.LastCode(phone);
        var otp = Driver.Find("OTP")!.GetComponent<OTPController>()!;
        // Remembered so that the answer to the second request can be told from the first.
        var firstSecure = otp.secureCode;
        Tap("reSendOTP");
        Assert.True(countDown.IsCounting);
        Assert.Equal("Gửi lại mã OTP sau 300s", Driver.Get<Label>("Card/verifyForm/message").Text);
        // The new secure code marks the server's answer; only then is the last code on the server
        // the new one.
        Assert.True(Drive(() => otp.secureCode != firstSecure));
        Assert.NotNull(first);
        // the newest code is the one that works
        Type("otpInput", Accounts.LastCode(phone)!);
        Tap("confirmBtn");
        Assert.Equal("Đăng ký thành công", SuccessPopup());
    }
}
