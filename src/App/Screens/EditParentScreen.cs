/*
 * Lays out the parent's edit form on one card: the phone number as plain text, a name field, a
 * relation dropdown and a save button. Build creates the widgets first, then hands them to an
 * UpdateUserController on its own node, so the screen holds only layout and wiring.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"EditParentScene": the parent's name and relation title.</summary>
public static class EditParentScreen
{
    /// <summary>Relation titles a parent can pick.</summary>
    public static readonly IReadOnlyList<string> Titles =
        ["Bố", "Mẹ", "Ông", "Bà", "Anh", "Chị", "Cô", "Dì", "Chú", "Bác", "Người giám hộ"];

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Sửa thông tin", 1000, 860, -50, backButton: true);
        // The card was asked for a back button, and this lookup by name relies on it.
        card.FindChild("Back")!.OnTap(ScreenManager.OpenParent);

        UiKit.Text(card, "PhoneCaption", "Số điện thoại (không đổi được)", 36, 0, 300, 820, 50, UiKit.Palette.Ink, TextAlign.Left);
        // read only: a quiet grey box instead of a field
        var phoneBox = UiKit.Panel(card, "PhoneBox", 820, 90, 0, 230, UiKit.Palette.Cream, 28);
        // Starts empty; the label goes to the controller below, and being a label it cannot be
        // edited.
        var phone = UiKit.Text(phoneBox, "phone", "", 42, 0, 0, 760, 80, UiKit.Palette.InkSoft, TextAlign.Left).GetComponent<Label>()!;
        var name = UiKit.Field(card, "name", "Tên của bạn", "Ví dụ: Nguyễn Thu Hà", 820, 0, 60);
        UiKit.Text(card, "RelaCaption", "Bạn là gì của bé?", 36, 0, -80, 820, 50, UiKit.Palette.Ink, TextAlign.Left);
        var rela = UiKit.Dropdown(card, "rela", Titles, 820, 110, 0, -155).GetComponent<Dropdown>()!;
        var save = UiKit.Button(card, "save", "Lưu thay đổi", 560, UiKit.ButtonHeight, 0, -320);

        var button = AccountScreens.ButtonOf(save);
        // The initializer sets the widget references before AddComponent attaches the controller,
        // so it never joins the scene without them.
        root.AddChild("UpdateUser").AddComponent(new UpdateUserController { save = button, name = name.Input, rela = rela, phone = phone });
        UiKit.Form(button, name.Input!);
        AccountScreens.Finish(root);
    }
}
