namespace KidMotion.App.Pose;

/// <summary>
/// Stored poses as paths in a prefix tree of integers: eight joint angles, then the pose's label
/// number. Poses with the same angles share their path and differ only in the label node.
/// </summary>
public class HDTree
{
    /// <summary>Angles per pose; the label number follows them.</summary>
    public const int Angles = 8;

    public int count;

    /// <summary>Tolerance in degrees: a stored angle matches when it differs by less than this.</summary>
    public int k = 15;

    public HDTreeNode root = new();

    /// <summary>Stores one path: each value goes to the first child holding exactly it, or a new child.</summary>
    public void AddData(IReadOnlyList<int> values)
    {
        count++;
        var node = root;
        foreach (var v in values)
        {
            node.nexts ??= new List<HDTreeNode>();
            var next = node.nexts.Find(n => n.value == v);
            if (next is null)
            {
                next = new HDTreeNode(v);
                node.nexts.Add(next);
            }
            node = next;
        }
    }

    /// <summary>
    /// The depth-8 nodes whose paths match all eight angles of <paramref name="pose"/> within the
    /// tolerance, in tree order. Start with the root alone and index 0.
    /// </summary>
    public List<HDTreeNode> Predict(List<HDTreeNode> nodes, IReadOnlyList<int> pose, int index)
    {
        if (index > Angles - 1) return nodes;
        var next = new List<HDTreeNode>();
        foreach (var node in nodes)
        {
            if (node.nexts is null) continue;
            foreach (var child in node.nexts)
            {
                int difference = Math.Abs(child.value - pose[index]);
                if (difference < k)
                {
                    child.error = node.error + difference;
                    next.Add(child);
                }
            }
        }
        return Predict(next, pose, index + 1);
    }
}
