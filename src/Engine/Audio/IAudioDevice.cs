namespace KidMotion.Engine.Audio;

/// <summary>Plays sounds. Without an audio device every call is accepted and nothing is heard.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>A voice that can play this clip (null when nothing can be heard).</summary>
    IVoice? CreateVoice(SoundClip clip);
}

/// <summary>One playing copy of a clip on the device.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Stop();
    bool IsPlaying { get; }

    /// <summary>0..1.</summary>
    float Volume { set; }
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public IVoice? CreateVoice(SoundClip clip) => null;
}
