/*
 * Covers the parent's own area: the password prompt on home, the form for name and title, and the
 * password change. LoggedIn builds a parent with one kid on the local account server and mirrors
 * it into GVs and the saved state, so tests open the wanted screen directly. After an action they
 * compare the labels, the records held in GVs and the server's own copy. Saves finish only after
 * server answers, so such checks are polled with Drive or come after a popup.
 */
using KidMotion.App.Records;
using System.Text.Json.Nodes;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Accounts;

public class ParentAreaTests : AccountScreenTestBase
{
    /// <summary>
    /// Empty until LoggedIn has run; it is kept because tests compare the shown number with it and
    /// log in a second time under it.
    /// </summary>
    private string phone = "";

    /// <summary>A logged-in parent with one current kid, as after a login and a kid choice.</summary>
    private string LoggedIn(string title = "")
    {
        phone = AccountServer.NewPhone();
        var token = Accounts.ConfirmedParent(phone);
        Accounts.Kid(token, "Minh Khôi");
        // With a title the parent is also named "Thu Hà"; without one neither is sent, so a test
        // that passes nothing starts with no relation chosen. The update has to come before the
        // parent is read below, or GVs would hold the older record.
        if (title.Length > 0)
            Assert.Equal(200, Accounts.Send(HttpMethod.Put, "user", token, ("name", "Thu Hà"), ("title", title)).Status);
        GVs.ABLE = true;
        GVs.TOKEN = token;
        GFs.SaveToken();
        GVs.PARENT = DataParent.ParseParent(Accounts.User(token).Body.ToJsonString());
        GVs.CURRENT_KID = GVs.PARENT!.kids.Single();
        GFs.SaveParentKid();
        return token;
    }

    [Fact]
    public void TheHomePromptChecksThePasswordBeforeTheParentArea()
    {
        LoggedIn("Mẹ");
        Open(ScreenNames.HomeScene);
        Tap("ParentButton");
        Assert.True(Driver.Find("popupParentLogin")!.ActiveSelf);
        Driver.StepSeconds(0.4);
        // the field has the keyboard already
        Host.Runtime.Input.AddText("65432");
        Driver.Step();
        Assert.False(Usable("login_"));
        Host.Runtime.Input.AddText("1");
        Driver.Step();
        Assert.True(Usable("login_"));
        // Enter submits the prompt just as the button does, and the six characters are enough to
        // be sent but are not the password.
        Driver.PressKey(Engine.Input.Key.Enter);
        Assert.Equal("Mật khẩu không đúng", ErrorPopup());
        TapPopupButton("popup");

        Clear("pass");
        Type("pass", AccountServer.Password);
        Tap("login_");
        WaitFor(ScreenNames.ParentScene);
        Assert.Equal(phone, Driver.Get<Label>("phone").Text);
        Assert.Equal("Thu Hà", Driver.Get<Label>("Card/name").Text);
        Assert.Equal("Mẹ", Driver.Get<Label>("Card/title/Text").Text);
    }

    [Fact]
    public void AnEditWithTheDropDownUntouchedSendsTheShownTitle()
    {
        var token = LoggedIn("Bà");
        // Kept so that the check after the save can tell a freshly fetched kid from the one held
        // before; the id must stay the same.
        var kid = GVs.CURRENT_KID!;
        Open(ScreenNames.EditParentScene);
        Assert.Equal(phone, Driver.Get<Label>("phone").Text);
        Assert.Equal("Thu Hà", Driver.Get<TextInput>("name").Text);
        Assert.Equal("Bà", Driver.Get<Label>("Card/rela/Label").Text);
        // The drop-down stands at 0, which is the entry "Bố", while the label shows "Bà". Saving
        // the drop-down's value would therefore change the title, so an untouched form has to send
        // the shown one.
        Assert.Equal(0, Driver.Get<Dropdown>("rela").Value);

        Clear("name");
        Assert.False(Usable("save"));
        // Blanks alone do not count as a name, so the button stays unusable just as with an empty
        // field.
        Type("name", "  ");
        Assert.False(Usable("save"));
        Clear("name");
        Type("name", "Ngọc Bích");
        Tap("save");
        Assert.Equal("Thay đổi thông tin thành công", SuccessPopup());
        Assert.True(Drive(() => GVs.PARENT!.name == "Ngọc Bích" && GVs.CURRENT_KID != kid));

        var stored = Accounts.User(token).Body["data"]!;
        Assert.Equal(("Ngọc Bích", "Bà"), ((string)stored["name"]!, (string)stored["title"]!));
        Assert.Equal("Bà", GVs.PARENT!.title);
        Assert.Equal(kid.id, GVs.CURRENT_KID!.id);
        Assert.Contains("Ngọc Bích", Store.Get(GFs.PARENT_KEY));

        // a picked entry is what goes next
        TapPopupButton("popupSuccess");
        // Setting the value counts as a choice, and from then on the entry is sent instead of the
        // stored title: 1 is "Mẹ".
        Driver.Get<Dropdown>("rela").Value = 1;
        Tap("save");
        Assert.True(Drive(() => (string?)Accounts.User(token).Body["data"]!["title"] == "Mẹ", 60));
    }

