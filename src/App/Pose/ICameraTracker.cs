
namespace KidMotion.App.Pose;

/// <summary>A camera tracker made once (its model is slow to load) and started and stopped per game.</summary>
public interface ICameraTracker : IPoseSource
{
    /// <summary>Stops any picture and opens the camera again without starting it.</summary>
    bool Open();

    /// <summary>Starts capturing (opening first when needed).</summary>
    bool Start();

    /// <summary>Stops capturing and releases the camera; the tracker stays usable.</summary>
    void Stop();
}
