/*
 * Checks what the game screens show beside the game: the help for the keys, the reason for a
 * missing camera, and the guidance cards. Each test picks a pose source, opens a real screen with
 * OpenWithCamera and looks nodes up by their path under Root, so renaming a node in the screens
 * breaks these tests. The source decides the outcome: a simulated body brings the keys, a scripted
 * one stands for a camera, and changing its Steady body leads through the guidance.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Tests.Games.Gcbm;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Games.Common;

/// <summary>What the game screens tell the child and the grown-up beside them, seen on the whole screen.</summary>
public sealed class GameGuidanceTests : CameraGameTestBase
{
    /// <summary>
    /// Refuses every request with the given reason, so the automatic choice has to fall back to the
    /// simulated body and has a known text to show.
    /// </summary>
    private sealed class NoCamera(string why) : ICameraSourceFactory
    {
        public ICameraTracker? TryCreate(string? videoPath, int preferredWidth, out string? reason)
        {
            reason = why;
            return null;
        }
    }

    private Node Root => host.Runtime.Scenes.Active.Root;

    /// <summary>
    /// Attribute arguments must be constants and cannot hold the build methods, so the test rows
    /// name a screen by its key here.
    /// </summary>
    private static readonly Dictionary<string, (string Name, Action<Scene> Build, string Keys)> Screens = new()
    {
        ["gcbm"] = (GcbmScreen.Name, GcbmScreen.Build, GcbmScreen.Keys),
        ["dcha"] = (DchaScreen.Name, DchaScreen.Build, DchaScreen.Keys),
    };

    /// <summary>
    /// The simulated body is in use in all three rows. The camera card is due when it came as a
    /// fallback, not when it was asked for.
    /// </summary>
    [Theory]
    [InlineData("gcbm", "auto", true)]
    [InlineData("dcha", "auto", true)]
    [InlineData("dcha", "simulated", false)]
    public void With_the_simulated_body_the_keys_show_and_auto_without_a_camera_says_why(string game, string setting, bool fellBack)
    {
        const string why = "Không tìm thấy camera số 0.";
        var screen = Screens[game];
        OpenWithCamera(host, PoseSources.Select(setting, host.Runtime.Input, new NoCamera(why)), screen.Name, screen.Build);
        host.StepSeconds(2);

        // found at once (the simulated child stands in frame), so the keys stay the only word on it
        Assert.True(Root.Find("Hud/keys/card")!.ActiveInHierarchy);
        Assert.Equal(screen.Keys, Root.Find("Hud/keys/card/list")!.GetComponent<Label>()!.Text);
        var camera = Root.Find("Hud/keys/camera")!;
        Assert.Equal(fellBack, camera.ActiveInHierarchy);
        if (fellBack)
        {
            Assert.Equal(KeysHelp.NoCameraTitle, camera.FindChild("title")!.GetComponent<Label>()!.Text);
            Assert.Equal(why, camera.FindChild("problem")!.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void A_camera_source_shows_no_keys()
    {
        // Steady is the body seen on each frame. Since this source is not the simulated one, there
        // are no keys to explain.
        var source = new ScriptedPoseSource { Steady = GcbmTestBase.Body() };
        OpenWithCamera(host, new PoseSelection("scripted", "test", _ => source), GcbmScreen.Name, GcbmScreen.Build);
        host.StepSeconds(2);
        Assert.False(Root.Find("Hud/keys/card")!.ActiveInHierarchy);
        Assert.False(Root.Find("Hud/keys/camera")!.ActiveInHierarchy);
    }

    // every guidance card that shows now
    private List<Node> ShownCards() =>
        Root.Find("Hud/guidance")!.GetComponent<GuidanceBoard>()!.Entries.Select(e => e.View).Distinct()
            .Where(v => v.ActiveInHierarchy).ToList();

    // the dotted figure's box: x within ±200, the whole height
    private static bool OverFigure(Node card)
    {
        // WorldPosition is taken as the card's middle. A card 300 wide at x 400 spans 250 to 550
        // and is clear; at x 300 it begins at 150 and covers the figure. Height plays no part, as
        // the figure takes all of it.
        float left = card.WorldPosition.X - card.Width / 2, right = left + card.Width;
        return right > -200 && left < 200;
    }

    [Fact]
    public void One_guidance_text_at_a_time_beside_the_figure_and_the_words_fit_the_moment()
    {
        // Without a Steady body nobody is in view.
        var source = new ScriptedPoseSource();
        OpenWithCamera(host, new PoseSelection("scripted", "test", _ => source), GcbmScreen.Name, GcbmScreen.Build);
        var game = GCBMController.Instance!;
        // A name is added when it differs from the last, so a card that stays for many frames
        // counts once and one that returns counts again.
        var seen = new List<string>();
        void Run(double seconds)
        {
            // Sixty steps a second match the host's frame time. Checking after each single step
            // catches two cards that overlap for just one frame.
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                host.Step(1);
                var cards = ShownCards();
                Assert.True(cards.Count <= 1, $"{cards.Count} guidance cards at once");
                foreach (var card in cards) Assert.False(OverFigure(card), $"{card.Name} over the dotted figure");
                var name = Root.Find("Hud/guidance")!.GetComponent<GuidanceBoard>()!.Current?.Name;
                if (name is not null && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
            }
        }

        Run(1);                                         // nobody yet: where to stand
        source.Steady = GcbmTestBase.Body(shiftX: 500); // off to one side: which way to go
        Run(0.5);
        source.Steady = GcbmTestBase.Body();            // in frame: jump to start
        Run(0.5);
        Assert.True(game.firstJump!.ActiveSelf);
        source.Steady = null;                           // walks away before the first jump
        // Stays away longer than ComeBackAfter, with half a second to spare, as the call to come
        // back waits that long.
        Run(FrameGuidance.ComeBackAfter + 0.5);
        // ActiveSelf tells what the game has switched on, not what is seen. Both are on here, and
        // the list below shows that the alert wins.
        Assert.True(game.firstJump.ActiveSelf && game.alert!.ActiveSelf, "both want to show");
        Assert.Equal(FrameGuidance.ComeBackToStartText, Root.Find("Hud/alert/card/text")!.GetComponent<Label>()!.Text);
        source.Steady = GcbmTestBase.Body();
        Run(0.5);

        // The first alert is for standing off to one side, the second for walking away; after
        // both, the call to jump returns.
        Assert.Equal(new[] { "waiting", "alert", "firstJump", "alert", "firstJump" }, seen);
    }
}
