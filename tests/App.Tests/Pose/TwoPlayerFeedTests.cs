/*
 * Drives the pose feed with two players in a headless rig and checks the points delivered for
 * each. The first test steps a simulated pair frame by frame while recording it, then opens the
 * recording in a second rig and compares the two deliveries. The second test writes a session by
 * hand to see what a one-player feed makes of lines that carry a second child. Keys go through the
 * runtime's input and need a host step to be seen, and recording is stopped before the file is
 * read.
 */
using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;
using static KidMotion.App.Pose.PoseLandmarks;

namespace KidMotion.App.Tests.Pose;

/// <summary>Two children through the pose feed: the simulated pair, a recording of them, and its playback.</summary>
public sealed class TwoPlayerFeedTests : ScopedTest, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kidmotion-two-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that failed before creating the
        // folder still disposes quietly.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static void Press(PoseTestRig rig, Key key)
    {
        // The key is down for exactly one step and released afterwards, so a later press of the
        // same key counts as a new one.
        rig.Host.Runtime.Input.SetKey(key, true);
        rig.Host.Step();
        rig.Host.Runtime.Input.SetKey(key, false);
    }

    private static float HipsX(List<Vector2> p) => (p[LeftHip].X + p[RightHip].X) / 2;

    [Fact]
    public void Two_simulated_children_each_have_their_keys_and_half_and_play_back_apart_from_a_recording()
    {
        string path = Path.Combine(folder, "two.jsonl");
        List<(long Frame, List<Vector2> Points)> first, second;
        using (var rig = new PoseTestRig(new PoseSelection("simulated", "test", _ => new SimulatedBody(Runtime.RequireCurrent.Input))))
        {
            rig.Camera.Players = 2;
            rig.Camera.StartRecording(path);
            rig.Host.Step(5);
            // Both children are on the ground here; these heights are the baselines for the jump
            // checks below.
            float ground0 = rig.Delivered[^1].Points[LeftHip].Y, ground1 = rig.DeliveredSecond[^1].Points[LeftHip].Y;
            Assert.InRange(HipsX(rig.Delivered[^1].Points), -SimulatedBody.PairHome - 1, -SimulatedBody.PairHome + 1);
            Assert.InRange(HipsX(rig.DeliveredSecond[^1].Points), SimulatedBody.PairHome - 1, SimulatedBody.PairHome + 1);

            // W lifts the second child only, Space the first only
            Press(rig, SimulatedBody.SecondJumpKey);
            rig.Host.Step(8);
            Assert.True(rig.DeliveredSecond[^1].Points[LeftHip].Y > ground1 + 60);
            Assert.Equal(ground0, rig.Delivered[^1].Points[LeftHip].Y);
            // Gives the second child time to land, since its hips must be back at exactly ground1
            // when the first child jumps.
            rig.Host.Step(30);
            Press(rig, SimulatedBody.JumpKey);
            rig.Host.Step(8);
            Assert.True(rig.Delivered[^1].Points[LeftHip].Y > ground0 + 60);
            Assert.Equal(ground1, rig.DeliveredSecond[^1].Points[LeftHip].Y);

            // D steps the second child right, the arrows keep moving the first
            Press(rig, SimulatedBody.SecondRightKey);
            Press(rig, Key.Left);
            rig.Host.Step(30);
            // The last argument is a float tolerance of one unit, not a number of decimals.
            Assert.Equal(SimulatedBody.PairHome + SimulatedBody.StepSize, HipsX(rig.DeliveredSecond[^1].Points), 1f);
            Assert.Equal(-SimulatedBody.PairHome - SimulatedBody.StepSize, HipsX(rig.Delivered[^1].Points), 1f);

            // Q takes the second child out of the picture while the first plays on
            Press(rig, SimulatedBody.SecondOutKey);
            // Counted after the step inside Press, so the frame that saw the key is already
            // included and the next 20 steps add exactly 20 and 0.
            int before0 = rig.Delivered.Count, before1 = rig.DeliveredSecond.Count;
            rig.Host.Step(20);
            Assert.Equal(before1, rig.DeliveredSecond.Count);
            Assert.Equal(before0 + 20, rig.Delivered.Count);
            // The same key brings the child back; the five steps after it put frames behind the
            // gap, which the last check measures.
            Press(rig, SimulatedBody.SecondOutKey);
            rig.Host.Step(5);
            rig.Camera.StopRecording();
            (first, second) = (rig.Delivered.ToList(), rig.DeliveredSecond.ToList());
        }
        Assert.Contains("\"points2\"", File.ReadAllText(path));

        using var player = new PoseTestRig(new PoseSelection("recorded", "test", _ => RecordedSessionPlayer.Open(path)));
        player.Camera.Players = 2;
        // The 20 spare steps allow for a late start, and would also expose extra frames after the
        // recording's end.
        player.Host.Step(first.Count + 20);

        Assert.Equal(first.Select(f => f.Points), player.Delivered.Select(f => f.Points));
        Assert.Equal(second.Select(f => f.Points), player.DeliveredSecond.Select(f => f.Points));
        // the gap in the second child's lines is kept, in frames
        Assert.Equal(second[^1].Frame - second[0].Frame, player.DeliveredSecond[^1].Frame - player.DeliveredSecond[0].Frame);
    }

    [Fact]
    public void A_one_child_game_plays_a_two_child_session_as_the_first_child_alone()
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "only-second-at-first.jsonl");
        // Builds 33 points where point i is [x + i, -i], so point 0 has X = x and tells whose body
        // was delivered.
        string Pairs(int x) => "[" + string.Join(",", Enumerable.Range(0, 33).Select(i => $"[{x + i},{-i}]")) + "]";
        File.WriteAllLines(path,
        [
            "{\"t\":0,\"points2\":" + Pairs(400) + "}",
            "{\"t\":0.1,\"points\":" + Pairs(-400) + ",\"points2\":" + Pairs(410) + "}",
        ]);
        // Players is left at its default here, which is the one-child case.
        using var rig = new PoseTestRig(new PoseSelection("recorded", "test", _ => RecordedSessionPlayer.Open(path)));
        rig.Host.Step(30);

        // The line at t 0 holds only points2 and yields no delivery; the line at 0.1 yields one,
        // with X -400 from the first child rather than 410.
        Assert.Single(rig.Delivered);
        Assert.Equal(-400, rig.Delivered[0].Points[0].X);
        Assert.Empty(rig.DeliveredSecond);
    }
}
