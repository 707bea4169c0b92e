/*
 * Feeds known bodies to Check and HDTree and checks which label comes back, first on bare angles
 * and then through the running screen. The constructor puts a camera among the persistent nodes,
 * so it is in place before OpenScene loads the screen and fetches its Check component. Show sets
 * the body the source repeats and steps frames, after which currentPose and the Live label can be
 * read. Storing a pose adds eight angles and a label index to the tree that later frames are
 * compared with.
 */
using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Pose;

/// <summary>The pose recorder and recogniser: its angles, its tree, and its screen on a live pose stream.</summary>
public sealed class PoseClassifierTests : ScreenTestBase, IDisposable
{
    private readonly ScriptedPoseSource source = new();
    private readonly Node cameraNode = new("WebCamSource");

    public PoseClassifierTests()
    {
        Scenes.Persistent.Add(cameraNode);
        // The lambda hands out the same source each time, so a test can change its body while the
        // camera is using it.
        cameraNode.AddComponent<WebCamSource>().Select(new PoseSelection("scripted", "test", _ => source));
    }

    /// <summary>A standing body; the right forearm turned by <paramref name="turn"/> degrees around the elbow.</summary>
    private static List<Vector2> Body(float turn = 0)
    {
        // Landmarks missing from the table below stay at (0, 0).
        var p = new Vector2[33];
        (int, float, float)[] joints =
        [
            (11, -100, 300), (12, 100, 300), (13, -130, 150), (14, 130, 150), (15, -140, 0), (16, 160, 10),
            (23, -60, -20), (24, 60, -20), (25, -70, -250), (26, 70, -250), (27, -75, -480), (28, 75, -480),
        ];
        foreach (var (i, x, y) in joints) p[i] = new Vector2(x, y);
        // Rotates the elbow-to-wrist vector, (30, -140) at rest. A turn of 10 gives about (53.9,
        // -132.7), which puts the wrist at (183, 17) once cut; a positive turn runs
        // counter-clockwise with y up.
        var arm = p[16] - p[14];
        float r = turn * MathF.PI / 180;
        p[16] = p[14] + new Vector2(arm.X * MathF.Cos(r) - arm.Y * MathF.Sin(r), arm.X * MathF.Sin(r) + arm.Y * MathF.Cos(r));
        // Cut to whole numbers as the layer does with delivered points, so that
        // ExtractAngels(Body()) can be compared exactly with currentPose.
        return p.Select(v => new Vector2(MathF.Truncate(v.X), MathF.Truncate(v.Y))).ToList();
    }

    private Check OpenScene()
    {
        Open(PoseClassifierScreen.Name);
        return Scenes.Active.Root.GetComponent<Check>()!;
    }

    private void Show(List<Vector2> body)
    {
        // The body stays set after these steps, so frames run by a later tap still see it.
        source.Steady = body;
        Host.Step(3);
    }

    private string Live => Driver.Get<Label>("Side/Live/Text").Text;

