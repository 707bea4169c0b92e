using System.Text.Json;
using KidMotion.App.Records;
using KidMotion.Engine;

namespace KidMotion.App.Shell;

/// <summary>Game settings sent by the game server.</summary>
public class GameConfig
{
    public int winZpoint;
    public int loseZpoint;
    public bool enableChallenge;

    /// <summary>
    /// The game settings carried in an "availableTest" message. An empty message, or one that is
    /// not such a JSON object, means no settings, which every screen reads as challenges off.
    /// </summary>
    public static GameConfig? Parse(string? msg)
    {
        if (string.IsNullOrWhiteSpace(msg)) return null;
        try
        {
            using var doc = JsonDocument.Parse(msg);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return RecordJson.FromJson<GameConfig>(msg);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Warn($"the game settings do not parse: {e.Message}");
            return null;
        }
    }
}
