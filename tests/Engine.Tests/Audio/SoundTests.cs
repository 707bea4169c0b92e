using KidMotion.Engine.Audio;
using KidMotion.Engine.Hosting;

namespace KidMotion.Engine.Tests.Audio;

public class SoundTests
{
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
        Assert.True(auto!.IsPlaying);
        Assert.False(once!.IsPlaying);

        once.Play();
        loop!.Play();
        loop.Mute = true;
        double length = once.Clip!.Duration;
        Assert.InRange(length, 0.5, 0.8);
        host.StepSeconds(length - 0.05);
        Assert.True(once.IsPlaying);
        host.StepSeconds(0.1);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Mute);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        host.Driver.Require("Auto").SetActive(false);
        Assert.False(auto.IsPlaying);
    }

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
        var mixed = new float[Synth.SampleRate / 4];
        // loud voices on top of each other are kept within range
        for (int i = 0; i < 4; i++) Synth.AddVoice(mixed, 0, mixed.Length, 300 + i * 100, 900, wave, 0.9f, 0.001f, 0.01f, i);
        foreach (var clip in new[] { Synth.Tone(440, 0.2f, wave), Synth.Sweep(300, 900, 0.2f, wave), Synth.Jingle("C5:0.1 -:0.05 G5:0.1", wave), SoundClip.FromSamples(mixed, Synth.SampleRate, "mix") })
        {
            Assert.True(clip.Samples.Length > 0, clip.Name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
    }

    [Fact]
    public void WavFilesAreReadAndStereoIsMixedDown()
    {
        // 2 frames of 16-bit stereo at 8000 Hz
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(8000 * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(8);
        w.Write((short)16384); w.Write((short)16384);
        w.Write((short)-32768); w.Write((short)0);
        var clip = SoundClip.FromWav(ms.ToArray(), "t");
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples);
        Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("RIFF0000WAVEjunk"u8.ToArray()));
    }
}
