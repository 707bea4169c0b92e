using KidMotion.Engine.Hosting;

namespace KidMotion.App.Games.Common;

/// <summary>
/// The games' one source of chance, kept in the runtime's services so that a test or a recorded
/// game can seed it; without one set, a fresh unseeded source is made and kept.
/// </summary>
public sealed class GameRandom
{
    private readonly Random random;

    public GameRandom(int seed) : this(new Random(seed)) { }

    public GameRandom(Random random) => this.random = random;

    /// <summary>The runtime's source, made on first use.</summary>
    public static GameRandom Of(Runtime runtime)
    {
        var found = runtime.Services.Get<GameRandom>();
        if (found is not null) return found;
        found = new GameRandom(new Random());
        runtime.Services.Set(found);
        return found;
    }

    /// <summary>A value from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
