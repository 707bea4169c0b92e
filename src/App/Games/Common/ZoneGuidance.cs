using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// One child's guidance when two play side by side: where to stand before the game, to come back
/// after walking away, to go back to their own half after crossing the middle line, and otherwise the
/// usual step-back, step-aside or come-closer, judged in the child's own half. Only this child's text
/// changes; the other child plays on. The child's <see cref="GuidanceBoard"/> shows the card while
/// there is something to say (<see cref="Wanted"/>).
/// </summary>
public class ZoneGuidance : Component
{
    public const string StandText = "{0}: đứng vào phần sân {1} nhé!";
    public const string OtherSideText = "{0} ơi, về phần sân {1} của mình nhé!";
    public const string ComeBackText = "{0} ơi, quay lại đây chơi tiếp nào!";

    public PointListAnnotation? annotation;
    public Label? text;
    public string name = "Bé";
    /// <summary>The middle of this child's half (canvas units, negative: the left half).</summary>
    public float zoneCenter;
    public Func<bool>? found;
    public Func<bool>? over;
    public Func<double>? lastSeen;
    public float height = 1080;

    /// <summary>What the child is told now; empty when nothing.</summary>
    public string Current { get; private set; } = "";

    /// <summary>True while there is something to say.</summary>
    public bool Wanted => Current.Length > 0;

    private string Side => zoneCenter < 0 ? "bên trái" : "bên phải";

    protected override void LateUpdate()
    {
        string say = "";
        if (over?.Invoke() != true)
        {
            bool wasFound = found?.Invoke() == true;
            var points = annotation?.Visible;
            if (wasFound && lastSeen is not null && Runtime.Clock.Time - lastSeen() > FrameGuidance.ComeBackAfter) say = string.Format(ComeBackText, name);
            else if (points is { Count: >= 33 } p)
            {
                float hips = (p[PoseLandmarks.LeftHip].X + p[PoseLandmarks.RightHip].X) / 2;
                if (MathF.Sign(hips) != MathF.Sign(zoneCenter)) say = string.Format(OtherSideText, name, Side);
                else
                {
                    var guide = BodyFrame.Guide(BodyFrame.Shifted(p, -zoneCenter), height, wasFound);
                    if (guide != FrameGuide.InFrame) say = name + ": " + FrameGuidance.TextOf(guide).Replace("Bé ", "", StringComparison.Ordinal).Replace('\n', ' ');
                }
            }
            else if (!wasFound) say = string.Format(StandText, name, Side);
        }
        if (say == Current) return;
        Current = say;
        if (text is not null) text.Text = say;
    }
}
