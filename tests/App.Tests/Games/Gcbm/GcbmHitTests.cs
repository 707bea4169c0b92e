using System.Numerics;
using KidMotion.App.Games.Gcbm.Look;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// The calf and a pipe as they are really drawn (every draw call of their looks turned into covered
/// pixels), moved towards each other along different lines: the first drawn touch and the game's
/// first counted hit come at the same place.
/// </summary>
public sealed class GcbmHitTests : GcbmTestBase
{
    // units along the approach between the first drawn touch and the rule's first hit
    private const float Tolerance = 4;

    [Theory]
    // which piece; start across the pipe (u) and from its open end into it (v); direction of travel
    [InlineData(true, 0, -200, 0, 1)]            // up under the middle lump
    [InlineData(true, 54, -200, 0, 1)]           // up into the dip between two lumps
    [InlineData(true, 108, -200, 0, 1)]          // up under an end lump
    [InlineData(true, 170, -200, 0, 1)]          // up past the far side of an end lump
    [InlineData(true, 300, 160, -1, 0)]          // sideways into the pipe above its cap
    [InlineData(true, 260, -160, -0.7071, 0.7071)] // slanting into the cap's outer corner
    [InlineData(false, 0, -200, 0, 1)]           // down onto the lower piece's middle lump
    [InlineData(false, -54, -200, 0, 1)]
    [InlineData(false, -300, 120, 1, 0)]         // sideways into the lower pipe
    public void The_calf_is_drawn_touching_a_pipe_exactly_when_the_game_counts_the_hit(bool upper, float u, float v, float du, float dv)
    {
        var obstacle = Game.listButs[0];
        obstacle.Node.X = 300;
        obstacle.SetGap(100);
        foreach (var piece in obstacle.Node.Children) piece.GetComponent<ObstaclePiece>()?.Fit();
        var pipes = new CoverageCanvas();
        pipes.DrawTree(obstacle.Node);

        // the calf's pixels as offsets from its centre
        Moo.SetActive(true);
        Moo.X = 0;
        Moo.Y = 0;
        var calf = new CoverageCanvas();
        calf.DrawTree(Moo);
        var offsets = calf.Points();
        Assert.NotEmpty(offsets);

        float A = 616 - obstacle.UpperHeight, B = obstacle.LowerHeight - 550;
        Vector2 At(float s)
        {
            float pu = u + du * s, pv = v + dv * s;
            return upper ? new(obstacle.Node.X + pu, A + pv) : new(obstacle.Node.X + pu, B - pv);
        }
        bool Touches(Vector2 at)
        {
            int cx = (int)MathF.Round(at.X), cy = (int)MathF.Round(at.Y);
            foreach (var (ox, oy) in offsets)
                if (pipes[cx + ox, cy + oy]) return true;
            return false;
        }

        float? rule = null, drawn = null;
        for (float s = 0; s < 400 && (rule is null || drawn is null); s += 0.5f)
        {
            var at = At(s);
            if (rule is null && obstacle.IsHit(at.X, at.Y)) rule = s;
            if (drawn is null && Touches(at)) drawn = s;
        }
        Assert.True(rule > 0, "the approach starts clear and reaches a hit");
        Assert.NotNull(drawn);
        Assert.InRange(drawn!.Value - rule!.Value, -Tolerance, Tolerance);
    }
}
