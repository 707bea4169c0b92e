/*
 * Checks keyboard focus on the account forms through the headless host and the local account
 * server. One test walks the Tab chain of each listed screen in both directions; the other follows
 * a registered phone number through a wrong code, the closing of its message by key, and the right
 * code. Focus is read from the TextInput controls, so the field paths must match the scenes.
 */
using KidMotion.App.Shell;
using KidMotion.Engine.Input;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Accounts;

/// <summary>The keyboard on the forms: who has it when a screen opens, where Tab takes it, how messages close.</summary>
public class FormKeyboardTests : AccountScreenTestBase
{
    [Theory]
    [InlineData(ScreenNames.LoginScene, "phoneNumber|password")]
    [InlineData(ScreenNames.RegisterScene, "phone|password1|password2")]
    [InlineData(ScreenNames.ForgetPasswordScene, "phone")]
    [InlineData(ScreenNames.NewPasswordScene, "otp|password|rePassword")]
    [InlineData(ScreenNames.OTPScene, "otpInput")]
    [InlineData(ScreenNames.CreateKidScene, "Card/name|Card/birthday")]
    public void The_first_field_has_the_keyboard_and_Tab_walks_every_field_and_back(string screen, string order)
    {
        GVs.PHONE = null;
        Open(screen);
        Driver.Step();
        // For "phoneNumber|password" the loop sees phoneNumber, password, phoneNumber, and its
        // last Tab lands on password, hence fields[1] below. With a single field, Tab must come
        // back to that same field.
        var fields = order.Split('|');
        // round the chain and once more to the first; Shift+Tab walks it backwards
        foreach (var path in fields.Append(fields[0]))
        {
            Assert.Equal(path, Focused(fields));
            Driver.PressKey(Key.Tab);
        }
        Assert.Equal(fields.Length > 1 ? fields[1] : fields[0], Focused(fields));
        Runtime.Input.SetKey(Key.LeftShift, true);
        Driver.PressKey(Key.Tab);
        Runtime.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(fields[0], Focused(fields));
    }

    /// <summary>
    /// Null when none of the listed fields has the keyboard, which then fails the comparison with a
    /// path.
    /// </summary>
    private string? Focused(string[] fields) => fields.FirstOrDefault(f => Driver.Get<TextInput>(f).IsFocused);

    private Engine.Hosting.Runtime Runtime => Host.Runtime;

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void A_wrong_code_is_cleared_and_after_the_message_closes_by_key_its_field_has_the_keyboard(Key key)
    {
        var phone = AccountServer.NewPhone();
        Accounts.Register(phone);
        GVs.PHONE = phone;
        Open(ScreenNames.OTPScene);
        var code = Driver.Get<TextInput>("otpInput");
        // A code must exist before a wrong one can be chosen: 000000 is typed unless that is the
        // real code, then 111111.
        Assert.True(Drive(() => Accounts.LastCode(phone) is not null));
        Type("otpInput", Accounts.LastCode(phone) == "000000" ? "111111" : "000000");
        Driver.PressKey(Key.Enter);
        Assert.Equal("Mã OTP không đúng", ErrorPopup());
        Assert.Equal("", code.Text);
        // While the message is up the field must not have the keyboard; it gets it back only after
        // the key has closed the message.
        Assert.False(code.IsFocused);

        Driver.PressKey(key);
        Assert.True(Drive(() => Driver.Find("Popups/popup")?.ActiveSelf != true, 120), "the message stayed");
        Assert.True(code.IsFocused);
        Assert.Equal(ScreenNames.OTPScene, Screen);
        // the right code typed straight away goes through
        Type("otpInput", Accounts.LastCode(phone)!);
        Driver.PressKey(Key.Enter);
        Assert.Equal("Đăng ký thành công", SuccessPopup());
        Driver.PressKey(Key.Enter);
        WaitFor(ScreenNames.LoginScene);
    }
}
