namespace KidMotion.Server.Game;

internal static class GameNames
{
    public const string Dcha = "dcha";
    public const string Gcbm = "gcbm";
    public static readonly string[] All = [Dcha, Gcbm];

    /// <summary>The lower-case wire name, or null for an unknown game.</summary>
    public static string? Normalise(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        Dcha => Dcha,
        Gcbm => Gcbm,
        _ => null,
    };

    /// <summary>Column of kid_stats holding the best score; only ever one of two fixed names.</summary>
    public static string BestColumn(string game) => game == Dcha ? "best_dcha" : "best_gcbm";
}
