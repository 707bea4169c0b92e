using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>
/// The landmark layer of a game screen. Once per displayed frame with a new pose result it hands
/// a new list of the 33 points (whole numbers, origin at the layer's centre, y up) to
/// <see cref="handleData"/>; with nobody seen there is no call. With <see cref="drawAble"/> on it
/// also draws the markers and bones. Starting it starts the camera source when needed.
/// </summary>
public sealed class PointListAnnotation : Component
{
    /// <summary>Markers vanish when no result came for this long (nobody seen).</summary>
    public const double HideAfter = 0.3;

    /// <summary>The point handler; null delivers nothing.</summary>
    public Action<List<Vector2>>? handleData;

    /// <summary>Draw the landmark markers as well (the points are delivered either way).</summary>
    public bool drawAble;

    /// <summary>Whose points: 0, or 1 for the second child when two play (<see cref="WebCamSource.Players"/>).</summary>
    public int player;

    /// <summary>The child's figure: warm opaque colours with a dark rim read on sky, grass and camera pictures alike.</summary>
    public Color MarkerColor { get; set; } = Color.FromHex("#ff2d87");
    public Color BoneColor { get; set; } = Color.FromHex("#ff9a1f");
    public Color HeadColor { get; set; } = Color.FromHex("#ffd23f");
    public Color RimColor { get; set; } = Color.FromHex("#2b2d5c");
    public float MarkerRadius { get; set; } = 13;
    public float BoneThickness { get; set; } = 24;
    public float RimWidth { get; set; } = 6;

    /// <summary>
    /// Draw the figure as a thin line drawing with a hollow head, so what lies behind it (the
    /// jumping game's pipes, their gaps and the bonuses) stays in sight through the body.
    /// </summary>
    public bool lineFigure;

    /// <summary>Bone, rim and joint sizes of the line figure.</summary>
    public const float LineBone = 9, LineRim = 3, LineJoint = 7;

    private List<Vector2>? shown;
    private double shownAt = double.NegativeInfinity;
    private long deliveredFrame = -1;

    /// <summary>The points of the newest result while the person is seen; null when nobody is.</summary>
    public IReadOnlyList<Vector2>? Visible => shown;

    protected override void OnEnable()
    {
        var camera = WebCamSource.Instance;
        if (camera is null) return;
        try
        {
            camera.EnsurePlaying();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"camera could not start: {e.Message}");
        }
    }

    protected override void LateUpdate()
    {
        var camera = WebCamSource.Instance;
        double now = Runtime.Clock.Time;
        long frame = camera?.LatestFrameOf(player) ?? -1;
        if (camera is not null && frame == Runtime.Clock.FrameCount && frame != deliveredFrame
            && camera.LatestPointsOf(player) is { } points)
        {
            deliveredFrame = frame;
            // sources promise whole numbers; make sure, the games compare them exactly
            shown = PoseLandmarks.Truncated(points);
            shownAt = now;
            handleData?.Invoke(new List<Vector2>(shown));
        }
        else if (shown is not null && now - shownAt > HideAfter)
        {
            shown = null;
        }
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (!drawAble || shown is not { Count: PoseLandmarks.Count } pts) return;
        float k = state.Scale.Y, o = state.Opacity;
        var rim = RimColor.WithOpacity(o);
        var bone = BoneColor.WithOpacity(o);
        var marker = MarkerColor.WithOpacity(o);
        var world = state;
        Vector2 P(int i) => world.ToCanvas(pts[i]);
        float rimWidth = (lineFigure ? LineRim : RimWidth) * k, thick = (lineFigure ? LineBone : BoneThickness) * k;
        float joint = (lineFigure ? LineJoint : MarkerRadius) * k;

        // the head: a round face over the nose, sized by the ears
        float head = MathF.Max(46, Vector2.Distance(pts[PoseLandmarks.LeftEar], pts[PoseLandmarks.RightEar]) * 0.75f) * k;
        var face = P(PoseLandmarks.Nose);
        // rims first, all of them, so bones meeting at a joint join without a seam
        foreach (var (a, b) in BodyBones)
        {
            canvas.Line(P(a), P(b), thick + 2 * rimWidth, rim);
            canvas.FillCircle(P(a), thick / 2 + rimWidth, rim);
            canvas.FillCircle(P(b), thick / 2 + rimWidth, rim);
        }
        var neck = (P(PoseLandmarks.LeftShoulder) + P(PoseLandmarks.RightShoulder)) / 2;
        if (lineFigure)
        {
            // the neck stops at the head's ring, which stays open in the middle
            var toNeck = neck - face;
            float length = toNeck.Length();
            var chin = length > head ? face + toNeck * (head / length) : neck;
            canvas.Line(chin, neck, thick + 2 * rimWidth, rim);
            canvas.StrokeCircle(face, head, rim, thick + 2 * rimWidth);
        }
        else
        {
            canvas.Line(face, neck, thick + 2 * rimWidth, rim);
            canvas.FillCircle(face, head + rimWidth, rim);
        }
        foreach (var (a, b) in BodyBones)
        {
            canvas.Line(P(a), P(b), thick, bone);
            canvas.FillCircle(P(a), thick / 2, bone);
            canvas.FillCircle(P(b), thick / 2, bone);
        }
        if (lineFigure)
        {
            var toNeck = neck - face;
            float length = toNeck.Length();
            canvas.Line(length > head ? face + toNeck * (head / length) : neck, neck, thick, bone);
            canvas.StrokeCircle(face, head, HeadColor.WithOpacity(o), thick);
        }
        else
        {
            canvas.Line(face, neck, thick, bone);
            canvas.FillCircle(face, head, HeadColor.WithOpacity(o));
        }
        foreach (int i in Joints)
        {
            canvas.FillCircle(P(i), joint + rimWidth * 0.7f, Color.White.WithOpacity(o));
            canvas.FillCircle(P(i), joint, marker);
        }
    }

    /// <summary>The bones of the drawn figure: trunk, arms to the hands, legs to the toes (the face is the head circle).</summary>
    public static readonly (int A, int B)[] BodyBones =
    {
        (11, 12), (11, 23), (12, 24), (23, 24),
        (11, 13), (13, 15), (15, 19), (12, 14), (14, 16), (16, 20),
        (23, 25), (25, 27), (27, 31), (24, 26), (26, 28), (28, 32),
    };

    /// <summary>Joints marked with a bright dot: shoulders, elbows, hands, hips, knees, ankles, toes.</summary>
    public static readonly int[] Joints = { 11, 12, 13, 14, 15, 16, 19, 20, 23, 24, 25, 26, 27, 28, 31, 32 };
}
