using KidMotion.Engine.Scenes;

namespace KidMotion.App.Shell;

/// <summary>Shows the account-mode objects in account mode, and the challenge objects when challenges are open.</summary>
public class AvailableController : Component
{
    /// <summary>Shown only in account mode.</summary>
    public List<Node> items = new();

    /// <summary>Shown only when the game server has challenges switched on.</summary>
    public List<Node> challenges = new();

    protected override void Awake()
    {
        if (GVs.ABLE)
            foreach (var item in items) item.SetActive(true);
        if (GVs.GAME_CONFIG is { } config)
            foreach (var c in challenges) c.SetActive(config.enableChallenge);
    }
}
