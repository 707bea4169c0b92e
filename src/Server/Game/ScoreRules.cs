namespace KidMotion.Server.Game;

/// <summary>
/// What the games can produce. DCHA spawns at most two viruses a second, worth 6 each at the top
/// level; GCBM scores an obstacle pass (two obstacles on screen, each at most every few seconds)
/// times a multiplier of at most 3. The ceilings are generous; they only have to keep out what no
/// child could play.
/// </summary>
internal static class ScoreRules
{
    public const long DchaPointsPerSecond = 12;
    public const long GcbmPointsPerSecond = 3;
    /// <summary>Points allowed over the ceiling, for the rounding of short games.</summary>
    public const long Slack = 12;
    public const long LongestGameSeconds = 24 * 3600;

    /// <summary>Why a result cannot come from the game, or null when it can.</summary>
    public static string? Refusal(string game, long point, long time, long level)
    {
        if (point < 0 || point > GameEndpoints.MaxPoint)
            return "point out of range";
        if (time < 0 || time > LongestGameSeconds)
            return "time out of range";
        if (game == GameNames.Dcha && level is < 1 or > 3)
            return "level outside 1-3";
        if (point > 0 && time == 0)
            return "points without time played";
        var rate = game == GameNames.Dcha ? DchaPointsPerSecond : GcbmPointsPerSecond;
        return point > rate * time + Slack ? "more points than the time allows" : null;
    }
}
