namespace KidMotion.Engine.Audio;

/// <summary>Plays sounds. Without an audio device every call is accepted and nothing is heard.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
}
