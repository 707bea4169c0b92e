namespace KidMotion.App.Shell;

/// <summary>Game settings sent by the game server.</summary>
public class GameConfig
{
    public int winZpoint;
    public int loseZpoint;
    public bool enableChallenge;
}
