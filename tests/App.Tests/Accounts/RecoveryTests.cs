/*
 * Walks the forgotten-password screens as a parent would: ask for a code by phone, type the code
 * with a new password, then log in with it. Open, Type, Tap and WaitFor come from the base class
 * and drive the screens, while Accounts talks to the account server directly to prepare accounts
 * and read codes. The two screens share their state through GVs, so a test that opens the second
 * one directly has to set GVs.PHONE itself.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Accounts;

public class RecoveryTests : AccountScreenTestBase
{
    /// <summary>
    /// Only the home screen is returned to; coming from registration leads to login as well.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.HomeScene, ScreenNames.HomeScene)]
    [InlineData(ScreenNames.LoginScene, ScreenNames.LoginScene)]
    [InlineData(ScreenNames.RegisterScene, ScreenNames.LoginScene)]
    public void ClosingTheRecoveryGoesBackHomeOnlyWhenItCameFromHome(string from, string expected)
    {
        Open(from);
        // Loaded on top of the screen just opened, so that the recovery has a previous screen to
        // go back to.
        Scenes.Load(ScreenNames.ForgetPasswordScene);
        WaitFor(ScreenNames.ForgetPasswordScene);
        Tap("Card/Back");
        WaitFor(expected);
    }

    [Fact]
    public void AnUnknownPhoneIsSaidAndTheButtonWaitsForTenDigits()
    {
        Open(ScreenNames.ForgetPasswordScene);
        Type("phone", "091234567");
        Assert.False(Usable("nextScene"));
        // Type adds to what the field holds, so this makes the tenth digit.
        Type("phone", "0");
        Assert.True(Usable("nextScene"));
        Tap("nextScene");
        Assert.Equal("Số điện thoại chưa được đăng ký", ErrorPopup());
        Assert.Equal(ScreenNames.ForgetPasswordScene, Screen);
        // The refusal leaves the button usable, so another number can be tried.
        Assert.True(Usable("nextScene"));
    }

    [Fact]
    public void A_new_code_that_does_not_come_is_said_and_can_be_asked_for_again_at_once()
    {
        GVs.PHONE = AccountServer.NewPhone();
        // nothing listens there: the request gets no answer at all
        GVs.MOX_FORGOT_PASSWORD = "http://127.0.0.1:9/api/auth/forgot-password";
        Open(ScreenNames.NewPasswordScene);
        // The resend button is locked while the countdown runs; two extra seconds carry the clock
        // safely past its end.
        Driver.StepSeconds(OTPTimeOutController.Seconds + 2);
        Assert.True(Usable("reSendOTP"));
        Tap("reSendOTP");
        Assert.Equal(OTPController.SendFailedMessage, ErrorPopup());
        // A failed request must not start the countdown again, or the parent would wait for a code
        // that was not sent.
        Assert.True(Usable("reSendOTP"));
    }

    [Fact]
    public void ACodeFromThePhoneSetsANewPasswordThatLogsIn()
    {
        var phone = AccountServer.NewPhone();
        // This session was made with the old password and is kept to show below that the change
        // ends it.
        var oldSession = Accounts.ConfirmedParent(phone);
        Open(ScreenNames.ForgetPasswordScene);
        Type("phone", phone);
        // Enter in the phone field submits the form just as the button does.
        Driver.PressKey(Engine.Input.Key.Enter);
        WaitFor(ScreenNames.NewPasswordScene);
        Assert.Equal(phone, GVs.PHONE);
        Assert.NotNull(GVs.SECURE_CODE);
        Assert.Equal("Gửi lại mã OTP sau 300s", Driver.Get<Engine.Ui.Label>("Card/verifyForm/message").Text);

        // a short code keeps the button off however good the passwords are
        Type("otp", Accounts.LastCode(phone)![..4]);
        // The passwords match and are long enough, so only the four-character code can be what
        // keeps the button off.
        Type("password", "654321");
        Type("rePassword", "654321");
        Assert.False(Usable("confirm"));
        // Without clearing, the full code would be added after the four characters.
        Clear("otp");
        Type("otp", Accounts.LastCode(phone)!);
        Assert.True(Usable("confirm"));
        Tap("confirm");
        Assert.Equal("Thay đổi mật khẩu thành công", SuccessPopup());
        TapPopupButton("popupSuccess");
        WaitFor(ScreenNames.LoginScene);

        // A new password throws out the sessions opened under the old one.
        Assert.Equal(401, Accounts.User(oldSession).Status);
        // the phone just used is filled in; the password has the keyboard
        Assert.Equal(phone, Driver.Get<TextInput>("phoneNumber").Text);
        Assert.True(Driver.Get<TextInput>("password").IsFocused);
        Type("password", "654321");
        Tap("loginButton");
        WaitFor(ScreenNames.CreateKidScene);
    }
}
