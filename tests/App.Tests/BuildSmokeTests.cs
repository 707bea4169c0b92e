/*
 * Passes as soon as the test assembly builds and loads.
 */
namespace KidMotion.App.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void Loads() => Assert.True(true);
}
