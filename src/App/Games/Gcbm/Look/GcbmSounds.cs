/*
 * Each clip sits in a static Lazy behind a property, so the first read builds it once, even when
 * threads race, and later reads share that instance.
 */
using KidMotion.App.Games.Common;
using KidMotion.Engine.Audio;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>The game's sounds, synthesised on first use.</summary>
public static class GcbmSounds
{
    /// <summary>
    /// The numbers after the colons add up to 5.76, including the closing 0.16 entry, which has a
    /// dash for a pitch.
    /// </summary>
    private static readonly Lazy<SoundClip> music = new(() => Synth.Jingle(
        "G4:0.16 C5:0.16 E5:0.16 G5:0.32 E5:0.16 G5:0.16 A5:0.32 G5:0.16 E5:0.16 C5:0.32 D5:0.16 E5:0.16 D5:0.32 " +
        "G4:0.16 C5:0.16 E5:0.16 G5:0.32 A5:0.16 B5:0.16 C6:0.32 B5:0.16 A5:0.16 G5:0.32 E5:0.16 D5:0.16 C5:0.48 -:0.16",
        Waveform.Triangle, 0.3f, "gcbm-music"));
    private static readonly Lazy<SoundClip> propeller = new(() => Synth.Tone(95, 0.4f, Waveform.Saw, 0.05f, 0.001f, 0.001f, "propeller"));

    public static SoundClip Music => music.Value;
    public static SoundClip Propeller => propeller.Value;
    /// <summary>
    /// GameSounds.Coin is passed uncalled and runs when Score is first read; if it throws, Lazy
    /// rethrows that exception on later reads.
    /// </summary>
    private static readonly Lazy<SoundClip> score = new(GameSounds.Coin);
    private static readonly Lazy<SoundClip> bonus = new(GameSounds.Success);
    private static readonly Lazy<SoundClip> crash = new(GameSounds.Fail);

    public static SoundClip Score => score.Value;
    public static SoundClip Bonus => bonus.Value;
    public static SoundClip Crash => crash.Value;
}
