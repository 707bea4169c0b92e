using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using KidMotion.Engine;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Pose;

/// <summary>
/// A recorded session: JSON lines, one pose result per line, in the annotation layer's units.
/// <code>
/// {"kind":"kidmotion-pose","version":1,"height":1080}          optional first line
/// {"t":0.000,"points":[[12,-430],[20,-412], ... 33 pairs]}    one line per result
/// </code>
/// "t" is seconds since the start of the recording and never goes backwards; gaps between lines
/// are times when nobody was seen. Blank lines and lines starting with "#" are ignored. A session of
/// two children adds "points2" (the child in the screen's right half); then either may be missing.
/// </summary>
public sealed class RecordedSession
{
    public const string Kind = "kidmotion-pose";
    public const int Version = 1;

    public RecordedSession(string path, IReadOnlyList<(double Time, Vector2[]? Points)> frames, IReadOnlyList<Vector2[]?>? second = null)
    {
        FilePath = path;
        Frames = frames;
        Second = second ?? new Vector2[]?[frames.Count];
    }

    public string FilePath { get; }

    /// <summary>Per line: its time and the (first) child's points, null on a line with only the second child.</summary>
    public IReadOnlyList<(double Time, Vector2[]? Points)> Frames { get; }

    /// <summary>Per line: the second child's points, or null.</summary>
    public IReadOnlyList<Vector2[]?> Second { get; }

    /// <summary>True when some line has a second child.</summary>
    public bool HasTwo => Second.Any(p => p is not null);

    /// <summary>Reads a whole file; a bad line throws <see cref="RecordedSessionException"/> naming the file and line.</summary>
    public static RecordedSession Load(string path)
    {
        // each line is parsed where it lies in the file's bytes: no text copy of a file of hundreds of
        // kilobytes, read while a game starts
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordedSessionException(path, 0, $"cannot be read: {e.Message}");
        }

        var frames = new List<(double, Vector2[]?)>();
        var second = new List<Vector2[]?>();
        double last = double.NegativeInfinity;
        int lineNo = 0;
        int at = data.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        while (at < data.Length)
        {
            // a line ends at "\n", "\r" or "\r\n", as text readers split them
            int end = data.AsSpan(at).IndexOfAny((byte)'\n', (byte)'\r');
            end = end < 0 ? data.Length : at + end;
            int start = at;
            at = end + (end + 1 < data.Length && data[end] == '\r' && data[end + 1] == '\n' ? 2 : 1);
            lineNo++;
            var text = data.AsMemory(start, end - start).Trim(Blank);
            if (text.Length == 0 || text.Span[0] == '#') continue;
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw Bad("is not a JSON object");
                if (root.TryGetProperty("kind", out var kind))
                {
                    if (kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind) throw Bad($"header kind must be \"{Kind}\"");
                    if (root.TryGetProperty("version", out var ver) && (!IsNumber(ver, out var v) || v > Version))
                        throw Bad($"version {ver} is newer than this app reads ({Version})");
                    continue;
                }
                if (!root.TryGetProperty("t", out var tEl) || !IsNumber(tEl, out var t) || !double.IsFinite(t) || t < 0)
                    throw Bad("needs \"t\": seconds since the start (a number, 0 or more)");
                if (t < last) throw Bad($"\"t\" goes backwards ({t.ToString(CultureInfo.InvariantCulture)} after {last.ToString(CultureInfo.InvariantCulture)})");
                bool hasFirst = root.TryGetProperty("points", out var pts), hasSecond = root.TryGetProperty("points2", out var pts2);
                if (!hasFirst && !hasSecond) throw Bad($"needs \"points\": {PoseLandmarks.Count} [x, y] pairs");
                Vector2[]? points = hasFirst ? Points(pts, "points") : null;
                second.Add(hasSecond ? Points(pts2, "points2") : null);
                frames.Add((t, points));
                last = t;
            }
            catch (JsonException e)
            {
                throw new RecordedSessionException(path, lineNo, $"is not valid JSON ({e.Message})");
            }
            catch (LineProblem e)
            {
                throw new RecordedSessionException(path, lineNo, e.Message);
            }
        }
        return new RecordedSession(path, frames, second);

        static LineProblem Bad(string message) => new(message);

        static Vector2[] Points(JsonElement pts, string name)
        {
            if (pts.ValueKind != JsonValueKind.Array || pts.GetArrayLength() != PoseLandmarks.Count)
                throw Bad($"needs \"{name}\": {PoseLandmarks.Count} [x, y] pairs");
            var points = new Vector2[PoseLandmarks.Count];
            int k = 0;
            foreach (var p in pts.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
                    || !IsNumber(p[0], out var x) || !IsNumber(p[1], out var y)
                    || !double.IsFinite(x) || !double.IsFinite(y))
                    throw Bad($"point {k} is not an [x, y] pair of numbers");
                points[k++] = new Vector2((float)x, (float)y);
            }
            return points;
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // what trimming a line drops (a JSON line has no other blanks around it)
    private static readonly byte[] Blank = [(byte)' ', (byte)'\t', (byte)'\f', (byte)'\v'];

    private static bool IsNumber(JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
    }

    private sealed class LineProblem(string message) : Exception(message);
}

