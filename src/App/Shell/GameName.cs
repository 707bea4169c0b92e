using KidMotion.Engine.Scenes;

namespace KidMotion.App.Shell;

/// <summary>Base of screen components that belong to one game.</summary>
public class GameName : Component
{
    public enum Name
    {
        DCHA = 0,
        GCBM = 1,
    }

    public Name gameName;

    /// <summary>The game's name as requests carry it: "dcha" or "gcbm".</summary>
    public static string WireName(Name name) => name.ToString().ToLowerInvariant();
}
