using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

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
        card.FindChild("Back")!.OnTap(ScreenManager.OpenParent);

        UiKit.Text(card, "PhoneCaption", "Số điện thoại", 36, 0, 330, 820, 50, UiKit.Palette.Ink, TextAlign.Left);
        var phone = UiKit.Text(card, "phone", "", 44, 0, 270, 820, 64, UiKit.Palette.InkSoft, TextAlign.Left).GetComponent<Label>()!;
        var name = UiKit.Field(card, "name", "Tên của bạn", "Ví dụ: Nguyễn Thu Hà", 820, 0, 110);
        UiKit.Text(card, "RelaCaption", "Bạn là gì của bé?", 36, 0, -30, 820, 50, UiKit.Palette.Ink, TextAlign.Left);
        var rela = UiKit.Dropdown(card, "rela", Titles, 820, 110, 0, -105).GetComponent<Dropdown>()!;
        var save = UiKit.Button(card, "save", "Lưu thay đổi", 560, UiKit.ButtonHeight, 0, -290);

        var button = AccountScreens.ButtonOf(save);
        root.AddChild("UpdateUser").AddComponent(new UpdateUserController { save = button, name = name.Input, rela = rela, phone = phone });
        UiKit.Form(button, name.Input!);
        AccountScreens.Finish(root);
    }
}
