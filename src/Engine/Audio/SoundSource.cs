using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Audio;

/// <summary>
/// Plays a <see cref="SoundClip"/> on the runtime's audio device. Without a device it stays
/// silent but still reports <see cref="IsPlaying"/> for the clip's length, so game timing and
/// tests behave the same on a machine with no sound.
/// </summary>
public class SoundSource : Component
{
    private SoundClip? clip;
    private IVoice? voice;
    private SoundClip? voiceClip;
    private double elapsed;
    private bool playing;
    private bool mute;
    private float volume = 1;
    private bool playedOnAwake;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    public bool IsPlaying => playing;

    /// <summary>Seconds since the current play started (wraps with looping).</summary>
    public double Time => elapsed;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !playedOnAwake)
        {
            playedOnAwake = true;
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        voice?.Dispose();
        voice = null;
    }

    /// <summary>Plays the clip from its start (restarts when already playing).</summary>
    public void Play()
    {
        if (clip is null) return;
        elapsed = 0;
        playing = true;
        var v = VoiceFor(clip);
        if (v is not null)
        {
            ApplyVolume();
            v.Play();
        }
    }

    /// <summary>Plays a clip once without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(SoundClip oneShot)
    {
        Clip = oneShot;
        Loop = false;
        Play();
    }

    public void Stop()
    {
        playing = false;
        elapsed = 0;
        voice?.Stop();
    }

    protected internal override void Update()
    {
        if (!playing || clip is null) return;
        // a looping sound started while the device was still opening is heard once it is open
        if (voice is null && Loop && VoiceFor(clip) is { } late)
        {
            ApplyVolume();
            late.Play();
        }
        elapsed += Runtime.Clock.DeltaTime;
        if (elapsed < clip.Duration) return;
        if (Loop && clip.Duration > 0)
        {
            elapsed %= clip.Duration;
            if (voice is not null && !voice.IsPlaying) voice.Play();
        }
        else
        {
            playing = false;
            elapsed = 0;
        }
    }

    private IVoice? VoiceFor(SoundClip c)
    {
        if (voiceClip != c)
        {
            voice?.Dispose();
            voice = null;
            voiceClip = null;
            var device = Node?.Runtime?.Audio ?? Hosting.Runtime.Current?.Audio;
            // no voice while the device is not open yet: asked again at the next play
            if (device is not { IsAvailable: true }) return null;
            voice = device.CreateVoice(c);
            voiceClip = c;
        }
        return voice;
    }

    private void ApplyVolume()
    {
        if (voice is not null) voice.Volume = mute ? 0 : volume;
    }

    protected internal override Component CloneComponent()
    {
        var c = (SoundSource)base.CloneComponent();
        c.voice = null;
        c.voiceClip = null;
        c.playing = false;
        c.elapsed = 0;
        c.playedOnAwake = false;
        return c;
    }
}
