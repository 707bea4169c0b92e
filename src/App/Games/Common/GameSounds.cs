/*
 * Synthesises the games' sounds from Synth calls. The one-line methods each describe one short
 * effect by its pitch, waveform, length and loudness, and hold no state, while BackgroundLoop
 * mixes three layers of voices into one sample buffer and wraps that buffer as a clip.
 */
using KidMotion.Engine.Audio;

namespace KidMotion.App.Games.Common;

/// <summary>The games' short effects and a spare background tune, made from the synthesiser's waves.</summary>
public static class GameSounds
{
    public static SoundClip Click() => Synth.Tone(880, 0.06f, Waveform.Triangle, 0.35f, 0.002f, 0.04f, "click");
    public static SoundClip Pop() => Synth.Sweep(420, 980, 0.09f, Waveform.Sine, 0.5f, "pop");
    public static SoundClip Coin() => Synth.Jingle("B5:0.07 E6:0.22", Waveform.Square, 0.22f, "coin");
    public static SoundClip Success() => Synth.Jingle("C5:0.1 E5:0.1 G5:0.1 C6:0.32", Waveform.Triangle, 0.45f, "success");
    public static SoundClip Fail() => Synth.Jingle("G4:0.14 E4:0.14 C4:0.34", Waveform.Triangle, 0.42f, "fail");
    /// <summary>
    /// The pitch climbs from 300 to 760 over the sweep, so it rises with the jump; Whoosh runs
    /// downwards instead.
    /// </summary>
    public static SoundClip Jump() => Synth.Sweep(300, 760, 0.18f, Waveform.Square, 0.2f, "jump");
    public static SoundClip Hit() => Synth.Tone(120, 0.22f, Waveform.Noise, 0.35f, 0.001f, 0.18f, "hit");
    public static SoundClip Tick() => Synth.Tone(1320, 0.05f, Waveform.Sine, 0.4f, 0.001f, 0.04f, "tick");
    public static SoundClip Go() => Synth.Jingle("G5:0.08 C6:0.3", Waveform.Square, 0.22f, "go");
    public static SoundClip Whoosh() => Synth.Sweep(900, 200, 0.25f, Waveform.Noise, 0.25f, "whoosh");

    /// <summary>
    /// A cheerful four-bar tune (melody, bass and a soft tick) at 120 beats per minute, 8 seconds,
    /// made to loop: every voice ends on silence where the next round begins.
    /// </summary>
    public static SoundClip BackgroundLoop()
    {
        const float beat = 0.5f;
        const int rate = Synth.SampleRate;
        // 16 beats of 0.5 s give 8 s of samples. The 32 half-beat melody slots, 16 bass beats and
        // 32 ticks below all fill that same span, so a longer table needs a longer buffer.
        var s = new float[(int)(16 * beat * rate)];
        string[] melody =
        {
            "C5", "E5", "G5", "E5", "F5", "A5", "G5", "-",
            "E5", "G5", "C6", "G5", "A5", "F5", "D5", "-",
            "C5", "E5", "G5", "E5", "F5", "A5", "C6", "A5",
            "G5", "E5", "D5", "F5", "E5", "D5", "C5", "-",
        };
        for (int i = 0; i < melody.Length; i++)
        {
            // A "-" is a rest: it adds no voice but keeps its slot, because start times come from
            // i. Slot 7, for example, leaves 1.75 s to 2 s without melody.
            float f = Synth.Freq(melody[i]);
            if (f > 0) Synth.AddVoice(s, (int)(i * beat / 2 * rate), (int)(beat / 2 * rate * 0.95f), f, f, Waveform.Triangle, 0.16f, 0.004f, 0.09f);
        }
        string[] bass = { "C3", "G3", "F3", "C3", "A2", "F3", "G3", "C3", "C3", "G3", "F3", "A3", "G3", "G3", "C3", "-" };
        for (int i = 0; i < bass.Length; i++)
        {
            float f = Synth.Freq(bass[i]);
            // The note fills 90% of its beat, 0.45 s of 0.5 s, which leaves a gap before the next
            // one.
            if (f > 0) Synth.AddVoice(s, (int)(i * beat * rate), (int)(beat * rate * 0.9f), f, f, Waveform.Sine, 0.2f, 0.01f, 0.2f);
        }
        // Even steps fall on the beat and are twice as loud as the odd ones between beats.
        for (int i = 0; i < 32; i++)
            Synth.AddVoice(s, (int)(i * beat / 2 * rate), (int)(0.03f * rate), 8000, 8000, Waveform.Noise, i % 2 == 0 ? 0.05f : 0.025f, 0.001f, 0.025f, i);
        return SoundClip.FromSamples(s, rate, "background");
    }
}
