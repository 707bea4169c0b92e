/*
 * Checks that a pose session written to a file plays back with the same points at the same pace,
 * and that unusable files are reported and not played. The round trip records a simulated body
 * through one rig and replays the file through a second. The other tests write small files by
 * hand, using Frame for valid lines, and load them directly or through a rig's camera. Files live
 * in a temporary folder that Dispose removes.
 */
using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;

namespace KidMotion.App.Tests.Pose;

public class RecordedSessionTests : ScopedTest, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and cannot
    /// meet files left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kidmotion-rec-" + Guid.NewGuid().ToString("N"));

    public RecordedSessionTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open raises IOException, which is ignored so that cleanup cannot fail
        // a test that passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds one line of a session: Frame(0.5, 10) has points [10,0], [11,-1] up to [42,-32]. The
    /// invariant culture keeps the decimal point in t, since a comma would break the JSON.
    /// </summary>
    private static string Frame(double t, float x = 0) =>
        "{\"t\":" + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"points\":[" +
        string.Join(",", Enumerable.Range(0, 33).Select(i => $"[{x + i},{-i}]")) + "]}";

    [Fact]
    public void A_session_recorded_from_the_simulated_body_plays_back_the_same_points_in_time()
    {
        // The folder "sub" does not exist yet, so recording has to create it.
        var path = Path.Combine(folder, "sub", "session.jsonl");
        var recorded = new List<(long, List<Vector2>)>();
        using (var rig = new PoseTestRig(new PoseSelection("simulated", "test", _ => new SimulatedBody(Runtime.RequireCurrent.Input))))
        {
            rig.Camera.StartRecording(path);
            rig.Host.Step(5);
            rig.Host.Runtime.Input.SetKey(Key.Space, true);
            rig.Host.Step();
            rig.Host.Runtime.Input.SetKey(Key.Space, false);
            rig.Host.Runtime.Input.SetPointer(new Vector2(500, 300), false);
            rig.Host.Step(30);
            rig.Host.Runtime.Input.SetKey(Key.O, true);   // out of frame: a gap in the recording
            rig.Host.Step(10);
            rig.Host.Runtime.Input.SetKey(Key.O, false);
            rig.Host.Step();
            // O toggles, so it was released for one step to make this a new press; the body
            // returns and the gap ends.
            rig.Host.Runtime.Input.SetKey(Key.O, true);
            rig.Host.Step(4);
            rig.Camera.StopRecording();
            recorded.AddRange(rig.Delivered);
        }

        using var player = new PoseTestRig(new PoseSelection("recorded", "test", _ => RecordedSessionPlayer.Open(path)));
        // The count is of deliveries, not frames, so the extra steps make up for the gap and let
        // the player run to its end.
        player.Host.Step(recorded.Count + 20);

        Assert.Equal(recorded.Count, player.Delivered.Count);
        for (int i = 0; i < recorded.Count; i++)
        {
            Assert.Equal(recorded[i].Item2, player.Delivered[i].Points);
            // same spacing in frames as when it was recorded, gap included
            Assert.Equal(recorded[i].Item1 - recorded[0].Item1, player.Delivered[i].Frame - player.Delivered[0].Frame);
        }
        Assert.True(((RecordedSessionPlayer)player.Camera.Source!).Finished);
    }

    [Fact]
    public void Playback_follows_the_frame_clock_and_skips_to_the_newest_due_result_when_frames_are_slow()
    {
        var path = Path.Combine(folder, "timed.jsonl");
        File.WriteAllLines(path, new[] { Frame(1.0, 0), Frame(1.1, 10), Frame(1.2, 20), Frame(1.5, 30) });
        using var rig = new PoseTestRig(new PoseSelection("recorded", "test", _ => RecordedSessionPlayer.Open(path)));
        // Quarters of a second are exact in binary, so the third frame falls exactly on 1.5 - 1.0
        // = 0.5 and the last result is due without rounding trouble.
        rig.Host.FrameStep = 0.25;

        rig.Host.Step();   // starts at the first result
        rig.Host.Step();   // 0.25 s later: 1.1 and 1.2 are due, only the newest is shown
        rig.Host.Step();   // 0.50 s: 1.5 is due
        rig.Host.Step(3);  // the end

        // The first point's X identifies each result: 10 was overtaken by 20, and nothing is
        // repeated after the end.
        Assert.Equal(new float[] { 0, 20, 30 }, rig.Delivered.Select(d => d.Points[0].X));
    }

    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "{\"kind\":\"kidmotion-pose\",\"version\":1}\n" + Frame(0) + "\n{\"t\":0.1,\"points\":[[1,2]]}", 3, "33" },
        { Frame(0) + "\n\n# a comment\n{\"t\":0.1, \"points\": [", 4, "JSON" },
        { Frame(0.5) + "\n" + Frame(0.2), 2, "backwards" },
        { "{\"points\":[]}", 1, "\"t\"" },
        { Frame(0) + "\n" + Frame(0.1).Replace("[5,-5]", "[\"5\",-5]"), 2, "point 5" },
        { "{\"kind\":\"other-format\"}", 1, "kind" },
        { "[1,2,3]", 1, "object" },
        // lines counted the way text readers split them: a byte-order mark, "\r\n" and a lone "\r"
        { "\uFEFF" + Frame(0) + "\r\n" + Frame(0.1) + "\r\n\r\n" + Frame(0.05), 4, "backwards" },
        { Frame(0) + "\r  # an indented comment\r\t" + Frame(0.2) + " \r[1]", 4, "object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_line_is_reported_with_the_file_and_the_line_and_nothing_plays(string content, int line, string hint)
    {
        var path = Path.Combine(folder, "bad.jsonl");
        File.WriteAllText(path, content);

        var e = Assert.Throws<RecordedSessionException>(() => RecordedSession.Load(path));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"{path}:{line}: ", e.Message);
        Assert.Contains(hint, e.Message);

        // The same file now goes through the camera, where the failure must not throw: it ends up
        // in Problem and in the log as an error, with the same message.
        using var log = Log.Capture();
        using var rig = new PoseTestRig(new PoseSelection("recorded", "test", _ => RecordedSessionPlayer.Open(path)));
        rig.Host.Step(10);
        Assert.Empty(rig.Delivered);
        Assert.Equal(e.Message, rig.Camera.Problem);
        Assert.True(log.Contains($"{path}:{line}:", LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        var path = Path.Combine(folder, "nope.jsonl");
        // Open returns a source even for a missing file; the source then yields no points and
        // carries the explanation.
        var source = RecordedSessionPlayer.Open(path);
        Assert.Null(source.Poll(0));
        Assert.StartsWith(path + ": cannot be read", source.Problem);
    }
}