    [Fact]
    public void With_no_relation_chosen_the_form_says_so_and_a_save_keeps_it_unchosen_until_one_is_picked()
    {
        var token = LoggedIn();
        Open(ScreenNames.ParentScene);
        Assert.Equal("Chưa chọn danh xưng", Driver.Get<Label>("Card/title/Text").Text);
        Open(ScreenNames.EditParentScene);
        Assert.Equal(App.Accounts.UpdateUserController.NotChosen, Driver.Get<Label>("Card/rela/Label").Text);
        Type("name", "Thu Hà");
        Tap("save");
        Assert.Equal("Thay đổi thông tin thành công", SuccessPopup());
        Assert.True(Drive(() => GVs.PARENT!.name == "Thu Hà"));
        // The server may hold no title or an empty one; both mean unchosen. What must not happen
        // is that entry 0, "Bố", is saved unasked.
        Assert.Equal("", (string?)Accounts.User(token).Body["data"]!["title"] ?? "");

        // the first entry can still be picked on purpose
        TapPopupButton("popupSuccess");
        // Entry 0 has to work as a real choice too, so the form cannot treat the value 0 as
        // meaning that nothing was picked.
        Driver.Get<Dropdown>("rela").Value = 0;
        Tap("save");
        Assert.True(Drive(() => (string?)Accounts.User(token).Body["data"]!["title"] == "Bố", 60));
    }

    [Fact]
    public void APasswordChangeKeepsThisSessionAndEndsTheOtherDevices()
    {
        var token = LoggedIn();
        // A second login gives the same parent another token, standing for another device whose
        // session can be checked separately.
        var otherDevice = Accounts.LogIn(phone);
        // a second device works alongside
        Assert.Equal(200, Accounts.User(otherDevice).Status);
        Open(ScreenNames.ParentScene);
        Tap("changePassword");
        Driver.StepSeconds(0.4);
        // A wrong current password does not keep the button from being used; it is the server's
        // answer that refuses it. The button waits for the new password to be repeated.
        Type("currentPassword", "111111");
        Type("newPassword", "222222");
        Assert.False(Usable("changePasswordBtn"));
        Type("reNewPassword", "222222");
        Assert.True(Usable("changePasswordBtn"));
        Tap("changePasswordBtn");
        Assert.Equal("Mật khẩu không đúng", ErrorPopup());
        TapPopupButton("popup");
        // A refused change must not end the other session, so that a wrong guess has no effect on
        // other devices.
        Assert.Equal(200, Accounts.User(otherDevice).Status);

        // The two fields for the new password are not filled again: they have to keep their text
        // after the error for the second tap to work.
        Clear("currentPassword");
        Type("currentPassword", AccountServer.Password);
        Tap("changePasswordBtn");
        Assert.Equal("Đổi mật khẩu thành công", SuccessPopup());
        Assert.False(Driver.Find("popupChangePassword")!.ActiveSelf);
        Assert.Equal(200, Accounts.User(token).Status);
        Assert.Equal(401, Accounts.User(otherDevice).Status);
        Assert.Equal(token, GVs.TOKEN);
        Assert.NotEmpty(Accounts.LogIn(phone, "222222"));
    }
}
