/*
 * Holds a clip's samples and sample rate for playback. FromFile passes a file's bytes to FromWav,
 * which walks the chunks, takes the format first and then averages the channels of the first data
 * chunk into one. FromSamples wraps samples already in memory, and both ways end in the private
 * constructor. ToPcm16 goes the other way, giving the device 16-bit values.
 */
using System.Buffers.Binary;

namespace KidMotion.Engine.Audio;

/// <summary>A sound held in memory as mono samples (-1..1).</summary>
public sealed class SoundClip
{
    private SoundClip(float[] samples, int sampleRate, string name)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
        Name = name;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>
    /// The array is kept, not copied, so later changes by the caller change the clip.
    /// </summary>
    public static SoundClip FromSamples(float[] mono, int sampleRate, string name = "clip") =>
        new(mono ?? throw new ArgumentNullException(nameof(mono)), sampleRate, name);

    /// <summary>Reads a PCM WAV file (8 or 16 bit, mono or stereo; stereo is mixed down).</summary>
    public static SoundClip FromFile(string path) => FromWav(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static SoundClip FromWav(ReadOnlySpan<byte> wav, string name = "clip")
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            // A negative size, or one past the end, becomes what remains: in a 100-byte file, a
            // chunk at 36 claiming 1000 bytes gets 56.
            if (size < 0 || pos + 8 + size > wav.Length) size = wav.Length - pos - 8;
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                if (format != 1) throw new InvalidDataException("only plain PCM WAV files are read");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The zeros set before the loop also land here when the data chunk comes before
                // any format chunk.
                if (channels <= 0 || rate <= 0 || (bits != 8 && bits != 16)) throw new InvalidDataException("WAV format chunk missing or unsupported");
                int bytesPer = bits / 8;
                // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
                // frames.
                int frames = body.Length / (bytesPer * channels);
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = (f * channels + c) * bytesPer;
                        // 16-bit samples are signed, 8-bit ones unsigned around 128, so byte 0
                        // becomes -1 and 128 becomes 0.
                        sum += bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(body[at..]) / 32768f : (body[at] - 128) / 128f;
                    }
                    mono[f] = sum / channels;
                }
                return new SoundClip(mono, rate, name);
            }
            // Chunks start on even offsets, so an odd size has a pad byte: size 5 advances 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data");
    }

    /// <summary>16-bit PCM of the samples, clipped to range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        // Clamping first keeps the cast in range; 1 gives 32767 and -1 gives -32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(Samples[i], -1f, 1f) * 32767);
        return pcm;
    }

    public override string ToString() => $"SoundClip({Name}, {Duration:0.00}s)";
}
