/*
 * Keeps one clip per sound cue of the touch game behind a Lazy, so a clip is built when its
 * property is first read and the same object is returned on every later read.
 */
using KidMotion.App.Games.Common;
using KidMotion.Engine.Audio;

namespace KidMotion.App.Games.Dcha.Look;

/// <summary>The touch game's sounds, synthesised on first use.</summary>
public static class DchaSounds
{
    /// <summary>
    /// The trailing space in the first string keeps its last note apart from the first note of the
    /// second. Every length is a multiple of 0.14 and they add up to 4.48, or 32 steps, with the
    /// closing "-" entry filling the last step; keep the sum when editing, or the beat shifts where
    /// the tune repeats.
    /// </summary>
    private static readonly Lazy<SoundClip> music = new(() => Synth.Jingle(
        "C5:0.14 E5:0.14 G5:0.14 E5:0.14 A5:0.28 G5:0.28 F5:0.14 A5:0.14 C6:0.14 A5:0.14 G5:0.28 E5:0.28 " +
        "D5:0.14 F5:0.14 A5:0.14 F5:0.14 G5:0.28 B4:0.28 C5:0.14 E5:0.14 G5:0.14 C6:0.14 C5:0.42 -:0.14",
        Waveform.Square, 0.16f, "dcha-music"));
    private static readonly Lazy<SoundClip> splat = new(() => Synth.Sweep(700, 1500, 0.12f, Waveform.Square, 0.25f, "splat"));
    private static readonly Lazy<SoundClip> clockBell = new(() => Synth.Jingle("E6:0.06 G6:0.06 E6:0.06 G6:0.16", Waveform.Sine, 0.4f, "clock"));
    private static readonly Lazy<SoundClip> boom = new(() => Synth.Tone(70, 0.45f, Waveform.Noise, 0.5f, 0.002f, 0.4f, "boom"));
    private static readonly Lazy<SoundClip> levelUp = new(() => Synth.Jingle("C5:0.08 E5:0.08 G5:0.08 C6:0.08 E6:0.3", Waveform.Triangle, 0.45f, "level-up"));
    /// <summary>
    /// The method itself is the factory, so GameSounds.Tick does not run until the property is
    /// read.
    /// </summary>
    private static readonly Lazy<SoundClip> tick = new(GameSounds.Tick);
    private static readonly Lazy<SoundClip> go = new(GameSounds.Go);
    private static readonly Lazy<SoundClip> timeUp = new(() => Synth.Jingle("G5:0.12 E5:0.12 C5:0.12 G5:0.4", Waveform.Triangle, 0.42f, "time-up"));

    public static SoundClip Music => music.Value;
    /// <summary>A virus squashed.</summary>
    public static SoundClip Splat => splat.Value;
    public static SoundClip ClockBell => clockBell.Value;
    public static SoundClip Boom => boom.Value;
    public static SoundClip LevelUp => levelUp.Value;
    public static SoundClip Tick => tick.Value;
    public static SoundClip Go => go.Value;
    public static SoundClip TimeUp => timeUp.Value;
}
