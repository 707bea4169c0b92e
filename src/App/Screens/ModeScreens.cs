/*
 * Lays out one game's account-mode screen as a node tree: play buttons on a card at the left, the
 * current kid's figures, charts and further buttons at the right. Both public entry points pass
 * their game to one shared builder, which derives the texts, colours, art and load actions from
 * it. The builder creates labels with placeholder text, hands them to a ShowStatsUserController,
 * then wires the challenge button to that controller. The kid is read from GVs.CURRENT_KID once,
 * during the build.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Games;

namespace KidMotion.App.Screens;

/// <summary>
/// "GCBMModeScene" and "DCHAModeScene": a game's own screen in account mode, with the play
/// button, the kid's statistics and progress in that game, the challenge and the ranking.
/// </summary>
public static class ModeScreens
{
    public const string ChallengesSoon = "Thách đấu đang được chuẩn bị.\nBé quay lại sau nhé!";

    /// <summary>Opens a game for two children side by side.</summary>
    public const string TwoPlayersText = "Chơi hai người";

    public static void BuildGCBM(Scene scene) => Build(scene, GameName.Name.GCBM);
    public static void BuildDCHA(Scene scene) => Build(scene, GameName.Name.DCHA);

    private static void Build(Scene scene, GameName.Name game)
    {
        var root = scene.Root;
        // This flag settles each two-way choice below, so a further game would fall into the DCHA
        // branch for art, hint and loaders while the title and charts still follow its own value.
        bool gcbm = game == GameName.Name.GCBM;
        ScreenCommon.Prepare(scene, gcbm ? 0 : 1);
        UiKit.Title(root, "Title", KidProgressView.GameTitle(game), 0, 450);
        UiKit.IconButton(root, "Back", Icon.Home, 120, -850, 450, ButtonStyle.Secondary).OnTap(ScreenManager.GoHome);

        // left: the game's picture and the big play button
        var card = UiKit.Panel(root, "GameCard", 700, 820, -540, -50);
        var art = card.AddChild("Art", 640, 420, 0, 170);
        art.AddComponent(new Engine.Ui.Image(gcbm ? UiKit.Palette.Sky : UiKit.Palette.Grape, Engine.Ui.ImageShape.RoundedRect, 40));
        art.AddChild("Picture", 640, 420).AddComponent(new GameArt { kind = gcbm ? GameArt.Kind.Flying : GameArt.Kind.Touch });
        UiKit.Text(card, "Hint", gcbm ? HomeScreen.GCBMHint : HomeScreen.DCHAHint,
            38, 0, -120, 640, 110, UiKit.Palette.InkSoft);
        Action load = gcbm ? ScreenManager.LoadGCBM : ScreenManager.LoadDCHA;
        // Kept as a delegate because the tap does not run it: it goes to the picker, which is
        // opened before a two-player game.
        Action loadTwo = gcbm ? ScreenManager.LoadGCBMDuo : ScreenManager.LoadDCHADuo;
        // beside the play button, the game for two children side by side (who plays with whom is picked first)
        var play = UiKit.Button(card, "Play", "Chơi ngay", 320, 130, -170, -300, ButtonStyle.Primary, 52)
            .OnTap(load);
        play.AddComponent<Breathe>();
        var picker = TwoPlayerPicker.Build(root);
        UiKit.Button(card, "PlayTwo", TwoPlayersText, 330, 130, 175, -300, ButtonStyle.Secondary, 40)
            .OnTap(() => picker.Open(loadTwo));

        // right: who plays, their best and their challenge tally, then progress
        var stats = UiKit.Panel(root, "Stats", 1060, 820, 360, -50);
        // Without a current kid the avatar keeps its neutral face and the name label starts empty.
        var kid = GVs.CURRENT_KID;
        KidWidgets.Avatar(stats, "Avatar", 120, -440, 335, kid);
        var name = UiKit.Text(stats, "name", kid?.full_name ?? "", 50, -90, 355, 560, 64, UiKit.Palette.Ink, TextAlign.Left).GetComponent<Label>()!;
        name.ShrinkToFit = true;
        var best = UiKit.Text(stats, "bestScore", "Điểm cao nhất: 0", 38, -90, 300, 560, 52, UiKit.Palette.SkyDeep, TextAlign.Left).GetComponent<Label>()!;

        // Three tiles of 300 with two gaps of 30 take 960 of the 1000 width, so a fourth would not
        // fit.
        var tally = stats.AddChild("Tally", 1000, 120, 0, 200);
        tally.AddComponent(new HorizontalLayout { Spacing = 30, ChildAlignment = Alignment.MiddleCenter });
        var win = Tile(tally, "win", "0\nthắng", UiKit.Palette.Green);
        var tie = Tile(tally, "tie", "0\nhòa", UiKit.Palette.Sun);
        var lose = Tile(tally, "lose", "0\nthua", UiKit.Palette.Coral);

        // Passing the game limits the scores to one line and leaves out the legend. The height is
        // tight: 410 halves to 205, and the 56 heading leaves 149 per chart. Centred at -75, the
        // block runs from 130 down to -280, exactly where the button row begins.
        KidWidgets.Progress(stats, 980, 410, 0, -75, game);

        var buttons = stats.AddChild("Buttons", 1000, 110, 0, -335);
        buttons.AddComponent(new HorizontalLayout { Spacing = 40, ChildAlignment = Alignment.MiddleCenter });
        var challenge = UiKit.Button(buttons, "Challenge", "Thách đấu", 400, 100, 0, 0, ButtonStyle.Warning);
        UiKit.Button(buttons, "Ranking", "Bảng xếp hạng", 400, 100, 0, 0, ButtonStyle.Sunny)
            .OnTap(ScreenManager.OpenRankingByGame);

        var dev = UiKit.Popup(root, "popup_dev", 1000, 560, "Sắp ra mắt");
        var devPanel = dev.FindChild("Panel")!;
        UiKit.Text(devPanel, "message", ChallengesSoon, 46, 0, 40, 860, 200, UiKit.Palette.Ink, wrap: true);
        UiKit.Button(devPanel, "ok", "Đồng ý", 400, UiKit.ButtonHeight, 0, -180, ButtonStyle.Primary).OnTap(() => UiKit.HidePopup(dev));

        // Created after the labels and the popup because it takes references to them, and before
        // the challenge tap, which needs its OpenChallenge method.
        var controller = stats.AddComponent(new ShowStatsUserController
        {
            gameName = game, name = name, bestScore = best, win = win, tie = tie, lose = lose, popup_dev = dev,
        });
        challenge.OnTap(controller.OpenChallenge);
        AccountScreens.Finish(root);
    }

    /// <summary>
    /// Returns the label inside the tile, not the tile, so the caller can pass it on for its text
    /// to be replaced. The label keeps the bare name and the coloured box around it gets the
    /// suffix, as in "win" within "winTile".
    /// </summary>
    private static Label Tile(Node parent, string name, string text, Color colour)
    {
        var tile = parent.AddChild(name + "Tile", 300, 120);
        tile.AddComponent(new Engine.Ui.Image(colour.WithAlpha(60), Engine.Ui.ImageShape.RoundedRect, 36));
        return UiKit.Text(tile, name, text, 38, 0, 0, 280, 116, UiKit.Palette.Ink).GetComponent<Label>()!;
    }
}