/// <summary>A recorded-session file that cannot be played; the message names the file and the line.</summary>
public sealed class RecordedSessionException : Exception
{
    public RecordedSessionException(string path, int line, string problem)
        : base(line > 0 ? $"{path}:{line}: {problem}" : $"{path}: {problem}")
    {
        FilePath = path;
        Line = line;
    }

    public string FilePath { get; }

    /// <summary>1-based line number; 0 when the whole file is the problem.</summary>
    public int Line { get; }
}

/// <summary>Plays a recorded session in step with the frame clock, from the first poll on.</summary>
public sealed class RecordedSessionPlayer : ITwoPlayerPoseSource
{
    private readonly RecordedSession session;
    private double? startedAt;
    private int next;
    private bool endLogged;
    private List<Vector2>? secondDue;

    public RecordedSessionPlayer(RecordedSession session)
    {
        this.session = session;
    }

    /// <summary>The player for a file, or a source that reports why the file cannot be played (also logged).</summary>
    public static IPoseSource Open(string path)
    {
        try
        {
            return new RecordedSessionPlayer(RecordedSession.Load(path));
        }
        catch (RecordedSessionException e)
        {
            Log.Error($"recorded session: {e.Message}");
            return new UnavailablePoseSource("recorded", e.Message);
        }
    }

    public string Name => "recorded";
    public Bitmap? Picture => null;
    public string? Problem => null;
    public bool Finished => next >= session.Frames.Count;

    /// <summary>With 2, the second child's points of each line come through <see cref="PollPlayer"/>.</summary>
    public int Players { get; set; } = 1;

    public List<Vector2>? PollPlayer(int player)
    {
        if (player != 1 || Players < 2) return null;
        var due = secondDue;
        secondDue = null;
        return player == 1 ? due : null;
    }

    public List<Vector2>? Poll(double time)
    {
        var frames = session.Frames;
        if (frames.Count == 0) return null;
        startedAt ??= time;
        double elapsed = time - startedAt.Value + frames[0].Time;
        int due = -1;
        // when the display is slower than the recording, skip to the newest result that is due
        // times are written rounded; a millisecond of slack keeps a result in the frame it was recorded in
        while (next < frames.Count && frames[next].Time <= elapsed + 1e-3) due = next++;
        if (due < 0)
        {
            if (Finished && !endLogged)
            {
                endLogged = true;
                Log.Info($"recorded session: {session.FilePath} played to the end");
            }
            return null;
        }
        secondDue = session.Second[due] is { } two ? PoseLandmarks.Truncated(two) : null;
        return frames[due].Points is { } one ? PoseLandmarks.Truncated(one) : null;
    }

    public void Dispose() { }
}

/// <summary>Writes pose results in the recorded-session format; the first result is at t = 0.</summary>
public sealed class PoseRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private double? firstTime;

    public PoseRecorder(string path)
    {
        FilePath = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) KidMotion.Engine.Storage.AtomicFile.CreateFolder(dir);
        // a recording shows a child's movements: for the user alone
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = KidMotion.Engine.Storage.AtomicFile.OwnerOnly;
        writer = new StreamWriter(new FileStream(FilePath, options), new UTF8Encoding(false)) { NewLine = "\n" };
        writer.WriteLine($"{{\"kind\":\"{RecordedSession.Kind}\",\"version\":{RecordedSession.Version},\"height\":1080}}");
        writer.Flush();
    }

    public string FilePath { get; }
    public int FramesWritten { get; private set; }

    /// <param name="second">the second child's points in a two-child session; <paramref name="points"/> may then be null</param>
    public void Write(double time, IReadOnlyList<Vector2>? points, IReadOnlyList<Vector2>? second = null)
    {
        if (points is null && second is null) return;
        firstTime ??= time;
        var sb = new StringBuilder(40 + 33 * 14);
        sb.Append("{\"t\":").Append((time - firstTime.Value).ToString("0.######", CultureInfo.InvariantCulture));
        if (points is not null) Append(sb, "points", points);
        if (second is not null) Append(sb, "points2", second);
        sb.Append('}');
        writer.WriteLine(sb.ToString());
        // a line per result so that a crash keeps everything up to it
        writer.Flush();
        FramesWritten++;
    }

    private static void Append(StringBuilder sb, string name, IReadOnlyList<Vector2> points)
    {
        sb.Append(",\"").Append(name).Append("\":[");
        for (int i = 0; i < points.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(Num(points[i].X)).Append(',').Append(Num(points[i].Y)).Append(']');
        }
        sb.Append(']');
    }

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public void Dispose() => writer.Dispose();
}
