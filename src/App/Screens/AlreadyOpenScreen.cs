using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>
/// What a second copy of the app shows when the first one already runs on the same data folder:
/// a kind word and a way to close. It touches none of the folder's files.
/// </summary>
public static class AlreadyOpenScreen
{
    public const string Name = "AlreadyOpenScene";
    public const string Heading = "KidMotion đang mở rồi!";
    public const string Message = "KidMotion đã mở trong một cửa sổ khác trên máy này. Hãy chơi tiếp ở cửa sổ đó nhé!";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        UiKit.Background(root, 0);
        var panel = UiKit.Panel(root, "Panel", 1300, 620, 0, 0);
        UiKit.Title(panel, "Title", Heading, 0, 190, 80, UiKit.Palette.SkyDeep);
        UiKit.Text(panel, "Message", Message, 46, 0, 20, 1100, 200, UiKit.Palette.Ink, wrap: true);
        UiKit.Button(panel, "Close", "Đóng", 420, UiKit.ButtonHeight, 0, -190).OnTap(ScreenManager.QuitApp);
    }
}
