/*
 * Assembles the home screen in one pass: Build makes the root-level nodes and calls private
 * helpers for the game cards and the profile, settings and gift popups. The helpers hand back just
 * what Build must wire further, such as a controller to show or the labels another component
 * needs. Names, points and best scores are read from GVs while building, and controllers receive
 * the labels and nodes that may change afterwards. The order of creation matters: things captured
 * by tap handlers must exist first, and the Popups node is raised at the end so that later
 * siblings do not cover it.
 */
using System.Globalization;
using KidMotion.App.Accounts;
using KidMotion.App.Games.Common;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Games;

namespace KidMotion.App.Screens;

/// <summary>The home screen: the two games, the settings panel, and the account-mode corner and bar.</summary>
public static class HomeScreen
{
    public const string GCBMTitle = GameName.GCBMTitle;
    public const string DCHATitle = GameName.DCHATitle;
    public const string QuitText = "Thoát";
    public const string MusicText = "Nhạc nền";
    public const string GCBMHint = "Nhảy thật cao để bay qua\ncác chướng ngại vật";
    public const string DCHAHint = "Dùng tay và chân đập tan\nvi-rút thật nhanh";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var sounds = root.AddChild("Sounds");
        // One sound source serves the handlers wired here and in ProfilePopup. They play it before
        // they act, so the click starts before a popup opens or a screen changes.
        var tap = sounds.AddComponent(new SoundSource { Clip = AppSounds.Tap, Volume = 0.6f });

        var greeting = KidGreeting.For(GVs.CURRENT_KID);
        var title = UiKit.Title(root, "Title", greeting, 0, 400, 84, UiKit.Palette.Ink);
        title.AddComponent<KidGreeting>();
        // Positions are centres, so the kid's corner (560 wide at -660) ends at -380. A title 1040
        // wide at 150 starts at -370, just clear of it. Changing either size or position means
        // checking the other.
        if (GVs.ABLE)
        {
            // the kid's corner holds the top left: a long name shrinks the greeting instead of hiding under it
            title.Width = 1040;
            title.X = 150;
        }

        // The cards are 720 wide at -420 and 420, so they cover -780 to -60 and 60 to 780, with
        // 120 between them.
        var games = root.AddChild("Games", 1920, 700, 0, -10);
        // Built before the cards because their two-player handlers capture it. Both cards share
        // this picker, and the loader passed to Open decides which game follows.
        var picker = TwoPlayerPicker.Build(root);
        // A missing best-score record counts as 0, which keeps the card's record badge hidden.
        GameCard(games, "GCBM", GCBMTitle, GCBMHint, -420, GameArt.Kind.Flying,
            UiKit.Palette.Sky, GVs.BEST_SCORE?.gcbm ?? 0, () => { tap.Play(); ScreenManager.OpenGCBMMode(); },
            () => { tap.Play(); picker.Open(ScreenManager.LoadGCBMDuo); });
        GameCard(games, "DCHA", DCHATitle, DCHAHint, 420, GameArt.Kind.Touch,
            UiKit.Palette.Grape, GVs.BEST_SCORE?.dcha ?? 0, () => { tap.Play(); ScreenManager.OpenDCHAMode(); },
            () => { tap.Play(); picker.Open(ScreenManager.LoadDCHADuo); });

        // The panel's controller is kept so that the settings button can call Show on it.
        var setup = SettingsPanel(root);
        UiKit.IconButton(root, "SettingsButton", Icon.Settings, 120, 860, 430, ButtonStyle.Sunny).OnTap(() => { tap.Play(); setup.Show(); });

