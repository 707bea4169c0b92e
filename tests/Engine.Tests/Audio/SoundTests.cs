/*
 * Checks sound sources, made-up clips, WAV reading and late-opening audio devices. The source
 * tests build a scene on a HeadlessHost and move time on with Step or StepSeconds, so lengths are
 * measured in frames and not by the wall clock. LateDevice and FakeVoice take the place of a sound
 * card: the test flips IsAvailable, and the voices count how often they are played. The last test
 * opens the real device instead, and has to hold on machines with or without one.
 */
using KidMotion.Engine.Audio;
using KidMotion.Engine.Hosting;

namespace KidMotion.Engine.Tests.Audio;

public class SoundTests
{
    /// <summary>
    /// The variables are filled by the scene's builder, so they stay null until LoadNow has run it.
    /// </summary>
    [Fact]
    public void WithoutADeviceASourceStillPlaysForTheClipsLength()
    {
        var host = new HeadlessHost();
        SoundSource? once = null, loop = null, auto = null;
        host.Runtime.Scenes.Register("T", s =>
        {
            once = s.Root.AddChild("Once").AddComponent(new SoundSource { Clip = Synth.Jingle("C5:0.1 E5:0.1 G5:0.1 C6:0.32") });
            loop = s.Root.AddChild("Loop").AddComponent(new SoundSource { Clip = Synth.Tone(1320, 0.05f), Loop = true });
            auto = s.Root.AddChild("Auto").AddComponent(new SoundSource { Clip = Synth.Tone(262, 8), PlayOnAwake = true, Loop = true });
        });
        host.Runtime.Scenes.LoadNow("T");
        // Loading alone starts the source with PlayOnAwake; the others wait for Play.
        Assert.True(auto!.IsPlaying);
        Assert.False(once!.IsPlaying);

        once.Play();
        loop!.Play();
        loop.Mute = true;
        // The notes add up to 0.1 + 0.1 + 0.1 + 0.32 = 0.62 s, and the range leaves room for a
        // tail. The two steps below stop 0.05 s before the end and 0.05 s after it.
        double length = once.Clip!.Duration;
        Assert.InRange(length, 0.5, 0.8);
        host.StepSeconds(length - 0.05);
        Assert.True(once.IsPlaying);
        host.StepSeconds(0.1);
        Assert.False(once.IsPlaying);
        // The looping clip lasts 0.05 s and has been passed many times over by now; muting it did
        // not stop it either.
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Mute);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        // Switching the node off ends the sound without a call to Stop.
        host.Driver.Require("Auto").SetActive(false);
        Assert.False(auto.IsPlaying);
    }

    /// <summary>
    /// Compared to one decimal place. The octave doubles the pitch (A4 440, A5 880), F#5 is nine
    /// semitones above A4, so 440 * 2^(9/12) = 739.99, and "-" is a rest.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.63)]
    [InlineData("F#5", 739.99)]
    [InlineData("Bb3", 233.08)]
    [InlineData("-", 0.0)]
    public void NoteNamesGiveTheirFrequencies(string note, double hz) => Assert.Equal(hz, Synth.Freq(note), 1);

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void SynthWavesStayInRangeAndAreHeard(Waveform wave)
    {
        // A quarter of a second of samples, with four voices written over the same stretch.
        var mixed = new float[Synth.SampleRate / 4];
        // loud voices on top of each other are kept within range
        for (int i = 0; i < 4; i++) Synth.AddVoice(mixed, 0, mixed.Length, 300 + i * 100, 900, wave, 0.9f, 0.001f, 0.01f, i);
        foreach (var clip in new[] { Synth.Tone(440, 0.2f, wave), Synth.Sweep(300, 900, 0.2f, wave), Synth.Jingle("C5:0.1 -:0.05 G5:0.1", wave), SoundClip.FromSamples(mixed, Synth.SampleRate, "mix") })
        {
            Assert.True(clip.Samples.Length > 0, clip.Name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            // Without this a clip of zeros would pass the range check above.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
    }

    [Fact]
    public void WavFilesAreReadAndStereoIsMixedDown()
    {
        // 2 frames of 16-bit stereo at 8000 Hz
        using var ms = new MemoryStream();
        // The RIFF size is what follows it: 36 bytes of header and 8 of data. The format chunk
        // says PCM, 2 channels, 8000 Hz, 32000 bytes a second, 4 bytes a frame, 16 bits a sample.
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(8000 * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(8);
        // Each frame becomes the mean of its two sides over 32768: (16384 + 16384) / 2 gives 0.5,
        // (-32768 + 0) / 2 gives -0.5.
        w.Write((short)16384); w.Write((short)16384);
        w.Write((short)-32768); w.Write((short)0);
        var clip = SoundClip.FromWav(ms.ToArray(), "t");
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples);
        // The RIFF and WAVE marks are there but no usable chunks follow.
        Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("RIFF0000WAVEjunk"u8.ToArray()));
    }
    [Fact]
    public void ADeviceThatOpensLateIsSilentUntilOpenThenTheLoopingMusicIsHeard()
    {
        var device = new LateDevice();
        var host = new HeadlessHost(audio: device);
        SoundSource? music = null, tap = null;
        host.Runtime.Scenes.Register("T", s =>
        {
            music = s.Root.AddChild("Music").AddComponent(new SoundSource { Clip = Synth.Tone(262, 8), PlayOnAwake = true, Loop = true, Volume = 0.4f });
            tap = s.Root.AddChild("Tap").AddComponent(new SoundSource { Clip = Synth.Tone(1320, 0.05f) });
        });
        host.Runtime.Scenes.LoadNow("T");
        // Asked for while the device is closed; LateDevice fails the test if this leads to a
        // CreateVoice call.
        tap!.Play();
        host.Step(5);
        // nothing asked of a device that is still opening, and the sources keep their timing
        Assert.Empty(device.Voices);
        Assert.True(music!.IsPlaying);

        device.IsAvailable = true;
        host.Step(1);
        // Exactly one voice: the music joins by itself on the next frame, the earlier tap does
        // not.
        var heard = Assert.Single(device.Voices);
        Assert.Equal((music.Clip, 1, 0.4f), (heard.Clip, heard.Plays, heard.Volume));
        // a short sound asked for while the device opened is not played late; the next one is heard
        tap.Play();
        // The voice is there straight after Play, with no frame in between.
        Assert.Equal(2, device.Voices.Count);
        Assert.Equal((tap.Clip, 1), (device.Voices[1].Clip, device.Voices[1].Plays));
        host.Step(30);
        // Thirty more frames must not start the music's voice again.
        Assert.Equal(1, heard.Plays);
    }

    [Fact]
    public async Task TheSoundCardOpensBesideTheCallerAndAVoiceAskedForBeforeThatIsNone()
    {
        using var device = RaylibAudioDevice.OpenBeside();
        // the caller is not held up: whatever the machine has, the answer now is "not yet" or "open"
        if (!device.IsAvailable) Assert.Null(device.CreateVoice(Synth.Tone(440, 0.1f)));
        // Opened also has to complete where no device could be opened, otherwise the wait throws
        // after 20 s.
        await device.Opened.WaitAsync(TimeSpan.FromSeconds(20));
        var voice = device.CreateVoice(Synth.Tone(440, 0.1f));
        // Holds either way: a voice when the device is open, null when it is not.
        Assert.Equal(device.IsAvailable, voice is not null);
        voice?.Play();
        voice?.Dispose();
    }

    private sealed class LateDevice : IAudioDevice
    {
        public bool IsAvailable { get; set; }
        public List<FakeVoice> Voices { get; } = [];

        public IVoice? CreateVoice(SoundClip clip)
        {
            // Turns a call made too early into a failure, where returning null would hide it.
            Assert.True(IsAvailable, "a voice was asked of a device that is not open");
            var v = new FakeVoice(clip);
            Voices.Add(v);
            return v;
        }
    }

    /// <summary>
    /// Never ends by itself: IsPlaying changes only through Play and Stop.
    /// </summary>
    private sealed class FakeVoice(SoundClip clip) : IVoice
    {
        public SoundClip Clip { get; } = clip;
        public int Plays { get; private set; }
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1;
        public void Play() { Plays++; IsPlaying = true; }
        public void Stop() => IsPlaying = false;
        public void Dispose() { }
    }
}
