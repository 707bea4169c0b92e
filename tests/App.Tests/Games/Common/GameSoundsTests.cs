/*
 * Checks the sample data of the game sounds: each clip has samples, stays within -1 to 1 and rises
 * above silence, and the background loop lasts 8 seconds with quiet ends.
 */
using KidMotion.App.Games.Common;

namespace KidMotion.App.Tests.Games.Common;

public class GameSoundsTests : ScopedTest
{
    [Fact]
    public void TheEffectsStayInRangeAndTheBackgroundLoopsWithoutAClick()
    {
        foreach (var clip in new[] { GameSounds.Click(), GameSounds.Pop(), GameSounds.Coin(), GameSounds.Success(), GameSounds.Fail(), GameSounds.Jump(), GameSounds.Hit(), GameSounds.Tick(), GameSounds.Go(), GameSounds.Whoosh(), GameSounds.BackgroundLoop() })
        {
            Assert.True(clip.Samples.Length > 0, clip.Name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            // An all-zero clip would pass both checks above, so the loudest sample must exceed
            // 0.05.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
        var bg = GameSounds.BackgroundLoop();
        Assert.Equal(8.0, bg.Duration, 2);
        // the first and last samples are (nearly) silent, so the seam is not heard
        Assert.True(MathF.Abs(bg.Samples[0]) < 0.02f && MathF.Abs(bg.Samples[^1]) < 0.02f);
    }
}
