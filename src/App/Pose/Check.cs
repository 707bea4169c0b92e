using System.Numerics;
using System.Text;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Pose;

/// <summary>
/// The pose test scene: each frame turns the body into eight joint angles and shows the label of a
/// stored pose that matches them; <see cref="CreatePose"/> stores the current angles under the typed label.
/// </summary>
public class Check : Component
{
    public const string NotDetected = "Not dêtcted";

    /// <summary>Joint B, then A and C: the angle is measured from A − B to C − B.</summary>
    public static readonly (int B, int A, int C)[] Joints =
    [
        (14, 12, 16), // right elbow
        (13, 11, 15), // left elbow
        (12, 14, 24), // right shoulder
        (11, 13, 23), // left shoulder
        (24, 12, 26), // right hip
        (23, 11, 25), // left hip
        (26, 24, 28), // right knee
        (25, 23, 27), // left knee
    ];

    public PointListAnnotation? pointListAnnotation;
    public TextInput? input;
    public Label? text;
    public HDTree hDTree = new();
    public List<string> labels = new();
    public List<int>? currentPose;

    protected override void Start()
    {
        if (pointListAnnotation is not null) pointListAnnotation.handleData = HandleData;
    }

    protected override void OnDestroy()
    {
        if (pointListAnnotation is not null && pointListAnnotation.handleData == HandleData) pointListAnnotation.handleData = null;
    }

    /// <summary>The live handler: angles, then the matching label when any pose is stored.</summary>
    public void HandleData(List<Vector2> points)
    {
        if (points.Count < PoseLandmarks.Count) return;
        currentPose = ExtractAngels(points);
        if (hDTree.count > 0)
        {
            var found = hDTree.Predict([hDTree.root], currentPose, 0);
            if (text is not null)
            {
                if (found.Count == 0) text.Text = NotDetected;
                else if (found[0].nexts is [var label, ..] && label.value >= 0 && label.value < labels.Count)
                    text.Text = labels[label.value];
            }
        }
        var line = new StringBuilder();
        foreach (var a in currentPose) line.Append(a).Append(' ');
        Log.Info(line.ToString());
    }

    /// <summary>Stores the current angles under the input field's text, then clears the field.</summary>
    public void CreatePose()
    {
        // before the first body is seen there is nothing to store
        if (currentPose is not { Count: >= HDTree.Angles }) return;
        labels.Add(input?.Text ?? "");
        // a copy: a second tap before the next frame must not grow the stored path
        var path = new List<int>(currentPose.Take(HDTree.Angles)) { hDTree.count };
        hDTree.AddData(path);
        if (input is not null) input.Text = "";
    }

    /// <summary>The eight joint angles in whole degrees (truncated toward zero), counter-clockwise positive, −180..180.</summary>
    public static List<int> ExtractAngels(IReadOnlyList<Vector2> points)
    {
        var angles = new List<int>(Joints.Length);
        foreach (var (b, a, c) in Joints)
            angles.Add((int)SignedAngle(points[a] - points[b], points[c] - points[b]));
        return angles;
    }

    /// <summary>The signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }
}
