using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Input;
using static KidMotion.App.Pose.PoseLandmarks;

namespace KidMotion.App.Tests.Pose;

public class SimulatedBodyTests : ScopedTest
{
    private static (PoseTestRig Rig, InputState Input) Start()
    {
        var rig = new PoseTestRig(new PoseSelection("simulated", "test", _ => new SimulatedBody(Runtime.RequireCurrent.Input)));
        return (rig, rig.Host.Runtime.Input);
    }

    private static void Press(PoseTestRig rig, Key key)
    {
        rig.Host.Runtime.Input.SetKey(key, true);
        rig.Host.Step();
        rig.Host.Runtime.Input.SetKey(key, false);
    }

    private static List<Vector2> Last(PoseTestRig rig) => rig.Delivered[^1].Points;

    [Fact]
    public void The_figure_stands_fully_in_frame_with_a_plausible_build()
    {
        var (rig, _) = Start();
        using var _r = rig;
        rig.Host.Step(5);
        var p = Last(rig);
        Assert.Equal(Count, p.Count);

        // the games' entry test: nose 140..640 high, ankles -640..-140, all three within 360 of the centre
        Assert.InRange(p[Nose].Y, 140, 640);
        foreach (var i in new[] { LeftAnkle, RightAnkle }) Assert.InRange(p[i].Y, -640, -140);
        foreach (var i in new[] { Nose, LeftAnkle, RightAnkle }) Assert.InRange(p[i].X, -360, 360);

        // head above shoulders above hips above knees above ankles; the person's left on the screen's left
        Assert.True(p[Nose].Y > p[LeftShoulder].Y && p[LeftShoulder].Y > p[LeftHip].Y && p[LeftHip].Y > p[LeftKnee].Y && p[LeftKnee].Y > p[LeftAnkle].Y);
        for (int i = LeftShoulder; i <= LeftFootIndex; i += 2) Assert.True(p[i].X < 0 && p[i + 1].X > 0, $"pair {i}");
        // left and right mirror each other at rest
        Assert.Equal(-p[LeftWrist].X, p[RightWrist].X, 1f);
        float shoulders = p[RightShoulder].X - p[LeftShoulder].X, height = p[Nose].Y - p[LeftHeel].Y;
        Assert.InRange(shoulders / height, 0.2f, 0.35f);
    }

    [Fact]
    public void Space_makes_a_jump_that_rises_and_falls_under_gravity_in_under_half_a_second()
    {
        var (rig, _) = Start();
        using var _r = rig;
        rig.Host.Step(3);
        float ground = Last(rig)[LeftHip].Y;

        Press(rig, SimulatedBody.JumpKey);
        var heights = new List<float> { Last(rig)[LeftHip].Y - ground };
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Step();
            heights.Add(Last(rig)[LeftHip].Y - ground);
        }
        int peak = heights.IndexOf(heights.Max());
        int landed = heights.FindIndex(1, h => h <= 0);
        Assert.InRange(heights.Max(), 100, 120);                 // a hop: a full one lifts the calf about a quarter of the screen
        Assert.InRange(landed / 60.0, 0.35, 0.45);               // time in the air
        Assert.InRange(peak / 60.0, 0.15, 0.25);                 // top halfway
        // slowing on the way up, speeding up on the way down
        Assert.True(heights[2] - heights[1] > heights[peak - 1] - heights[peak - 2]);
        Assert.True(heights[peak + 2] - heights[peak + 3] > heights[peak] - heights[peak + 1]);
        // and it stays on the ground after landing
        Assert.All(heights.Skip(landed), h => Assert.Equal(0, h));
    }

    [Fact]
    public void Arrows_step_the_body_and_O_takes_it_out_of_the_frame_and_back()
    {
        var (rig, _) = Start();
        using var _r = rig;
        rig.Host.Step();
        float x0 = Last(rig)[Nose].X;
        Press(rig, Key.Right);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(x0 + SimulatedBody.StepSize, Last(rig)[Nose].X, 1f);
        Press(rig, Key.Left);
        Press(rig, Key.Left);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(x0 - SimulatedBody.StepSize, Last(rig)[Nose].X, 1f);

        Press(rig, SimulatedBody.OutOfFrameKey);
        int count = rig.Delivered.Count;
        rig.Host.Step(10);
        Assert.Equal(count, rig.Delivered.Count);
        Press(rig, SimulatedBody.OutOfFrameKey);
        Assert.Equal(count + 1, rig.Delivered.Count);
    }

    [Theory]
    [InlineData(false, false, RightWrist, 600f, 200f)]
    [InlineData(true, false, LeftWrist, -600f, 200f)]
    [InlineData(false, true, RightAnkle, 250f, -250f)]
    [InlineData(true, true, LeftAnkle, -250f, -250f)]
    public void The_pointer_drives_a_hand_or_with_modifiers_the_other_hand_or_a_foot(bool shift, bool ctrl, int limb, float tx, float ty)
    {
        var (rig, input) = Start();
        using var _r = rig;
        rig.Host.Step(3);
        var rest = Last(rig);
        input.SetKey(Key.LeftShift, shift);
        input.SetKey(Key.LeftControl, ctrl);
        var target = new Vector2(tx, ty);
        input.SetPointer(target, false);
        rig.Host.StepSeconds(0.5);

        var p = Last(rig);
        // reached as far as the limb allows, toward the pointer
        Assert.True(Vector2.Distance(p[limb], target) < Vector2.Distance(rest[limb], target) - 100, $"{p[limb]} vs rest {rest[limb]}");
        // the other limbs stay where they were
        foreach (var other in new[] { RightWrist, LeftWrist, RightAnkle, LeftAnkle }.Where(i => i != limb))
            Assert.True(Vector2.Distance(p[other], rest[other]) <= 1.5f, $"limb {other} moved");
        // bones keep their lengths
        int mid = limb - 2, root = limb - 4;
        Assert.Equal(Vector2.Distance(rest[root], rest[mid]), Vector2.Distance(p[root], p[mid]), 2f);
        Assert.Equal(Vector2.Distance(rest[mid], rest[limb]), Vector2.Distance(p[mid], p[limb]), 2f);

        // a pointer left alone lets the limb rest again
        rig.Host.StepSeconds(SimulatedBody.PointerHold + 1);
        Assert.True(Vector2.Distance(Last(rig)[limb], rest[limb]) <= 1.5f);
    }
}
