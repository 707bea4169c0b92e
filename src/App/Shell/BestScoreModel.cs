namespace KidMotion.App.Shell;

/// <summary>The current kid's best scores and points balance.</summary>
public class BestScoreModel
{
    public int dcha;
    public int gcbm;
    public int zpoint;
}
