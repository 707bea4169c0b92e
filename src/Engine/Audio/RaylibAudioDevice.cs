using System.Runtime.InteropServices;
using Raylib_cs;

namespace KidMotion.Engine.Audio;

/// <summary>The sound card through Raylib. <see cref="TryOpen"/> gives null (and logs once) when there is none.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private bool open = true;

    private RaylibAudioDevice() { }

    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.Warn("no audio device: the app runs silently");
        }
        catch (Exception e)
        {
            Log.Warn($"no audio device ({e.Message}): the app runs silently");
        }
        return null;
    }

    public bool IsAvailable => open;

    public IVoice? CreateVoice(SoundClip clip)
    {
        if (!open || clip.Samples.Length == 0) return null;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var pcm = clip.ToPcm16();
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            sounds[clip] = sound;
        }
        return new Voice(this, Raylib.LoadSoundAlias(sound));
    }

    private sealed class Voice(RaylibAudioDevice device, Sound alias) : IVoice
    {
        private bool disposed;
        public void Play() { if (Live) Raylib.PlaySound(alias); }
        public void Stop() { if (Live) Raylib.StopSound(alias); }
        public bool IsPlaying => Live && Raylib.IsSoundPlaying(alias);
        public float Volume { set { if (Live) Raylib.SetSoundVolume(alias, value); } }
        private bool Live => !disposed && device.open;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (device.open)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
