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
}
