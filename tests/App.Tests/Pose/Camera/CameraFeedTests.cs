using KidMotion.App.Pose;
using KidMotion.Engine.Input;

namespace KidMotion.App.Tests.Pose.Camera;

/// <summary>The camera tracker behind the kept camera source and a screen's annotation layer, on the headless host.</summary>
[Collection(PoseModelCollection.Name)]
public sealed class CameraFeedTests(PoseModelFixture model) : IDisposable
{
    private readonly ICameraSourceFactory? saved = PoseSources.CameraFactory;
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        PoseSources.CameraFactory = saved;
        temp.Dispose();
    }

    [Fact]
    public void AVideoAsTheCameraFeedsTheAnnotationLayerAndStopsWithTheSource()
    {
        string video = CameraTestMedia.WriteVideo(temp.File("person.avi"), CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(640, 360), 30));
        string modelDir = Path.GetDirectoryName(model.ModelPath)!;
        PoseSources.CameraFactory = new OpenCvCameraFactory(key => key switch
        {
            "PoseModel" => "full",
            "PoseModelDir" => modelDir,
            _ => null,
        });
        using var selection = PoseSources.Select("video:" + video, new InputState());
        Assert.Equal("video", selection.Kind);
        using var rig = new PoseTestRig(selection);
        rig.Camera.InitializeWebCamTexture();
        rig.Camera.Play();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Delivered.Count < 3)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "no points reached the annotation layer; problem: " + rig.Camera.Problem);
            rig.Host.Step();
            Thread.Sleep(5);
        }

        var points = rig.Delivered[^1].Points;
        Assert.Equal(33, points.Count);
        Assert.True(points[0].Y > points[27].Y, "nose above ankle");
        Assert.NotNull(rig.Camera.Picture);
        Assert.Null(rig.Camera.Problem);

        rig.Camera.Stop();
        int delivered = rig.Delivered.Count;
        Thread.Sleep(200);
        rig.Host.Step(5);
        Assert.Equal(delivered, rig.Delivered.Count);
        Assert.False(rig.Camera.IsPlaying);
    }

    [Fact]
    public void InAutoModeACameraThatStopsGivesWayToTheSimulatedBody()
    {
        // the "camera" is a video that plays once, so its pictures stop after a second
        string video = CameraTestMedia.WriteVideo(temp.File("once.avi"), CameraTestMedia.Repeat(() => CameraTestMedia.PersonFrame(640, 360), 30));
        string modelDir = Path.GetDirectoryName(model.ModelPath)!;
        PoseSources.CameraFactory = new OpenCvCameraFactory(key => key switch
        {
            "Camera:Video" => video,
            "Camera:VideoLoop" => "false",
            "PoseModelDir" => modelDir,
            _ => null,
        });
        using var log = KidMotion.Engine.Log.Capture();
        using var selection = PoseSources.Select("auto", new InputState());
        Assert.Equal("camera", selection.Kind);
        using var rig = new PoseTestRig(selection);
        rig.Camera.InitializeWebCamTexture();
        rig.Camera.Play();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Camera.Selected?.Kind != "simulated")
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "never fell back; problem: " + rig.Camera.Problem);
            rig.Host.Step();
            Thread.Sleep(5);
        }
        int fromCamera = rig.Delivered.Count;
        Assert.True(fromCamera > 0, "the camera delivered nothing before it stopped");
        Assert.True(log.Contains("switching to simulated"), "the switch is logged");

        rig.Host.Step(10);
        Assert.True(rig.Camera.IsPlaying);
        Assert.Equal("simulated", rig.Camera.Source?.Name);
        Assert.True(rig.Delivered.Count > fromCamera, "the simulated body delivers");
        Assert.Null(rig.Camera.Problem);
    }
}
