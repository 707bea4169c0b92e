/*
 * Fills a popup with recent picture files, rebuilding the rows each time it opens, and passes the
 * chosen file to the QR reader. A tapped row and a typed path both end in Open, which queues the
 * path and closes the popup at once. Decoding happens later on the reader's worker, so an
 * unreadable file is reported by the reader, not here.
 */
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Pairing;

/// <summary>The picture picker: the newest pictures of the usual folders, or a typed path.</summary>
public sealed class PickerController : Component
{
    public const int Shown = 8;

    public QrReader? reader;
    public Node? list;
    public TextInput? path;
    public Node? popup;

    /// <summary>Where to look; the user's picture, download and desktop folders unless set.</summary>
    public IReadOnlyList<string>? Folders { get; set; }

    public void Show()
    {
        if (popup is null || list is null) return;
        foreach (var child in list.Children.ToList()) child.Destroy();
        var files = RecentPictures.Newest(Shown, Folders);
        if (files.Count == 0)
            UiKit.Text(list, "None", "Chưa thấy ảnh nào trong thư mục Ảnh, Tải về hay Màn hình nền.", 36, 0, 0, 1100, 90, UiKit.Palette.InkSoft);
        for (int i = 0; i < files.Count; i++)
        {
            // Each pass needs its own local for the tap handler: a captured i would have moved
            // past the last file by the time of a tap.
            var file = files[i];
            var row = UiKit.Button(list, "File" + i, Path.GetFileName(file) + "  ·  " + Path.GetDirectoryName(file), 1120, 96, 0, 0, ButtonStyle.Neutral, 34);
            row.OnTap(() => Open(file));
        }
        UiKit.ShowPopup(popup);
    }

    public void OpenTyped()
    {
        // Blanks go first, then quotes, so a pasted "~/a.png" in quotes still matches the
        // home-folder test below.
        var typed = (path?.Text ?? "").Trim().Trim('"', '\'');
        if (typed.StartsWith("~/", StringComparison.Ordinal))
            typed = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), typed[2..]);
        if (typed.Length > 0) Open(typed);
    }

    private void Open(string file)
    {
        reader?.ReadFile(file);
        if (popup is not null) UiKit.HidePopup(popup);
    }
}
