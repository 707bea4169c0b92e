/*
 * Builds the touch game for two children sharing one screen. The backdrop, clock, lead-in and
 * music are made once; a loop then gives each child a pose layer, four targets, a score panel and
 * a DCHAController limited to one half. The first controller owns the clock and holds the lead-in
 * and music, so the shared parts have a single driver. A DchaDuoController joins both players for
 * the result popup and for leaving. Targets, clock and lead-in come from DchaScreen's builders, so
 * changes there show up here as well.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Dcha.Look;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Screens;

/// <summary>
/// The touch game for two children side by side: a line on the floor splits the screen, each child
/// has a half with its own colour, name, score, targets and guidance, and one clock runs for both.
/// </summary>
public static class DchaDuoScreen
{
    public const string Name = ScreenNames.DCHADuoGame;

    /// <summary>The middle of each child's half, and its width (canvas units).</summary>
    public const float ZoneCenter = DuoScreenParts.ZoneCenter, ZoneWidth = DuoScreenParts.ZoneWidth;

    public const string Keys =
        "Bé 1: chuột, Shift, Ctrl, mũi tên, phím cách  ·  Bé 2: W nhảy, A / D bước, Q ra hoặc vào khung hình";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddComponent<KidMotion.Engine.Device.KeepScreenAwake>();
        GameScreenParts.Backdrop(root, new PlayroomLook(), new PlayroomLook { cover = 0.3f, onlyOverPicture = true });
        root.AddChild("zoneLine", 1920, 1080).AddComponent<ZoneLineLook>();
        var children = DuoScreenParts.Children();

        var hud = root.AddChild("Hud", 1920, 1080);
        // Centred at x 0, on the dividing line, because one clock serves both children.
        var clock = DchaScreen.BuildClock(hud, 0);
        var fade = DchaScreen.BuildLeadIn(hud);
        var duoNode = root.AddChild("DchaDuo");
        duoNode.AddComponent<HTTPRequest>();
        var music = duoNode.AddComponent(new SoundSource { Clip = DchaSounds.Music, Loop = true, Volume = 0.55f });

        // Pairs by index with sounds below: entry 3 is the bomb and its boom. Adding a kind needs
        // a sound at the same position.
        var kinds = new[] { TYPE.VIRUT1, TYPE.VIRUT2, TYPE.TIME, TYPE.BOMB };
        var sounds = new[] { DchaSounds.Splat, DchaSounds.Splat, DchaSounds.ClockBell, DchaSounds.Boom };
        var players = new DCHAController[2];
        var scores = new Label[2];
        for (int i = 0; i < 2; i++)
        {
            float center = DuoScreenParts.CenterOf(i);
            // Each child gets a separate pose layer, which feeds that child's touch points,
            // controller and guidance below.
            var annotation = DuoScreenParts.PoseLayer(root, i);
            root.AddChild("touchPoints" + (i + 1), 1920, 1080).AddComponent(new TouchPointsLook { annotation = annotation });
            // Targets and effects get their own parents per child, so the same target names can
            // occur in both sets without sharing a node.
            var game = root.AddChild("Game" + (i + 1), 1920, 1080);
            var effects = root.AddChild("Effects" + (i + 1), 1920, 1080);
            var items = new TimerController[kinds.Length];
            for (int k = 0; k < kinds.Length; k++) items[k] = DchaScreen.BuildTarget(game, effects, kinds[k], sounds[k]);

            scores[i] = DuoScreenParts.ScorePanel(hud, i, children[i].Name);

            var alert = hud.AddChild("alert" + (i + 1));
            alert.SetActive(false);
            var node = root.AddChild("DCHAController" + (i + 1));
            node.AddComponent(new SoundSource { Clip = DchaSounds.TimeUp, Volume = 0.7f });
            // Only index 0 gets the lead-in and the music and owns the clock; index 1 gets null
            // for both and false. Both still hold the same clock. Giving the second player these
            // too would make two controllers drive one countdown.
            players[i] = new DCHAController
            {
                pointListAnnotation = annotation,
                alert = alert,
                items = items,
                txtPoint = scores[i],
                countDown = clock,
                fade321 = i == 0 ? fade : null,
                music = i == 0 ? music : null,
                endSound = node.GetComponent<SoundSource>(),
                zoneCenter = center,
                zoneWidth = ZoneWidth,
                ownsClock = i == 0,
            };

            // Declared inside the loop so that each set of callbacks keeps its own player.
            // Capturing i instead would leave them all reading index 2, past the end of the array,
            // once the loop is over.
            var player = players[i];
            DuoScreenParts.Guidance(hud, i, annotation, children[i].Name, () => player.inFrame, () => player.Finished, () => player.LastSeen);
        }
        DuoScreenParts.KeysStrip(hud, Keys);

        // Created before the popup and close button, which need it, but attached only after they
        // are wired.
        var duo = new DchaDuoController
        {
            players = players,
            kids = [children[0].Kid, children[1].Kid],
            names = [children[0].Name, children[1].Name],
        };
        DuoScreenParts.ResultPopup(root, duo, ScreenManager.ReplayDCHADuo);
        GameScreenParts.CloseButton(hud).onClick.AddListener(duo.Leave);
        duoNode.AddComponent(duo);
        // The players were filled in during the loop but are attached last, after the duo
        // controller and the whole layout are in place.
        for (int i = 0; i < 2; i++) root.FindChild("DCHAController" + (i + 1))!.AddComponent(players[i]);
    }
}

/// <summary>The line on the floor between the two children's halves: a dashed band from the floor up.</summary>
public class ZoneLineLook : Component
{
    /// <summary>
    /// Draws 14 dashes, from y -540 to a last one starting at 500. Each is 48 long in an 80-unit
    /// step, leaving gaps of 32.
    /// </summary>
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        // Opacity is folded into the alpha, so the line fades with its node: at 0.5 the white
        // drops from 220 to 110.
        var line = Color.White.WithAlpha((byte)(220 * state.Opacity));
        var shade = UiKit.Palette.Ink.WithAlpha((byte)(120 * state.Opacity));
        // Line thickness is given in canvas pixels, so it is scaled by hand to match the end
        // points that ToCanvas has already scaled.
        float k = state.Scale.Y;
        for (float y = -540; y < 540; y += 80)
        {
            Vector2 a = state.ToCanvas(new Vector2(0, y)), b = state.ToCanvas(new Vector2(0, y + 48));
            // The dark stroke goes first and is wider, 16 against 10, so a 3-unit rim shows on
            // both sides of the white and keeps it visible on pale floors.
            canvas.Line(a, b, 16 * k, shade);
            canvas.Line(a, b, 10 * k, line);
        }
    }
}
