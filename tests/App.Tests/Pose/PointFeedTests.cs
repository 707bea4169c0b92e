/*
 * Drives an annotation layer with scripted bodies and checks what its handler receives, what it
 * draws, and how the camera source behind it lives through scene loads. Except in the last test, a
 * ScriptedPoseSource feeds the camera of a PoseTestRig: Host.Step runs frames, the source is
 * polled, and results land in rig.Delivered. A queued null, or a null Steady, stands for a frame
 * with nobody in it. The last test needs no rig and checks the arithmetic from picture fractions
 * to layer coordinates.
 */
using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Tests.Pose;

public class PointFeedTests : ScopedTest
{
    /// <summary>
    /// Points step by (0.5, -0.75), so many carry fractions that show how they are cut.
    /// Body(-10.9f, 3.9f) ends, at index 32, at (5.1, -20.1).
    /// </summary>
    private static List<Vector2> Body(float x0, float y0) =>
        Enumerable.Range(0, 33).Select(i => new Vector2(x0 + i * 0.5f, y0 - i * 0.75f)).ToList();

    [Fact]
    public void Results_reach_the_handler_once_per_frame_truncated_toward_zero_and_only_when_someone_is_seen()
    {
        var source = new ScriptedPoseSource();
        using var rig = new PoseTestRig(PoseTestRig.Scripted(source));
        // One entry is used per poll, so three entries cover the three steps below; the empty
        // middle one must cost a poll but bring no delivery.
        source.Enqueue(Body(10.9f, -3.2f));    // frame 1: someone
        source.Enqueue(null);                   // frame 2: nobody
        source.Enqueue(Body(-10.9f, 3.9f));    // frame 3: someone
        Assert.False(rig.Annotation.drawAble);  // delivered with markers off

        rig.Host.Step(3);

        Assert.Equal(2, rig.Delivered.Count);
        var first = rig.Delivered[0].Points;
        Assert.Equal(33, first.Count);
        Assert.Equal(new Vector2(10, -3), first[0]);
        Assert.Equal(new Vector2(11, -3), first[1]);      // 11.4, -3.95
        var second = rig.Delivered[1].Points;
        Assert.Equal(new Vector2(-10, 3), second[0]);      // toward zero, not down
        Assert.Equal(new Vector2(-10, 3), second[1]);      // -10.4, 3.15
        Assert.Equal(new Vector2(5, -20), second[32]);     // 5.1, -20.1
        Assert.NotSame(first, second);
        Assert.Equal(3, source.Polls);
        Assert.All(rig.Delivered, d => Assert.All(d.Points, p => Assert.Equal(p, new Vector2(MathF.Truncate(p.X), MathF.Truncate(p.Y)))));
    }

    [Fact]
    public void A_handler_may_keep_the_list_it_got_and_no_handler_means_no_delivery()
    {
        var source = new ScriptedPoseSource { Steady = Body(0, 0) };
        using var rig = new PoseTestRig(PoseTestRig.Scripted(source));
        rig.Host.Step(2);
        var kept = rig.Delivered[0].Points;
        // The edit hits the very list the handler was given. If the feed reused that list, 999
        // would show up in the next delivery instead of the steady body's (0, 0).
        kept[0] = new Vector2(999, 999);   // a game changing its previous frame in place
        rig.Host.Step();
        Assert.Equal(new Vector2(0, 0), rig.Delivered[^1].Points[0]);

        rig.Annotation.handleData = null;
        int before = rig.Delivered.Count;
        rig.Host.Step(5);
        Assert.Equal(before, rig.Delivered.Count);
        // Poses are still taken in without a handler; only the delivery is skipped.
        Assert.NotNull(rig.Annotation.Visible);
    }

    [Fact]
    public void Markers_are_drawn_only_with_drawAble_and_vanish_when_nobody_is_seen()
    {
        var canvas = new NullCanvas();
        var source = new ScriptedPoseSource { Steady = Body(0, 0) };
        using var rig = new PoseTestRig(PoseTestRig.Scripted(source));
        rig.Host.Runtime.Renderer = canvas;

        rig.Host.Step();
        Assert.Equal(0, canvas.DrawCalls);
        rig.Annotation.drawAble = true;
        rig.Host.Step();
        Assert.True(canvas.DrawCalls >= 33, $"draw calls: {canvas.DrawCalls}");

        source.Steady = null;
        // Markers may outlive the last seen body for HideAfter seconds, so the run goes 0.1 s past
        // that. DrawCalls must then be back at 0 after at least 33, so it is not a running total.
        rig.Host.StepSeconds(PointListAnnotation.HideAfter + 0.1);
        Assert.Null(rig.Annotation.Visible);
        Assert.Equal(0, canvas.DrawCalls);
    }

    [Fact]
    public void The_camera_source_outlives_screen_loads_and_fails_plainly_without_a_selection()
    {
        var source = new ScriptedPoseSource { Steady = Body(0, 0) };
        using var rig = new PoseTestRig(null);
        Assert.Same(rig.Camera, WebCamSource.Instance);
        var e = Assert.Throws<InvalidOperationException>(() => rig.Camera.InitializeWebCamTexture());
        Assert.Equal("Cannot initialize WebCamTexture because WebCamDevice is not selected", e.Message);

        rig.Camera.Select(PoseTestRig.Scripted(source));
        rig.Camera.InitializeWebCamTexture();
        Assert.False(rig.Camera.IsPlaying);   // made, not started
        // This screen has no annotation layer, so a frame on it must neither start nor poll the
        // source, although the source is already made.
        rig.Host.Runtime.Scenes.LoadNow("Other");
        rig.Host.Step();
        Assert.Same(rig.Camera, WebCamSource.Instance);
        Assert.Equal(0, source.Polls);

        rig.Host.Runtime.Scenes.LoadNow(PoseTestRig.ScreenName);   // the layer starts the picture
        rig.Host.Step();
        Assert.True(rig.Camera.IsPlaying);
        Assert.Single(rig.Delivered);

        // Stop disposes the source and lets go of it, so the step below has nothing to poll and
        // the count stays at one.
        rig.Camera.Stop();
        Assert.True(source.Disposed);
        Assert.Null(rig.Camera.Source);
        rig.Host.Step();
        Assert.Single(rig.Delivered);
    }

    [Fact]
    public void Picture_fractions_map_to_the_layer_centred_y_up_mirrored_and_truncated()
    {
        // At 16:9 the layer is 1920 by 1080: x = (0.75 - 0.5) * 1920 = 480 and y = (0.5 - 0.25) *
        // 1080 = 270. The last two points are 0.768 and 0.432 units off centre and must become 0
        // from either side.
        var mapped = PoseLandmarks.FromPictureFractions(new[]
        {
            new Vector2(0.5f, 0.5f),
            new Vector2(0.75f, 0.25f),
            new Vector2(0f, 1f),
            new Vector2(0.5004f, 0.4996f),
            new Vector2(0.4996f, 0.5004f),
        }, 16f / 9, mirror: false);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(480, 270), new Vector2(-960, -540), new Vector2(0, 0), new Vector2(0, 0) }, mapped);

        // At 4:3 the height stays 1080 and the width is 1440, so x is 0.25 * 1440 = 360, negated
        // by the mirror; y keeps its sign.
        var mirrored = PoseLandmarks.FromPictureFractions(new[] { new Vector2(0.75f, 0.25f) }, 4f / 3, mirror: true);
        Assert.Equal(new Vector2(-360, 270), mirrored[0]);
    }
}
