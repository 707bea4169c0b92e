/*
 * Passes whenever the test assembly builds and the runner can load it.
 */
namespace KidMotion.Server.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void Loads() => Assert.True(true);
}
