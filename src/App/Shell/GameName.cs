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

    public const string GCBMTitle = "Bay lên nào!";
    public const string DCHATitle = "Chạm nhanh!";

    /// <summary>The game's title as the screens show it.</summary>
    public static string Title(Name name) => name == Name.GCBM ? GCBMTitle : DCHATitle;

    /// <summary>The game's name as requests carry it: "dcha" or "gcbm".</summary>
    public static string WireName(Name name) => name.ToString().ToLowerInvariant();
}
