namespace KidMotion.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>A note of a jingle: frequency in Hz (0 = rest) and length in seconds.</summary>
public readonly record struct Note(float Frequency, float Seconds);

/// <summary>
/// Makes the app's sounds at start-up from simple waves, so no sound files are shipped: short
/// effects (taps, rewards, jumps) and a light background tune that loops without a seam.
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
        Render(s, 0, s.Length, frequency, frequency, wave, volume, attack, release, 0);
        return SoundClip.FromSamples(s, SampleRate, name);
    }

    /// <summary>A tone that glides from one frequency to another.</summary>
    public static SoundClip Sweep(float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, string name = "sweep")
    {
        var s = new float[Math.Max(1, (int)(seconds * SampleRate))];
        Render(s, 0, s.Length, from, to, wave, volume, 0.005f, seconds * 0.4f, 0);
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
            if (n.Frequency > 0) Render(s, at, len, n.Frequency, n.Frequency, wave, volume, 0.004f, MathF.Min(0.08f, n.Seconds * 0.5f), 0);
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

    // ---- the app's effects ----

    public static SoundClip Click() => Tone(880, 0.06f, Waveform.Triangle, 0.35f, 0.002f, 0.04f, "click");
    public static SoundClip Pop() => Sweep(420, 980, 0.09f, Waveform.Sine, 0.5f, "pop");
    public static SoundClip Coin() => Jingle("B5:0.07 E6:0.22", Waveform.Square, 0.22f, "coin");
    public static SoundClip Success() => Jingle("C5:0.1 E5:0.1 G5:0.1 C6:0.32", Waveform.Triangle, 0.45f, "success");
    public static SoundClip Fail() => Jingle("G4:0.14 E4:0.14 C4:0.34", Waveform.Triangle, 0.42f, "fail");
    public static SoundClip Jump() => Sweep(300, 760, 0.18f, Waveform.Square, 0.2f, "jump");
    public static SoundClip Hit() => Tone(120, 0.22f, Waveform.Noise, 0.35f, 0.001f, 0.18f, "hit");
    public static SoundClip Tick() => Tone(1320, 0.05f, Waveform.Sine, 0.4f, 0.001f, 0.04f, "tick");
    public static SoundClip Go() => Jingle("G5:0.08 C6:0.3", Waveform.Square, 0.22f, "go");
    public static SoundClip Whoosh() => Sweep(900, 200, 0.25f, Waveform.Noise, 0.25f, "whoosh");

    /// <summary>
    /// A cheerful four-bar tune (melody, bass and a soft tick) at 120 beats per minute, 8 seconds,
    /// made to loop: every voice ends on silence where the next round begins.
    /// </summary>
    public static SoundClip BackgroundLoop()
    {
        const float beat = 0.5f;
        int total = (int)(16 * beat * SampleRate);
        var s = new float[total];
        string[] melody =
        {
            "C5", "E5", "G5", "E5", "F5", "A5", "G5", "-",
            "E5", "G5", "C6", "G5", "A5", "F5", "D5", "-",
            "C5", "E5", "G5", "E5", "F5", "A5", "C6", "A5",
            "G5", "E5", "D5", "F5", "E5", "D5", "C5", "-",
        };
        for (int i = 0; i < melody.Length; i++)
        {
            float f = Freq(melody[i]);
            if (f > 0) Render(s, (int)(i * beat / 2 * SampleRate), (int)(beat / 2 * SampleRate * 0.95f), f, f, Waveform.Triangle, 0.16f, 0.004f, 0.09f, 0);
        }
        string[] bass = { "C3", "G3", "F3", "C3", "A2", "F3", "G3", "C3", "C3", "G3", "F3", "A3", "G3", "G3", "C3", "-" };
        for (int i = 0; i < bass.Length; i++)
        {
            float f = Freq(bass[i]);
            if (f > 0) Render(s, (int)(i * beat * SampleRate), (int)(beat * SampleRate * 0.9f), f, f, Waveform.Sine, 0.2f, 0.01f, 0.2f, 0);
        }
        for (int i = 0; i < 32; i++)
            Render(s, (int)(i * beat / 2 * SampleRate), (int)(0.03f * SampleRate), 8000, 8000, Waveform.Noise, i % 2 == 0 ? 0.05f : 0.025f, 0.001f, 0.025f, i);
        return SoundClip.FromSamples(s, SampleRate, "background");
    }

    /// <summary>Adds one voice into <paramref name="dst"/> from <paramref name="start"/> for <paramref name="length"/> samples.</summary>
    private static void Render(float[] dst, int start, int length, float f0, float f1, Waveform wave, float volume, float attack, float release, int seed)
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