        // account mode: the kid's corner and the bottom bar (hidden until the server turns it on)
        var account = root.AddChild("Account", 1920, 1080);
        var corner = account.AddChild("KidCorner", 560, 130, -660, 430);
        // The pattern fails for no kid, a null name and an empty name alike, so the button falls
        // back to a caption instead of standing blank.
        var kidName = GVs.CURRENT_KID?.full_name is { Length: > 0 } n ? n : "Hồ sơ";
        // the parent area asks for the account's password first
        var prompt = ParentPrompt.Build(root);
        // Needs the prompt already built, because the profile's own parent button opens the same
        // one.
        var profile = ProfilePopup(root, tap, prompt);
        var kidButton = UiKit.Button(corner, "KidName", "", 420, 110, 50, 0, ButtonStyle.Neutral)
            .OnTap(() => { tap.Play(); UiKit.ShowPopup(profile.Popup); });
        // The stock label would lie under the avatar, so it is replaced by a narrower one with the
        // same node name. Inside the 420-wide button the avatar covers -200 to -110 and the new
        // text -105 to 195.
        kidButton.FindChild("Text")!.Destroy();
        KidWidgets.Avatar(kidButton, "Avatar", 90, -210 + 55, 0, GVs.CURRENT_KID).Follow = KidWidgets.CurrentKid;
        var nameKidHome = UiKit.Text(kidButton, "Text", kidName, 42, 45, 0, 300, 96, UiKit.Palette.Ink).GetComponent<Label>()!;
        nameKidHome.ShrinkToFit = true;
        UiKit.IconButton(corner, "ParentButton", Icon.User, 120, -220, 0, ButtonStyle.Secondary).OnTap(() => { tap.Play(); ParentPrompt.Show(prompt); });
        // The same kid is shown in the corner and in the profile popup, so this one component is
        // given the labels of both.
        corner.AddComponent(new ShowUserInforController
        {
            nameKidHome = nameKidHome, nameKidPopup = profile.Name, phone = profile.Phone, zpoint = profile.Points,
        });
        corner.SetActive(false);

        var bar = account.AddChild("BottomBar", 1500, 130, 0, -440);
        // The layout places the buttons, which is why they pass 0, 0 as position. Three of them
        // take 3 * 380 + 2 * 40 = 1220 of the 1500 available.
        bar.AddComponent(new HorizontalLayout { Spacing = 40, ChildAlignment = Alignment.MiddleCenter });
        UiKit.Button(bar, "Rank", "Xếp hạng", 380, 110, 0, 0, ButtonStyle.Sunny).OnTap(() => { tap.Play(); ScreenManager.OpenRankScene(); });
        var challenge = UiKit.Button(bar, "Challenge", "Thách đấu", 380, 110, 0, 0, ButtonStyle.Warning).OnTap(() => { tap.Play(); ScreenManager.OpenChallenge(); });
        // Hidden on its own as well as through the bar, so showing the bar does not bring this
        // button up with it. It goes to AvailableController in a separate list for that reason.
        challenge.SetActive(false);
        var connect = ConnectPopup(root);
        UiKit.Button(bar, "Gift", "Đổi quà", 380, 110, 0, 0, ButtonStyle.Accent).OnTap(() => { tap.Play(); UiKit.ShowPopup(connect); });
        bar.SetActive(false);

        // desktop only: a way out of the window, asked first so a stray tap does not end the app
        var quitConfirm = UiKit.ConfirmPopup(root, "popupQuit", "Thoát KidMotion?", "Bé muốn nghỉ chơi và đóng ứng dụng à?",
            QuitText, ButtonStyle.Danger, ScreenManager.QuitApp, "Chơi tiếp");
        var quit = UiKit.Button(root, "Quit", QuitText, 300, UiKit.ButtonHeight, -780, -455, ButtonStyle.Neutral)
            .OnTap(() => { tap.Play(); UiKit.ShowPopup(quitConfirm); });
        // Just the Button and the Image are switched off, not the node, so the node stays active
        // for the WindowShowOnly component added to it.
        quit.GetComponent<Button>()!.Enabled = false;
        quit.GetComponent<Image>()!.Enabled = false;
        quit.AddComponent<WindowShowOnly>();

        // Starts empty and is handed to HomeController below, so nothing is written here until
        // there is a message.
        var msg = UiKit.Text(root, "msg", "", 40, 0, -360, 1400, 70, UiKit.Palette.Ink).GetComponent<Label>()!;

