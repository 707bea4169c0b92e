using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Challenges;

/// <summary>Names the game in the title once the screen knows which one it ranks.</summary>
public sealed class GameRankingTitle : Component
{
    protected override void Start()
    {
        var game = ChallengeGames.FromWire(RankingByGameController.GameOf(Games.Common.BGAudioController.Instance?.prevScene));
        if (game is { } g && Node.GetComponent<Label>() is { } label) label.Text = "Xếp hạng · " + GameName.Title(g);
    }
}
