/*
 * Checks the background music that outlives screen changes, and the switch that mutes it. The
 * registered screens each bring a music object of their own, so a screen change also tests that
 * the first one stays the single instance. Two mute values matter: muteState keeps the user's
 * choice, while the sound source's Mute is what is heard, and game screens force the latter on.
 * Tests load a first screen with LoadNow and take a step before they use Music.
 */
using KidMotion.App.Games.Common;
using KidMotion.Engine;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Games.Common;

public class BGAudioControllerTests : ScopedTest
{
    private readonly HeadlessHost host = new();
    private SceneManager Scenes => host.Runtime.Scenes;

    public BGAudioControllerTests()
    {
        // every screen brings a music object, as the real screens do; only the first one lives
        foreach (var name in new[] { ScreenNames.HomeScene, ScreenNames.GCBMModeScene, ScreenNames.DCHAGame, ScreenNames.GCBMGame })
            Scenes.Register(name, scene => AddMusic(scene.Root));
    }

    private static void AddMusic(Node root)
    {
        // 2205 samples at 22050 a second make a tenth of a second of silence; looping keeps
        // IsPlaying true however long the test runs.
        var node = root.AddChild("BGAudio");
        var source = node.AddComponent(new SoundSource { Clip = SoundClip.FromSamples(new float[2205], 22050, "test"), Loop = true, PlayOnAwake = true });
        node.AddComponent(new BGAudioController { audio = source });
    }

    private void Go(string screen)
    {
        // The change asked for by Load is expected to be done after one step, and the check stops
        // a test that would go on with the wrong screen.
        Scenes.Load(screen);
        host.Step();
        Assert.Equal(screen, Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Read anew on each use, so that a replaced instance would be noticed; it needs a screen with
    /// music to have been loaded.
    /// </summary>
    private BGAudioController Music => BGAudioController.Instance!;

    [Fact]
    public void OneMusicLivesAcrossScreensAndRemembersWhereTheUserWas()
    {
        Scenes.LoadNow(ScreenNames.HomeScene);
        host.Step();
        var first = Music;
        Go(ScreenNames.GCBMModeScene);
        Go(ScreenNames.GCBMGame);

        Assert.Same(first, Music);
        Assert.Single(Scenes.Persistent.Children, n => n.GetComponent<BGAudioController>() is not null);
        // After home, mode screen and game, the previous screen is the mode screen and the current
        // one the game.
        Assert.Equal((ScreenNames.GCBMModeScene, ScreenNames.GCBMGame), (Music.prevScene, Music.curentScene));
        Assert.True(first.audio!.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GamesMuteTheMusicAndTheUsersChoiceComesBackAfter(bool userMuted)
    {
        using var lines = Log.Capture();
        Scenes.LoadNow(ScreenNames.HomeScene);
        host.Step();
        Music.Mute(userMuted);

        Go(ScreenNames.GCBMGame);
        Assert.True(Music.audio!.Mute);
        // a replay goes from game to game: the choice made before the first game is kept
        Go(ScreenNames.GCBMGame);
        Go(ScreenNames.DCHAGame);
        Assert.True(Music.audio.Mute);
        // With false as the choice, the source is muted here while muteState is still false; three
        // game screens in a row must not overwrite it.
        Assert.Equal(userMuted, Music.muteState);

        Go(ScreenNames.HomeScene);
        // Outside the games the kept choice is what the source gets back.
        Assert.Equal(userMuted, Music.audio.Mute);
        Assert.Contains(lines.Lines, l => l.Message == "Scenes: " + ScreenNames.HomeScene + ", " + ScreenNames.HomeScene);
    }

    [Fact]
    public void TheMuteSwitchDrivesTheMusic()
    {
        // The screen holds both the music and the switch, so loading it twice builds a new switch
        // while the first music lives on.
        Scenes.Register("Settings", scene =>
        {
            AddMusic(scene.Root);
            var sw = scene.Root.AddChild("Mute", 200, 100);
            sw.AddComponent<Engine.Ui.Toggle>();
            sw.AddComponent<MuteController>();
        });
        Scenes.LoadNow("Settings");
        host.Step();

        host.Driver.Tap("Mute");
        Assert.True(Music.audio!.Mute);
        Assert.True(Music.muteState);

        // shown again on another screen, the switch shows the choice already made
        Scenes.LoadNow("Settings");
        host.Step();
        // The new switch was not tapped; it is on because it took over the stored choice. The next
        // tap therefore turns the sound back on.
        Assert.True(host.Driver.Get<Engine.Ui.Toggle>("Mute").IsOn);
        host.Driver.Tap("Mute");
        Assert.False(Music.audio.Mute);
    }
}
