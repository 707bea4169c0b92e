/*
 * Each frame, Update copies the pose count from the linked Check's tree and its latest joint
 * angles into two labels, each of which may be left unset.
 */
using System.Globalization;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Pose;

/// <summary>How many poses are stored and the live angles, for the operator.</summary>
public sealed class PoseClassifierInfo : Component
{
    /// <summary>
    /// Same order as Check.Joints, because Update pairs names with angles by index.
    /// </summary>
    private static readonly string[] JointNames = ["Khuỷu P", "Khuỷu T", "Vai P", "Vai T", "Hông P", "Hông T", "Gối P", "Gối T"];

    public Check? check;
    public Label? stored;
    public Label? angles;

    protected override void Update()
    {
        if (check is null) return;
        if (stored is not null) stored.Text = $"Đã lưu {check.hDTree.count} tư thế";
        if (angles is null) return;
        // Null until HandleData first runs; it isn't cleared afterwards, so the last angles stay
        // when the body leaves.
        if (check.currentPose is not { } pose)
        {
            angles.Text = "Chưa thấy người";
            return;
        }
        var parts = new List<string>();
        for (int i = 0; i < Math.Min(pose.Count, JointNames.Length); i++)
            parts.Add(JointNames[i] + " " + pose[i].ToString(CultureInfo.InvariantCulture) + "°");
        angles.Text = string.Join("   ", parts);
    }
}
