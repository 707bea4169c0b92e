/*
 * Computes each sound as an array of float samples and wraps it in a Lazy, so the maths runs on
 * the first read of a property and later reads share one clip. Music and the two arpeggios mix
 * notes with AddTone, which adds to the buffer so that notes can overlap; tap and whoosh write
 * their samples directly. Noise comes from fixed seeds, so a given sound does not vary between
 * plays.
 */
using KidMotion.Engine.Audio;

namespace KidMotion.App.Look;

/// <summary>
/// The shell's sounds, synthesised once on first use (no sound files ship): a cheerful background
/// loop and a few short effects.
/// </summary>
public static class AppSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<SoundClip> music = new(() => SoundClip.FromSamples(MusicSamples(), SampleRate, "music"));
    private static readonly Lazy<SoundClip> tap = new(() => SoundClip.FromSamples(TapSamples(), SampleRate, "tap"));
    private static readonly Lazy<SoundClip> success = new(() => SoundClip.FromSamples(Arpeggio([523.25, 659.25, 783.99, 1046.5], 0.09, 0.35), SampleRate, "success"));
    private static readonly Lazy<SoundClip> error = new(() => SoundClip.FromSamples(Arpeggio([392.0, 311.13], 0.16, 0.3), SampleRate, "error"));
    private static readonly Lazy<SoundClip> whoosh = new(() => SoundClip.FromSamples(WhooshSamples(), SampleRate, "whoosh"));

    public static SoundClip Music => music.Value;
    public static SoundClip Tap => tap.Value;
    public static SoundClip Success => success.Value;
    public static SoundClip Error => error.Value;
    public static SoundClip Whoosh => whoosh.Value;

    private const double Bpm = 116;

    // scale steps of C major over two octaves; -1 is a rest
    private static readonly int[] Melody =
    [
        0, 2, 4, 7, 4, 2, 4, -1, 5, 4, 2, 0, 2, -1, 4, -1,
        0, 2, 4, 7, 9, 7, 4, -1, 5, 4, 2, 4, 0, -1, -1, -1,
        7, 9, 7, 4, 5, 4, 2, -1, 4, 5, 4, 2, 0, 2, 4, -1,
        9, 7, 4, 7, 5, 4, 2, -1, 4, 2, 1, 2, 0, -1, -1, -1,
    ];

    // one root per bar (two beats of eighths = 8 steps): C, A minor, F, G
    private static readonly int[] Roots = [0, -3, -7, -5, 0, -3, -5, 0];

    private static double Note(int step)
    {
        int[] major = [0, 2, 4, 5, 7, 9, 11];
        int octave = Math.DivRem(step, 7, out int degree);
        // DivRem rounds towards zero, so a negative step leaves a negative degree that cannot
        // index the scale. Step -1 gives octave 0, degree -1, which becomes octave -1, degree 6:
        // 11 - 12 = -1 semitone.
        if (degree < 0) { degree += 7; octave--; }
        int semis = major[degree] + 12 * octave;
        return 523.25 * Math.Pow(2, semis / 12.0);
    }

    /// <summary>A seamless loop: a bright lead over a soft bass and a light tick on each beat.</summary>
    internal static float[] MusicSamples()
    {
        double eighth = 60.0 / Bpm / 2;
        // Rounding down to whole samples keeps every step equally long: 0.2586 s becomes 5702
        // samples, and 64 steps make a loop of about 16.5 s.
        int stepSamples = (int)(eighth * SampleRate);
        int total = stepSamples * Melody.Length;
        var buffer = new float[total];
        for (int i = 0; i < Melody.Length; i++)
        {
            int start = i * stepSamples;
            // Each note lasts two steps and rings under the next one. The last note starts at step
            // 60 and ends at 62, so nothing is cut off at the loop point.
            if (Melody[i] >= 0) AddTone(buffer, start, stepSamples * 2, Note(Melody[i]), 0.16, Wave.Triangle, 0.01, 0.5);
            if (i % 8 == 0)
            {
                // Roots holds semitones, not scale steps like Melody: -3 gives about 110 Hz.
                double bass = 130.81 * Math.Pow(2, Roots[i / 8 % Roots.Length] / 12.0);
                AddTone(buffer, start, stepSamples * 8, bass, 0.2, Wave.Sine, 0.02, 0.9);
                // The second half of the bar adds a quieter fifth, 1.5 times the bass frequency.
                AddTone(buffer, start + stepSamples * 4, stepSamples * 4, bass * 1.5, 0.08, Wave.Sine, 0.02, 0.9);
            }
            if (i % 2 == 0) AddTick(buffer, start, i % 8 == 0 ? 0.07 : 0.035);
        }
        return buffer;
    }

    private static float[] TapSamples()
    {
        var buffer = new float[(int)(0.09 * SampleRate)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)buffer.Length;
            // The pitch glides from 900 to 1600 Hz, so phase is summed sample by sample;
            // multiplying time by a changing frequency would overshoot the glide.
            phase += 2 * Math.PI * (900 + 700 * t) / SampleRate;
            buffer[i] = (float)(Math.Sin(phase) * 0.35 * (1 - t) * (1 - t));
        }
        return buffer;
    }

    private static float[] WhooshSamples()
    {
        var random = new Random(7);
        var buffer = new float[(int)(0.3 * SampleRate)];
        double low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)buffer.Length;
            double cut = 0.05 + 0.4 * t;
            // A one-pole low-pass over white noise: the larger cut grows, the more high
            // frequencies pass, so the sound brightens as it goes.
            low += cut * ((random.NextDouble() * 2 - 1) - low);
            buffer[i] = (float)(low * 0.6 * Math.Sin(Math.PI * t));
        }
        return buffer;
    }

    private static float[] Arpeggio(double[] notes, double noteSeconds, double tailSeconds)
    {
        int step = (int)(noteSeconds * SampleRate);
        // Every note rings on to the end of the buffer, so the tail gives the last one time to
        // fade.
        var buffer = new float[step * notes.Length + (int)(tailSeconds * SampleRate)];
        for (int i = 0; i < notes.Length; i++)
            AddTone(buffer, i * step, buffer.Length - i * step, notes[i], 0.22, Wave.Triangle, 0.005, 0.25);
        return buffer;
    }

    private enum Wave { Sine, Triangle }

    /// <summary>
    /// Adds to what the buffer already holds and does not clamp, so the volumes of overlapping
    /// tones should sum to less than 1. The music's layers reach at most 0.16 * 2 + 0.2 + 0.08 +
    /// 0.07 = 0.67.
    /// </summary>
    private static void AddTone(float[] buffer, int start, int length, double freq, double volume, Wave wave, double attack, double decay)
    {
        int end = Math.Min(buffer.Length, start + length);
        for (int i = start; i < end; i++)
        {
            double t = (i - start) / (double)SampleRate;
            double envelope = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            // fade the last few milliseconds so notes never click
            double tail = Math.Min(1, (end - i) / (0.004 * SampleRate));
            double x = freq * t;
            // The triangle starts at -1 and peaks at half a cycle; the attack, rising from 0,
            // hides that starting jump.
            double v = wave == Wave.Sine ? Math.Sin(2 * Math.PI * x) : 2 * Math.Abs(2 * (x - Math.Floor(x + 0.5))) - 1;
            buffer[i] += (float)(v * volume * envelope * tail);
        }
    }

    private static void AddTick(float[] buffer, int start, double volume)
    {
        // Seeding with the position gives each tick its own noise, yet the same on every run.
        var random = new Random(start);
        int length = Math.Min(buffer.Length - start, (int)(0.03 * SampleRate));
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)length;
            buffer[start + i] += (float)((random.NextDouble() * 2 - 1) * volume * (1 - t) * (1 - t));
        }
    }
}
