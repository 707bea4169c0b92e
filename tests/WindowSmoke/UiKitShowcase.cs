/*
 * Builds a sample screen from UiKit pieces and a few hand-made images. Register stores a callback
 * under SceneName, so it has to run before the host is asked for that scene; Build then fills the
 * root it is given and adds an open popup on request. Positions are relative to the parent node,
 * and the three picture nodes share the one bitmap that Sticker draws.
 */
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.WindowSmoke;

/// <summary>
/// One screen with every piece of the look kit, for checking the look in a real window and for
/// the window smoke test.
/// </summary>
public static class UiKitShowcase
{
    public const string SceneName = "UiKitShowcase";

    public static void Register(SceneManager scenes, bool withPopup = false) =>
        scenes.Register(SceneName, s => Build(s.Root, withPopup));

    public static void Build(Node root, bool withPopup = false)
    {
        UiKit.Background(root, 0);
        UiKit.Title(root, "Title", "Xin chào! Bé đã sẵn sàng chưa?", 0, 410);
        UiKit.IconButton(root, "Back", Icon.Back, 110, -860, 440);
        UiKit.IconButton(root, "Settings", Icon.Settings, 110, 860, 440, ButtonStyle.Warning);
        UiKit.IconButton(root, "Sound", Icon.SoundOn, 110, 720, 440, ButtonStyle.Primary);

        // The card's children are placed from its centre: at 640 high it reaches 320 up and down,
        // so the hint at -265 still falls inside.
        var card = UiKit.Panel(root, "Card", 760, 640, -480, -40);
        UiKit.Text(card, "Best", "Điểm cao nhất: <color=#ff6b6b>120</color>", 48, 0, 240, 680);
        UiKit.Input(card, "Name", "Tên của bé", 660, 110, 0, 110).GetComponent<TextInput>()!.Text = "Nguyễn Thị Ánh";
        UiKit.Dropdown(card, "Relation", new[] { "Bố", "Mẹ", "Ông", "Bà" }, 660, 110, 0, -30, 1);
        // The group has to exist before the toggles, since both are handed it to make them one
        // choice; Boy starts on and Girl off.
        var group = card.AddComponent<ToggleGroup>();
        UiKit.Toggle(card, "Boy", "Bé trai", true, -150, -165, group, 76, 200);
        UiKit.Toggle(card, "Girl", "Bé gái", false, 190, -165, group, 76, 200);
        UiKit.Text(card, "Hint", "Chạm vào <color=#39c06a>Chơi ngay</color> để bắt đầu nhé!", 34, 0, -265, 680, 0, UiKit.Palette.InkSoft);

        UiKit.Button(root, "Play", "Chơi ngay", 520, 130, 430, 170, ButtonStyle.Primary, 56);
        UiKit.Button(root, "Rank", "Bảng xếp hạng", 520, 120, 430, 10, ButtonStyle.Accent);
        UiKit.Button(root, "Challenge", "Thách đấu", 520, 120, 430, -140, ButtonStyle.Warning);
        var off = UiKit.Button(root, "Off", "Đang tải...", 520, 120, 430, -290, ButtonStyle.Secondary);
        off.GetComponent<Button>()!.Interactable = false;

        // a radial timer like the targets' rings
        var ring = root.AddChild("Timer", 150, 150, 860, -400);
        ring.AddComponent(new Image(Color.White.WithAlpha(200), ImageShape.Ellipse));
        var time = ring.AddChild("time", 130, 130);
        // The 80-wide dot over this 130-wide disc leaves a coral band (130 - 80) / 2 = 25 wide,
        // drawn for 65% of the turn.
        time.AddComponent(new Image(UiKit.Palette.Coral, ImageShape.Ellipse) { FillAmount = 0.65f });
        ring.AddChild("Dot", 80, 80).AddComponent(new Image(Color.White, ImageShape.Ellipse));
        UiKit.Badge(root, "Score", "1.250 điểm", 260, 80, -760, -470);

        // pictures: as is, mirrored by a negative scale, and a radial fill of one
        var picture = Sticker();
        root.AddChild("Sticker", 110, 110, -460, -460).AddComponent(new Image { Sprite = picture });
        var mirrored = root.AddChild("Mirrored", 110, 110, -320, -460);
        mirrored.ScaleX = -1;
        mirrored.AddComponent(new Image { Sprite = picture });
        root.AddChild("Filled", 110, 110, -180, -460).AddComponent(new Image { Sprite = picture, FillAmount = 0.7f });

        if (withPopup)
        {
            var popup = UiKit.Popup(root, "Popup", 1000, 560, "Thông báo");
            // The message and button belong in the popup's inner Panel node, and the popup is
            // shown only once both are in place.
            var panel = popup.Find("Panel")!;
            UiKit.Text(panel, "Message", "Bé đã hoàn thành thử thách!\nĐiểm: <color=#ff9636>98</color>", 50, 0, 40, 860, 200, wrap: true);
            UiKit.Button(panel, "Ok", "Đồng ý", 380, 120, 0, -170);
            UiKit.ShowPopup(popup);
        }
    }

    /// <summary>A small generated picture: a sunny disc with a darker wedge on its right, so mirroring shows.</summary>
    private static Bitmap Sticker()
    {
        const int n = 64;
        var b = new Bitmap(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Offsets are taken at pixel centres, from -31.5 at 0 to 31.5 at 63, which keeps
                // the disc symmetric.
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                // The radius is 31; pixels beyond it are skipped and stay as the new bitmap had
                // them.
                if (dx * dx + dy * dy > (n / 2f - 1) * (n / 2f - 1)) continue;
                // The wedge widens to the right: at dx 20.5 it covers |dy| below 12.3.
                bool wedge = dx > 8 && MathF.Abs(dy) < dx * 0.6f;
                if (wedge) b.SetPixel(x, y, 255, 120, 60);
                else b.SetPixel(x, y, 255, (byte)(230 - y), 70);
            }
        b.MarkChanged();
        return b;
    }
}
