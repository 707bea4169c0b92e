using KidMotion.Engine.Hosting;

namespace KidMotion.App.Games.Gcbm;

/// <summary>
/// The jumping game's two streams of chance, the obstacle gaps and the bonus choice, kept in the
/// runtime's services so a test, a benchmark or a recorded game seeds its own; separate streams keep
/// the gaps of a seed the same however many bonuses were drawn.
/// </summary>
public sealed class GcbmRandom
{
    public GcbmRandom(Random gaps, Random bonuses)
    {
        Gaps = gaps;
        Bonuses = bonuses;
    }

    public GcbmRandom(int gapSeed, int bonusSeed) : this(new Random(gapSeed), new Random(bonusSeed)) { }

    public Random Gaps { get; }
    public Random Bonuses { get; }

    /// <summary>The runtime's streams; unseeded shared ones when none is set.</summary>
    public static GcbmRandom Of(Runtime runtime)
    {
        var found = runtime.Services.Get<GcbmRandom>();
        if (found is not null) return found;
        found = new GcbmRandom(Random.Shared, Random.Shared);
        runtime.Services.Set(found);
        return found;
    }
}
