namespace KidMotion.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>A note of a jingle: frequency in Hz (0 = rest) and length in seconds.</summary>
public readonly record struct Note(float Frequency, float Seconds);

/// <summary>
/// Makes sounds from simple waves, so no sound files are shipped: tones, glides, jingles from
/// note names, and voices mixed into a buffer (the app's own sounds are built from these).
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Frequency of a note name like "C4", "F#5", "Bb3".</summary>
    public static float Freq(string name)
    {
        if (string.IsNullOrEmpty(name) || name == "-") return 0;
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"not a note: {name}");
        int semitone = semis[letter - 'A'];
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2, (midi - 69) / 12f);
    }

    /// <summary>One tone with a short attack and a smooth release (seconds), volume 0..1.</summary>
    public static SoundClip Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.08f, string name = "tone")
    {
        var s = new float[Math.Max(1, (int)(seconds * SampleRate))];
        AddVoice(s, 0, s.Length, frequency, frequency, wave, volume, attack, release, 0);
        return SoundClip.FromSamples(s, SampleRate, name);
    }

    /// <summary>A tone that glides from one frequency to another.</summary>
    public static SoundClip Sweep(float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, string name = "sweep")
    {
        var s = new float[Math.Max(1, (int)(seconds * SampleRate))];
        AddVoice(s, 0, s.Length, from, to, wave, volume, 0.005f, seconds * 0.4f, 0);
        return SoundClip.FromSamples(s, SampleRate, name);
    }

    /// <summary>Notes one after another.</summary>
    public static SoundClip Jingle(IEnumerable<Note> notes, Waveform wave = Waveform.Triangle, float volume = 0.45f, string name = "jingle")
    {
        var list = notes.ToList();
        int total = list.Sum(n => (int)(n.Seconds * SampleRate));
        var s = new float[Math.Max(1, total)];
        int at = 0;
        foreach (var n in list)
        {
            int len = (int)(n.Seconds * SampleRate);
            if (n.Frequency > 0) AddVoice(s, at, len, n.Frequency, n.Frequency, wave, volume, 0.004f, MathF.Min(0.08f, n.Seconds * 0.5f), 0);
            at += len;
        }
        return SoundClip.FromSamples(s, SampleRate, name);
    }

    /// <summary>Jingle from note names: "C5:0.1 E5:0.1 G5:0.2" ("-" is a rest).</summary>
    public static SoundClip Jingle(string notes, Waveform wave = Waveform.Triangle, float volume = 0.45f, string name = "jingle") =>
        Jingle(notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            var parts = p.Split(':');
            return new Note(Freq(parts[0]), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }), wave, volume, name);

    /// <summary>
    /// Adds one voice into <paramref name="dst"/> (at <see cref="SampleRate"/>) from <paramref name="start"/>
    /// for <paramref name="length"/> samples, gliding from <paramref name="f0"/> to <paramref name="f1"/> Hz;
    /// <paramref name="seed"/> varies the noise wave. The sum is kept within -1..1.
    /// </summary>
    public static void AddVoice(float[] dst, int start, int length, float f0, float f1, Waveform wave, float volume, float attack, float release, int seed = 0)
    {
        length = Math.Min(length, dst.Length - start);
        if (length <= 0) return;
        double phase = 0;
        uint noise = (uint)(0x9E3779B9u + seed * 7919);
        float att = Math.Max(1, attack * SampleRate), rel = Math.Max(1, release * SampleRate);
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)length;
            float f = f0 + (f1 - f0) * t;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
                Waveform.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                Waveform.Saw => (2 * p - 1) * 0.7f,
                Waveform.Noise => NextNoise(ref noise),
                _ => MathF.Sin(p * MathF.Tau),
            };
            float env = MathF.Min(1, i / att) * MathF.Min(1, (length - i) / rel);
            dst[start + i] = Math.Clamp(dst[start + i] + v * env * volume, -1f, 1f);
        }
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFF) / 32768f - 1f;
    }
}
