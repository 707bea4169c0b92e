using System.Buffers.Binary;
using System.Text;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Trims a TensorFlow Lite model file to the outputs we read. The pose model also computes a
/// segmentation mask, a heatmap and world landmarks; OpenCV runs every layer of the graph whatever
/// outputs are asked for, so those cost about a third of each run for nothing. The trimmed graph
/// holds the operators the kept outputs depend on, in their original order, with the same weights:
/// the kept outputs are the same numbers.
/// </summary>
internal static class ModelGraph
{
    // field numbers in the TensorFlow Lite flatbuffer schema
    private const int ModelSubgraphs = 2;
    private const int SubgraphTensors = 0, SubgraphOutputs = 2, SubgraphOperators = 3;
    private const int OperatorInputs = 1, OperatorOutputs = 2;
    private const int TensorName = 3;

    /// <summary>
    /// A copy of <paramref name="model"/> whose first graph computes only the outputs named
    /// <paramref name="keep"/> (in the order the file lists them); null when the file is not such a
    /// model, a kept output is missing, or nothing would be left out.
    /// </summary>
    public static byte[]? KeepOutputs(ReadOnlySpan<byte> model, IReadOnlyCollection<string> keep)
    {
        try
        {
            return Trim(model.ToArray(), keep);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException or InvalidDataException)
        {
            // not the layout expected: the model is used whole
            return null;
        }
    }

    private static byte[]? Trim(byte[] b, IReadOnlyCollection<string> keep)
    {
        if (b.Length < 8 || Encoding.ASCII.GetString(b, 4, 4) != "TFL3") return null;
        int model = Position(b, 0);
        int[] subgraphs = Tables(b, model, ModelSubgraphs, out _);
        if (subgraphs.Length == 0) return null;
        int graph = subgraphs[0];
        int[] tensors = Tables(b, graph, SubgraphTensors, out _);
        int[] outputs = Ints(b, graph, SubgraphOutputs, out int outputVector);
        int[] kept = outputs.Where(o => o >= 0 && o < tensors.Length && keep.Contains(Text(b, tensors[o], TensorName))).ToArray();
        if (kept.Length != keep.Count || kept.Length == outputs.Length) return null;

        // from the kept outputs back to the input: what each needed tensor is made from
        int[] operators = Tables(b, graph, SubgraphOperators, out int operatorVector);
        var needed = new HashSet<int>(kept);
        var used = new List<int>();
        for (int i = operators.Length - 1; i >= 0; i--)
        {
            if (!Ints(b, operators[i], OperatorOutputs, out _).Any(needed.Contains)) continue;
            used.Add(operators[i]);
            foreach (int t in Ints(b, operators[i], OperatorInputs, out _)) if (t >= 0) needed.Add(t);
        }
        used.Reverse();

        // both vectors are rewritten in place, shorter; the dropped operators stay in the file, unreferenced
        for (int j = 0; j < used.Count; j++)
        {
            int slot = operatorVector + 4 + 4 * j;
            Write(b, slot, used[j] - slot);
        }
        Write(b, operatorVector, used.Count);
        for (int j = 0; j < kept.Length; j++) Write(b, outputVector + 4 + 4 * j, kept[j]);
        Write(b, outputVector, kept.Length);
        return b;
    }

    private static int Int(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at, 4));

    private static void Write(byte[] b, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at, 4), value);

    // where an offset stored at `at` points
    private static int Position(byte[] b, int at) => checked(at + Int(b, at));

    // the position of a table's field, or -1 when it is absent
    private static int Field(byte[] b, int table, int field)
    {
        int vtable = checked(table - Int(b, table));
        int size = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(vtable, 2));
        int entry = 4 + 2 * field;
        if (entry + 2 > size) return -1;
        int offset = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(vtable + entry, 2));
        return offset == 0 ? -1 : table + offset;
    }

    private static int Length(byte[] b, int vector)
    {
        int n = Int(b, vector);
        if (n < 0 || n > (b.Length - vector - 4) / 4) throw new InvalidDataException("vector longer than the file");
        return n;
    }

    private static int[] Ints(byte[] b, int table, int field, out int vector)
    {
        int at = Field(b, table, field);
        if (at < 0) throw new InvalidDataException("missing field");
        vector = Position(b, at);
        var values = new int[Length(b, vector)];
        for (int i = 0; i < values.Length; i++) values[i] = Int(b, vector + 4 + 4 * i);
        return values;
    }

    private static int[] Tables(byte[] b, int table, int field, out int vector)
    {
        int at = Field(b, table, field);
        if (at < 0) throw new InvalidDataException("missing field");
        vector = Position(b, at);
        var tables = new int[Length(b, vector)];
        for (int i = 0; i < tables.Length; i++) tables[i] = Position(b, vector + 4 + 4 * i);
        return tables;
    }

    private static string Text(byte[] b, int table, int field)
    {
        int at = Field(b, table, field);
        if (at < 0) return "";
        int s = Position(b, at);
        return Encoding.UTF8.GetString(b.AsSpan(s + 4, Int(b, s)));
    }
}
