/*
 * Lays out the parent area around one card and links its buttons to other screens, a password
 * popup and a logout question. Name, title and phone labels start empty and are handed to a
 * ParentController at the end. The popup and the logout component are created before the buttons
 * that use them, because the tap handlers refer to those objects.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"ParentScene": the parent's details and the ways to edit them, the kid list, the password and logging out.</summary>
public static class ParentScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Góc phụ huynh", 1300, 860, -50);
        UiKit.IconButton(card, "Home", Icon.Home, 100, -630, 410, ButtonStyle.Secondary).OnTap(ScreenManager.GoHome);

        var avatar = card.AddChild("Avatar", 230, 230, -420, 170);
        avatar.AddComponent(new Image(UiKit.Palette.SkyLight, ImageShape.Ellipse) { OutlineColor = UiKit.Palette.Sky, OutlineWidth = 8 });
        avatar.AddChild("Icon", 170, 170).AddComponent(new IconGraphic { Icon = Icon.User, Color = UiKit.Palette.SkyDeep });
        var name = UiKit.Text(card, "name", "", 60, 140, 230, 780, 90, UiKit.Palette.Ink, TextAlign.Left).GetComponent<Label>()!;
        name.ShrinkToFit = true;
        // The badge builder returns a node, so the label is fetched from its "Text" child;
        // renaming that child would break this lookup.
        var title = UiKit.Badge(card, "title", "", 360, 72, -70, 135, UiKit.Palette.Sun).FindChild("Text")!.GetComponent<Label>()!;
        UiKit.Text(card, "PhoneCaption", "Số điện thoại", 32, 140, 60, 780, 50, UiKit.Palette.InkSoft, TextAlign.Left);
        var phone = UiKit.Text(card, "phone", "", 44, 140, 10, 780, 66, UiKit.Palette.Ink, TextAlign.Left).GetComponent<Label>()!;

        UiKit.Button(card, "editParent", "Sửa thông tin", 500, UiKit.ButtonHeight, -270, -130, ButtonStyle.Secondary).OnTap(ScreenManager.OpenEditParent);
        UiKit.Button(card, "listKid", "Danh sách bé", 500, UiKit.ButtonHeight, 270, -130, ButtonStyle.Primary).OnTap(ScreenManager.OpenListKid);
        // Built once with the screen and shown again by each tap, so the same fields and
        // controller serve every opening.
        var changePassword = ChangePasswordPopup(root);
        UiKit.Button(card, "changePassword", "Đổi mật khẩu", 500, UiKit.ButtonHeight, -270, -290, ButtonStyle.Warning)
            .OnTap(() => UiKit.ShowPopup(changePassword));
        // Sits on its own node, and its LogOut method is passed as a delegate to AskBeforeLogOut,
        // so the tap leads to the question instead of calling LogOut directly.
        var logOut = root.AddChild("LogOut").AddComponent<LogOutController>();
        UiKit.Button(card, "logOut", "Đăng xuất", 500, UiKit.ButtonHeight, 270, -290, ButtonStyle.Danger)
            .OnTap(AccountScreens.AskBeforeLogOut(root, logOut.LogOut));
        // a grown-up's tool for recording poses, not for the children's settings
        UiKit.LinkButton(card, "PoseTest", "Nhận dạng tư thế", 0, -395, 520, 36).OnTap(() => ScreenManager.Load(PoseClassifierScreen.Name));

        root.AddChild("Parent").AddComponent(new ParentController { phone = phone, parentName = name, title = title });
        AccountScreens.Finish(root);
    }

    /// <summary>
    /// Builds the popup with its three password fields and returns its root node, which the caller
    /// keeps to show it. The controller sits on that same node and receives a callback that hides
    /// it, so it needs no knowledge of how popups are closed.
    /// </summary>
    private static Node ChangePasswordPopup(Node root)
    {
        var popup = UiKit.Popup(root, "popupChangePassword", 1000, 900, "Đổi mật khẩu");
        var panel = popup.FindChild("Panel")!;
        var current = AccountScreens.Password(panel, "currentPassword", "Mật khẩu hiện tại", 225);
        var fresh = AccountScreens.Password(panel, "newPassword", "Mật khẩu mới", 30);
        var again = AccountScreens.Password(panel, "reNewPassword", "Nhập lại mật khẩu mới", -165);
        var change = UiKit.Button(panel, "changePasswordBtn", "Đổi mật khẩu", 560, UiKit.ButtonHeight, 0, -335, ButtonStyle.Warning);
        var button = AccountScreens.ButtonOf(change);
        popup.AddComponent(new UpdatePasswordUser
        {
            currentPassword = current.Input,
            newPassword = fresh.Input,
            reNewPassword = again.Input,
            changePasswordBtn = button,
            changed = () => UiKit.HidePopup(popup),
        });
        // The inputs are listed from top to bottom as they appear on the panel: current, new,
        // repeated. Keep the two orders matched when adding or moving a field.
        UiKit.Form(button, current.Input!, fresh.Input!, again.Input!);
        return popup;
    }
}