    [Theory]
    [InlineData(0, 100, 90)]
    [InlineData(0, -100, -90)]
    [InlineData(-100, 0, 180)]
    [InlineData(100, 103, 45)]
    [InlineData(100, -103, -45)]
    public void Angles_run_counter_clockwise_from_the_first_limb_to_the_second_and_are_cut_to_whole_degrees(int cx, int cy, int expected)
    {
        // The shoulder lies along +x from the elbow, so the expected angle is simply the wrist's
        // direction. (100, 103) lies at 45.85 degrees and gives 45; (100, -103) gives -45, where
        // rounding down would give -46.
        var p = Enumerable.Repeat(Vector2.Zero, 33).ToArray();
        p[14] = new Vector2(200, 100);     // right elbow
        p[12] = p[14] + new Vector2(100, 0); // right shoulder
        p[16] = p[14] + new Vector2(cx, cy); // right wrist
        Assert.Equal(expected, Check.ExtractAngels(p)[0]);
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    [InlineData(-15, false)]
    public void A_stored_angle_matches_only_when_it_differs_by_less_than_the_tolerance(int difference, bool matches)
    {
        var tree = new HDTree();
        int[] pose = [10, 20, 30, 40, 50, 60, 70, 80];
        // The ninth value is the label index, which sits below the eight angles in the tree.
        tree.AddData([.. pose, 0]);
        var probe = pose.ToArray();
        // Only the fourth angle is off, 54 against 40 in the matching case, so the error is that
        // one difference, 14.
        probe[3] += difference;
        var found = tree.Predict([tree.root], probe, 0);
        Assert.Equal(matches, found.Count == 1);
        if (matches) Assert.Equal(Math.Abs(difference), found[0].error);
    }

    [Fact]
    public void With_no_stored_pose_nothing_is_recognised_and_the_angles_are_logged()
    {
        var check = OpenScene();
        // Comparing with the earlier text keeps the test independent of what the screen shows at
        // opening.
        var before = Live;
        Show(Body());
        Assert.Equal(before, Live);
        Assert.Equal(Check.ExtractAngels(Body()), check.currentPose);
        Assert.True(Lines.Contains(string.Concat(check.currentPose!.Select(a => a + " "))));
    }

    [Fact]
    public void A_stored_pose_is_recognised_within_the_tolerance_and_not_beyond()
    {
        var check = OpenScene();
        Show(Body());
        Driver.Type("Side/Label", "Giơ tay");
        Tap("Side/CreatePose");
        Assert.Equal(1, check.hDTree.count);
        Assert.Equal(["Giơ tay"], check.labels);
        Assert.Equal("", Driver.Get<TextInput>("Side/Label").Text);

        // A turn of 10 stays under the limit of 15 and one of 40 exceeds it; going back to the
        // first body shows that a miss does not disturb the stored pose.
        Show(Body(10));
        Assert.Equal("Giơ tay", Live);
        Show(Body(40));
        Assert.Equal(Check.NotDetected, Live);
        Show(Body());
        Assert.Equal("Giơ tay", Live);
    }

    [Fact]
    public void Identical_poses_share_a_path_and_the_first_label_wins()
    {
        var check = OpenScene();
        Show(Body());
        Driver.Type("Side/Label", "Đứng thẳng");
        Tap("Side/CreatePose");
        // two stores before the next frame: each is still one pose of eight angles and a label
        Driver.Get<TextInput>("Side/Label").Text = "Đứng yên";
        check.CreatePose();
        // The previous store emptied the text box, so this pose gets an empty label but still
        // takes index 2.
        check.CreatePose();
        var node = check.hDTree.root;
        // A single child at each of the eight levels proves that equal poses do not branch; they
        // part only at the leaves, which hold indexes into labels.
        for (int depth = 0; depth < HDTree.Angles; depth++) node = Assert.Single(node.nexts!);
        Assert.Equal([0, 1, 2], node.nexts!.Select(n => n.value));
        Assert.Equal(["Đứng thẳng", "Đứng yên", ""], check.labels);
        Assert.All(node.nexts!, n => Assert.Null(n.nexts));
        Show(Body(5));
        Assert.Equal("Đứng thẳng", Live);
    }

    [Fact]
    public void The_parent_area_opens_the_scene_and_the_pointer_aid_logs_its_angle()
    {
        // the children's settings have no way in; the parent area has
        Open(ScreenNames.HomeScene);
        Tap("SettingsButton");
        Host.StepSeconds(0.2);
        Assert.Null(Driver.Find("popupSetup/Panel/PoseTest"));
        Open(ScreenNames.ParentScene);
        Tap("Card/PoseTest");
        Host.Step();
        Assert.Equal(PoseClassifierScreen.Name, Scenes.ActiveSceneName);

        Tap("Side/PointerLog");
        var aid = Driver.Get<HDTreeController>("PointerAid");
        Assert.True(aid.Enabled);
        // Up and to the left of the centre: atan2(300, -300) is 135 degrees.
        Host.Runtime.Input.SetPointer(new Vector2(-300, 300), false);
        Host.Step(2);
        Assert.Equal(135f, aid.LastAngle, 3);
        Assert.True(Lines.Contains("135"));
        // back where it was opened from
        Tap("Back");
        Host.Step();
        Assert.Equal(ScreenNames.ParentScene, Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not on the
    /// base method that this one hides. The camera node is persistent, so it is destroyed by hand
    /// before the base cleans up.
    /// </summary>
    public new void Dispose()
    {
        cameraNode.Destroy();
        base.Dispose();
    }
}
