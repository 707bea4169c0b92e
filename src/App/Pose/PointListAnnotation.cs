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

    public Color MarkerColor { get; set; } = Color.FromHex("#ffd23f");
    public Color BoneColor { get; set; } = Color.FromHex("#3ad6ff");
    public float MarkerRadius { get; set; } = 9;
    public float BoneThickness { get; set; } = 5;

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
        if (camera is not null && camera.LatestFrame == Runtime.Clock.FrameCount && camera.LatestFrame != deliveredFrame
            && camera.LatestPoints is { } points)
        {
            deliveredFrame = camera.LatestFrame;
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
        if (!drawAble || shown is not { Count: > 0 } pts) return;
        var bone = BoneColor.WithOpacity(state.Opacity);
        foreach (var (a, b) in PoseLandmarks.Bones)
        {
            if (a >= pts.Count || b >= pts.Count) continue;
            canvas.Line(state.ToCanvas(pts[a]), state.ToCanvas(pts[b]), BoneThickness * state.Scale.Y, bone);
        }
        var marker = MarkerColor.WithOpacity(state.Opacity);
        for (int i = 0; i < pts.Count; i++) canvas.FillCircle(state.ToCanvas(pts[i]), MarkerRadius * state.Scale.Y, marker);
    }
}
