namespace KidMotion.App.Pose;

/// <summary>One level of a stored pose: an angle, or the label number at the last level.</summary>
public class HDTreeNode
{
    public int value;

    /// <summary>The tolerance error summed along the path during the last prediction.</summary>
    public float error;

    /// <summary>Children in insertion order; null until the first is added.</summary>
    public List<HDTreeNode>? nexts;

    public HDTreeNode() { }

    public HDTreeNode(int value) => this.value = value;
}
