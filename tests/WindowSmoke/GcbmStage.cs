using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Tweens;

namespace KidMotion.WindowSmoke;

/// <summary>
/// Holds the jumping game still with a pipe in the calf's column and the calf in its gap, the
/// child's figure standing in front ("--pipe-at-calf on"; "--hide-figure on" draws the same without
/// the figure), so a grab of the real window shows what the child sees when judging a jump.
/// </summary>
public static class GcbmStage
{
    /// <summary>The gap's opening as the pipe's generator would set it (the lower piece 180 + this high).</summary>
    public const int Gap = 140;

    /// <summary>Shows the result of a game that ended with <paramref name="reason"/> ("--end-reason TEXT").</summary>
    public static void ShowEnd(WindowHost host, string reason)
    {
        int frame = 0;
        host.BeforeFrame += () =>
        {
            if (++frame != 10 || GCBMController.Instance?.results is not { } results) return;
            results.finishDelay = 0;
            results.reason = reason;
            results.Show(7);
        };
    }

    public static void Hold(WindowHost host, bool hideFigure)
    {
        int frame = 0;
        host.BeforeFrame += () =>
        {
            if (++frame < 10) return;
            var root = host.Runtime.Scenes.Active.Root;
            var game = GCBMController.Instance;
            if (game?.itemGroup is null || game.moo is null) return;
            game.itemGroup.SetActive(true);
            game.goBottom?.SetActive(true);
            var pipe = game.listButs[0];
            pipe.Node.KillTweens();
            pipe.SetGap(Gap);
            pipe.Node.X = GcbmScreen.CharacterX;
            game.listButs[1].Node.KillTweens();
            game.listButs[1].Node.X = 1500;
            game.moo.SetActive(true);
            game.moo.KillTweens();
            game.moo.Y = pipe.LowerHeight - 540 + 220;
            if (hideFigure && root.GetComponentInChildren<PointListAnnotation>() is { } figure) figure.drawAble = false;
        };
    }
}
