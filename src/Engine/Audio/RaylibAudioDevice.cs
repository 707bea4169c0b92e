using Raylib_cs;

namespace KidMotion.Engine.Audio;

/// <summary>
/// The sound card through Raylib, opened on a thread of its own (<see cref="OpenBeside"/>): a sound
/// server can take a good part of a second to answer, and the window draws meanwhile. Until the
/// device is open it is not <see cref="IsAvailable"/> and nothing is heard; a clip is turned into
/// the device's samples on that thread too, so no frame waits for a long piece of music. Without a
/// sound card it stays silent (and says so once in the log).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // clips as the device holds them, each made once on the loading chain
    private readonly Dictionary<SoundClip, Task<Sound?>> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Lock gate = new();
    private readonly Task<bool> opening;
    // opening, then each clip's load, one after another
    private Task chain;
    private volatile bool open;
    private volatile bool closed;

    private RaylibAudioDevice(Func<bool> open)
    {
        opening = Task.Run(() => this.open = open());
        chain = opening;
    }

    /// <summary>Starts opening the sound card beside the caller and returns at once.</summary>
    public static RaylibAudioDevice OpenBeside() => new(Open);

    /// <summary>Opens the sound card on this thread; null (logged once) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        var device = new RaylibAudioDevice(Open);
        device.opening.Wait();
        if (device.IsAvailable) return device;
        device.Dispose();
        return null;
    }

    private static bool Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return true;
            Log.Warn("no audio device: the app runs silently");
        }
        catch (Exception e)
        {
            Log.Warn($"no audio device ({e.Message}): the app runs silently");
        }
        return false;
    }

    /// <summary>True once the sound card is open (false while it opens, and for good without one).</summary>
    public bool IsAvailable => open && !closed;

    /// <summary>Completes when the opening is over, whether a sound card was found or not.</summary>
    public Task Opened => opening;

    public IVoice? CreateVoice(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || clip.Samples.Length == 0) return null;
        Task<Sound?> sound;
        lock (gate)
        {
            if (!sounds.TryGetValue(clip, out sound!))
            {
                var load = chain.ContinueWith(_ => Load(clip), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                sounds[clip] = sound = load;
                chain = load;
            }
        }
        var voice = new Voice(this);
        // a clip heard before has its samples already: the voice is ready now; else once they are
        if (sound.IsCompleted) voice.Loaded(sound.Result);
        else sound.ContinueWith(t => voice.Loaded(t.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return voice;
    }

    private Sound? Load(SoundClip clip)
    {
        if (closed) return null;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>One copy of a clip; asked to play before its samples are ready, it starts once they are.</summary>
    private sealed class Voice(RaylibAudioDevice device) : IVoice
    {
        private readonly Lock gate = new();
        private Sound alias;
        private bool loaded, wanted, disposed;
        private float volume = 1;

        // on the loading thread: the device's lock keeps the device from closing under it
        internal void Loaded(Sound? sound)
        {
            lock (device.gate)
            lock (gate)
            {
                if (disposed || sound is not { } s || !device.IsAvailable) return;
                alias = Raylib.LoadSoundAlias(s);
                loaded = true;
                Raylib.SetSoundVolume(alias, volume);
                if (wanted) Raylib.PlaySound(alias);
            }
        }

        public void Play()
        {
            lock (gate)
            {
                wanted = true;
                if (Live) Raylib.PlaySound(alias);
            }
        }

        public void Stop()
        {
            lock (gate)
            {
                wanted = false;
                if (Live) Raylib.StopSound(alias);
            }
        }

        public bool IsPlaying
        {
            get { lock (gate) return Live && Raylib.IsSoundPlaying(alias); }
        }

        public float Volume
        {
            set
            {
                lock (gate)
                {
                    volume = value;
                    if (Live) Raylib.SetSoundVolume(alias, value);
                }
            }
        }

        private bool Live => loaded && !disposed && device.IsAvailable;

        // the device's lock too: letting go of the alias and a load on the other thread both change raylib's list of sounds
        public void Dispose()
        {
            lock (device.gate)
            lock (gate)
            {
                if (disposed) return;
                bool live = Live;
                disposed = true;
                if (!live) return;
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // the opening and any load still running finish first: the device is closed after them
        Task last;
        lock (gate) last = chain;
        try { last.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        if (!last.IsCompleted)
        {
            Log.Warn("the audio device is still opening; left open at exit");
            return;
        }
        lock (gate)
        {
            foreach (var s in sounds.Values)
                if (s.IsCompletedSuccessfully && s.Result is { } sound) Raylib.UnloadSound(sound);
            sounds.Clear();
            if (open) Raylib.CloseAudioDevice();
            open = false;
        }
    }
}
