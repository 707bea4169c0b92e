using KidMotion.Engine.Scenes;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Shell;

/// <summary>
/// A banner over every screen when the data folder cannot be used: the family learns that the
/// games still run but nothing will be kept, and which folder is at fault. Tapping it away keeps
/// the app as it is.
/// </summary>
public static class StorageNotice
{
    public const string NodeName = "StorageNotice";
    public const string Heading = "Không lưu được dữ liệu";

    /// <summary>The banner's message for a folder and what is wrong with it.</summary>
    public static string Message(string folder, string problem) =>
        $"Không dùng được thư mục {Shorten(folder)} ({Shorten(problem)}). Bé vẫn chơi được, "
        + "nhưng điểm và cài đặt sẽ mất khi tắt ứng dụng.";

    public static Node Show(Node persistentRoot, string folder, string problem)
    {
        persistentRoot.FindChild(NodeName)?.Destroy();
        var banner = UiKit.Panel(persistentRoot, NodeName, 1760, 190, 0, 430, UiKit.Palette.Cream, 36);
        banner.GetComponent<Image>()!.OutlineColor = UiKit.Palette.Coral;
        banner.GetComponent<Image>()!.OutlineWidth = 6;
        UiKit.Text(banner, "Heading", Heading, 44, -180, 50, 1300, 60, UiKit.Palette.Coral, TextAlign.Left);
        UiKit.Text(banner, "Message", Message(folder, problem), 32, -180, -25, 1300, 100, UiKit.Palette.Ink, TextAlign.Left, wrap: true);
        UiKit.Button(banner, "Close", "Đã hiểu", 300, 100, 700, 0, ButtonStyle.Warning)
            .GetComponent<Button>()!.onClick.AddListener(banner.Destroy);
        return banner;
    }

    // long paths and error texts keep their informative end
    private static string Shorten(string text, int max = 70) =>
        text.Length <= max ? text : "…" + text[^(max - 1)..];
}
