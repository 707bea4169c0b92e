using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Tells the child what to do when the game cannot use the picture: the out-of-frame alert's text
/// follows the cause (too close, off to one side, too far), and a child who walks out of the
/// picture during the game is asked to come back (the alert shows then too, the games only show
/// it for a body they see).
/// </summary>
public class FrameGuidance : Component
{
    public const string StepBackText = "Bé hãy lùi ra xa một chút\nđể thấy cả người nhé!";
    public const string MoveLeftText = "Bé hãy bước sang trái\nmột chút nhé!";
    public const string MoveRightText = "Bé hãy bước sang phải\nmột chút nhé!";
    public const string ComeCloserText = "Bé hãy tiến lại gần\nmột chút nhé!";
    public const string ComeBackText = "Bé ơi, quay lại đây\nchơi tiếp nào!";
    /// <summary>The same ask before the game has begun: there is nothing to go on with yet.</summary>
    public const string ComeBackToStartText = "Bé ơi, quay lại đây\nđể bắt đầu chơi nào!";

    public PointListAnnotation? annotation;
    public Node? alert;
    public Label? text;
    /// <summary>Hears the guide whenever it changes (the alert's picture).</summary>
    public Action<FrameGuide>? onGuide;
    /// <summary>True once the game has found the child.</summary>
    public Func<bool>? found;
    /// <summary>True once the game is over: no more guidance.</summary>
    public Func<bool>? over;
    /// <summary>Clock time of the last result the game read.</summary>
    public Func<double>? lastSeen;
    /// <summary>True once play has begun (the jumping game's first jump); null: play begins when the child is found.</summary>
    public Func<bool>? begun;

    /// <summary>Seconds without a result, after the child was found, before they are asked to come back.</summary>
    public const double ComeBackAfter = 1;
    public float height = 1080;

    /// <summary>The guidance in force (<see cref="FrameGuide.InFrame"/> when there is none).</summary>
    public FrameGuide Current { get; private set; } = FrameGuide.InFrame;

    public static string TextOf(FrameGuide guide) => guide switch
    {
        FrameGuide.MoveLeft => MoveLeftText,
        FrameGuide.MoveRight => MoveRightText,
        FrameGuide.ComeCloser => ComeCloserText,
        FrameGuide.ComeBack => ComeBackText,
        _ => StepBackText,
    };

    protected override void LateUpdate()
    {
        if (over?.Invoke() == true)
        {
            if (Current == FrameGuide.ComeBack) alert?.SetActive(false);
            Current = FrameGuide.InFrame;
            return;
        }
        bool wasFound = found?.Invoke() == true;
        var points = annotation?.Visible;
        bool gone = wasFound && lastSeen is not null && Runtime.Clock.Time - lastSeen() > ComeBackAfter;
        var guide = gone ? FrameGuide.ComeBack
            : points is null ? FrameGuide.InFrame
            : BodyFrame.Guide(points, height, wasFound);
        // the games hide the alert once the body is back in frame for a few results
        if (guide == FrameGuide.ComeBack) alert?.SetActive(true);
        if (guide != FrameGuide.InFrame && guide != Current)
        {
            if (text is not null) text.Text = guide == FrameGuide.ComeBack && begun?.Invoke() == false ? ComeBackToStartText : TextOf(guide);
            onGuide?.Invoke(guide);
        }
        if (guide != FrameGuide.InFrame || alert is not { ActiveSelf: true }) Current = guide;
    }
}
