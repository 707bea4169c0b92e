
namespace KidMotion.App.Pose;

/// <summary>A pose source that waits for <see cref="Start"/> before it delivers.</summary>
public interface IStartablePoseSource : IPoseSource
{
    void Start();
}