        // The corner and the bar are passed as items, the challenge button as a challenge: two
        // groups that can be turned on independently.
        root.AddComponent(new AvailableController { items = [corner, bar], challenges = [challenge] });
        // The backdrop is looked up by its node name, so renaming it in ConnectPopup would break
        // this link without a compile error.
        root.AddComponent(new HomeController { popupConnect = connect.FindChild("popupConnect"), msg = msg });
        // The quit button and the message line were added after the popups and would be drawn over
        // them. A root without a Popups node is tolerated.
        root.FindChild("Popups")?.BringToFront();
    }

    /// <summary>
    /// What Build needs from the profile popup: the node to show, and the three labels it passes on
    /// to ShowUserInforController.
    /// </summary>
    private sealed record Profile(Node Popup, Label Name, Label Phone, Label Points);

    /// <summary>The kid's profile: who plays (and the switch to another kid), the points, and the progress charts.</summary>
    private static Profile ProfilePopup(Node root, SoundSource tap, Node parentPrompt)
    {
        // The panel is split in two around the divider at -280: the kid's column covers -860 to
        // -300 and the charts -260 to 860, inside a half width of 890. Widening one side means
        // moving the divider and the other side too.
        var popup = UiKit.Popup(root, "popupProfile", 1780, 940, "Hồ sơ của bé");
        var panel = popup.FindChild("Panel")!;
        var side = panel.AddChild("Kid", 560, 880, -580, -10);
        KidWidgets.Avatar(side, "Avatar", 190, 0, 300, GVs.CURRENT_KID).Follow = KidWidgets.CurrentKid;
        // With no current kid the name starts empty. The label is returned to Build, so it can be
        // filled later without rebuilding the popup.
        var name = UiKit.Text(side, "nameKidPopup", GVs.CURRENT_KID?.full_name ?? "", 54, 0, 165, 540, 76, UiKit.Palette.Ink).GetComponent<Label>()!;
        name.ShrinkToFit = true;
        var phoneRow = side.AddChild("PhoneRow", 540, 50, 0, 110);
        phoneRow.AddComponent(new HorizontalLayout { Spacing = 12, ChildAlignment = Alignment.MiddleCenter });
        UiKit.Text(phoneRow, "Caption", "Phụ huynh:", 34, 0, 0, 190, 50, UiKit.Palette.InkSoft);
        var phone = UiKit.Text(phoneRow, "phone", GVs.PARENT?.phone ?? "", 34, 0, 0, 230, 50, UiKit.Palette.InkSoft, TextAlign.Left).GetComponent<Label>()!;
        var pointsRow = side.AddChild("PointsRow", 540, 80, 0, 40);
        pointsRow.AddComponent(new HorizontalLayout { Spacing = 14, ChildAlignment = Alignment.MiddleCenter });
        pointsRow.AddChild("Star", 70, 70).AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Sun });
        var points = UiKit.Text(pointsRow, "zpoint", (GVs.BEST_SCORE?.zpoint ?? 0).ToString(CultureInfo.InvariantCulture), 56, 0, 0, 0, 80, UiKit.Palette.Orange).GetComponent<Label>()!;
        UiKit.Text(pointsRow, "Unit", "điểm", 40, 0, 0, 110, 80, UiKit.Palette.Ink);
        UiKit.Text(side, "SwitchTitle", "Ai đang chơi?", 36, 0, -20, 540, 50, UiKit.Palette.InkSoft);
        KidWidgets.KidChoice(side, 540, 300, 0, -200, 100);
        // adding and editing kids is for the parent: through the parent area's password
        UiKit.Button(side, "Parent", "Góc phụ huynh", 460, 100, 0, -400, ButtonStyle.Secondary, 40)
            .OnTap(() => { tap.Play(); ParentPrompt.Show(parentPrompt); });

        var divider = panel.AddChild("Divider", 4, 800, -280, -10);
        divider.AddComponent(new Image(UiKit.Palette.Line, ImageShape.RoundedRect, 2));
        KidWidgets.Progress(panel, 1120, 800, 300, -20);
        return new Profile(popup, name, phone, points);
    }

    /// <summary>
    /// Builds one game's card. Without a duo action the play button stands alone in the middle;
    /// with one it shrinks and moves left to make room. The name is more than a label: it also
    /// picks whose record the card follows.
    /// </summary>
    private static void GameCard(Node parent, string name, string title, string hint, float x, GameArt.Kind kind,
        Color colour, int best, Action play, Action? duo = null)
    {
        // the card's face is kept as a picture; the moving drawing and the breathing button go over it
        var card = UiKit.Panel(parent, name, 720, 660, x, 0);
        card.AddComponent<DrawCache>();
        var art = card.AddChild("Art", 660, 330, 0, 130);
        art.AddComponent(new Image(colour, ImageShape.RoundedRect, 40));
        var picture = art.AddChild("Picture", 660, 330);
        picture.AddComponent(new GameArt { kind = kind });
        // The card is cached as a picture, so a child that moves must be marked to be drawn live,
        // or it would stand still in the cached face.
        picture.AddComponent<DrawLive>();
        UiKit.Text(card, "Name", title, 66, 0, -85, 660, 90, UiKit.Palette.Ink);
        UiKit.Text(card, "Hint", hint, 34, 0, -170, 660, 100, UiKit.Palette.InkSoft);
        // With two buttons this one covers -330 to -10 and the two-player one 10 to 340, leaving a
        // gap of 20.
        var button = UiKit.Button(card, "Play", "Chơi ngay", duo is null ? 380 : 320, 110, duo is null ? 0 : -170, -275, ButtonStyle.Primary).OnTap(play);
        button.AddComponent<Breathe>();
        button.AddComponent<DrawLive>();
        if (duo is not null)
            UiKit.Button(card, "PlayTwo", ModeScreens.TwoPlayersText, 330, 110, 175, -275, ButtonStyle.Secondary, 40).OnTap(duo).AddComponent<DrawLive>();
        var badge = UiKit.Badge(card, "Best", BestRecord.Text(best), 250, 64, 210, 275, UiKit.Palette.Sun);
        // A best score of 0 means there is no record to show yet. The badge node still exists, so
        // BestRecord can be given it below.
        badge.SetActive(best > 0);
        // Any name other than "GCBM" is taken as DCHA, so a third card would need this choice
        // extended.
        card.AddComponent(new BestRecord { Game = name == "GCBM" ? GameName.Name.GCBM : GameName.Name.DCHA, Badge = badge });
        // the whole picture is a big target for small hands
        art.AddComponent<Button>().onClick.AddListener(play);
    }

    /// <summary>
    /// Builds the hidden-by-controller settings popup and returns its SetupController. The popup's
    /// stock close button is left out because the two ways out here, Done and Close, both go
    /// through the controller's Hide.
    /// </summary>
    private static SetupController SettingsPanel(Node root)
    {
        var popup = UiKit.Popup(root, "popupSetup", 900, 620, "Cài đặt", closeButton: false);
        var panel = popup.FindChild("Panel")!;
        var row = panel.AddChild("MusicRow", 760, 130, 0, 90);
        UiKit.Text(row, "Label", MusicText, 48, -130, 0, 480, 100, UiKit.Palette.Ink, TextAlign.Left);
        // The toggle, its look and the mute controller share this node; the look is given the
        // toggle explicitly.
        var sw = row.AddChild("Mute", 200, 100, 260, 0);
        var toggle = sw.AddComponent(new Toggle());
        // the toggle itself means "muted"; the switch reads the positive way: lit while the music plays
        sw.AddComponent(new SwitchLook { Toggle = toggle, Inverted = true });
        sw.AddComponent<MuteController>();
        // Lives on the root and not inside the popup, so hiding the popup does not deactivate the
        // controller that must show it again.
        var controller = root.AddComponent(new SetupController { popupSetup = popup });
        UiKit.Button(panel, "Done", "Xong", 360, 110, 0, -150, ButtonStyle.Primary).OnTap(controller.Hide);
        UiKit.IconButton(panel, "Close", Icon.Close, 96, 420, 280, ButtonStyle.Danger).OnTap(controller.Hide);
        return controller;
    }

    /// <summary>
    /// Puts this popup together by hand: a holder with a backdrop and a panel over it. The holder
    /// is what gets shown and hidden, so both parts come and go together.
    /// </summary>
    private static Node ConnectPopup(Node root)
    {
        var holder = root.AddChild("ConnectPopup", 1920, 1080);
        // Twice the 1920 by 1080 layout in both directions, so it still reaches the edges when the
        // window's shape differs from the layout's. It is added before the panel so that the panel
        // lies on top.
        var backdrop = holder.AddChild("popupConnect", 3840, 2160);
        backdrop.AddComponent(new Image(Color.Black));
        backdrop.AddComponent<PointerBlocker>();
        var panel = UiKit.Panel(holder, "Panel", 1000, 600);
        UiKit.Text(panel, "Heading", "Đổi quà", 64, 0, 200, 800, 90, UiKit.Palette.Ink);
        UiKit.Text(panel, "message", "Quét mã QR trên máy đổi quà\nđể nhận quà bằng điểm của bé nhé!", 42, 0, 40, 860, 180, UiKit.Palette.InkSoft);
        UiKit.Button(panel, "Scan", "Quét mã", 400, 110, 0, -180, ButtonStyle.Primary).OnTap(ScreenManager.LoadQRCodeScene);
        UiKit.IconButton(panel, "Close", Icon.Close, 96, 470, 270, ButtonStyle.Danger).OnTap(() => holder.SetActive(false));
        // Hidden once complete. The gift button shows the holder and the Close button hides it
        // again, so the same nodes are reused.
        holder.SetActive(false);
        return holder;
    }
}
