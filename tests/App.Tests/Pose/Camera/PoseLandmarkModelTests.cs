/*
 * Checks the landmark model wrapper on frames drawn or read by CameraTestMedia, and the geometry
 * and smoothing maths by numbers alone. The model tests take the shared fixture's model file and
 * build their own PoseLandmarkModel from it. They drive it in two ways: Run looks at one given
 * crop, while Find searches a frame and can be called with a rising round number. A Find result
 * seeds tracking, since each estimate carries the NextCrop to pass to the following Run.
 */
using System.Numerics;
using KidMotion.App.Pose.Camera;

namespace KidMotion.App.Tests.Pose.Camera;

[Collection(PoseModelCollection.Name)]
public sealed class PoseLandmarkModelTests(PoseModelFixture fixture) : ScopedTest
{
    [Fact]
    public void CropFollowsAPersonShiftedBetweenFrames()
    {
        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        // The centre moves from x 420 to 708, so the whole walk is 12 * 24 = 288 px, which the two
        // final checks measure against.
        const int step = 24, steps = 12, startX = 420;
        PoseEstimate? first;
        using (var frame = CameraTestMedia.PersonFrame(startX, 360)) first = model.Find(frame, 0.5f);
        Assert.NotNull(first);

        PoseEstimate previous = first;
        for (int i = 1; i <= steps; i++)
        {
            // The height also bobs by 8, 16 and 0 px in turn, so the crop must follow in both
            // directions.
            using var frame = CameraTestMedia.PersonFrame(startX + i * step, 360 + (i % 3) * 8);
            // only the last frame's crop: no search over the whole frame
            PoseEstimate e = model.Run(frame, previous.NextCrop);
            Assert.True(e.Presence >= 0.5f, $"lost at step {i}: presence {e.Presence}");
            float dx = e.Points[0].X - previous.Points[0].X;
            // Each step may be off by 16 px, giving 8 to 40. The tighter totals after the loop
            // catch a small drift that repeats at every step.
            Assert.InRange(dx, step - 16, step + 16);
            // The chain must advance here: with the first crop kept, the person would move 288 px
            // away from it.
            previous = e;
        }
        Assert.InRange(previous.NextCrop.CenterX - first.NextCrop.CenterX, steps * step - 30, steps * step + 30);
        Assert.InRange(previous.Points[0].X - first.Points[0].X, steps * step - 20, steps * step + 20);
    }

    [Fact]
    public void SearchFindsAWalkerThroughThePeopleDetector()
    {
        // a street scene from the sample data: people a quarter of the frame high, too small for the whole-frame look;
        // in this frame one walks with arms and legs in view (one seen from the side, arms hidden, starts no track)
        using var video = new OpenCvSharp.VideoCapture(CameraTestMedia.StreetVideo);
        Assert.True(video.IsOpened(), CameraTestMedia.StreetVideo);
        using var frame = new OpenCvSharp.Mat();
        // Each read overwrites the same Mat, so the frame used is the 481st, index 480.
        for (int i = 0; i < 481; i++) video.Read(frame);
        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        // A precondition: the whole-frame crop alone must fail at the threshold given to Find, or
        // a hit below would prove nothing about the other search steps.
        Assert.True(model.Run(frame, PoseCrop.WholeFrame(frame.Width, frame.Height)).Presence < 0.5f);

        PoseEstimate? e = model.Find(frame, 0.5f);

        Assert.NotNull(e);
        // upright walker: head above feet, about 100 px apart
        Assert.InRange(e.Points[27].Y - e.Points[0].Y, 40, 160);
    }

    [Fact]
    public void SearchTilesFindASmallFigureWithinOneSweep()
    {
        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        using var frame = CameraTestMedia.PersonFrame(260, 460, personHeight: 300);
        Assert.True(model.Run(frame, PoseCrop.WholeFrame(frame.Width, frame.Height)).Presence < 0.5f);
        int tiles = PoseLandmarkModel.SearchTiles(frame.Width, frame.Height).Count;

        int round = 0;
        // Round 0 runs here and the loop adds rounds 1 to tiles - 1, so Find is called at most
        // once per tile. With 3 tiles the rounds are 0, 1 and 2.
        PoseEstimate? e = model.Find(frame, 0.5f, round);
        while (e is null && ++round < tiles) e = model.Find(frame, 0.5f, round);

        Assert.True(e is not null, $"not found in {tiles} rounds");
        Assert.InRange(e.Points[0].X, 100, 420);
        // The figure is 300 px high around y 460, so the nose must lie within its extent, 310 to
        // 610.
        Assert.InRange(e.Points[0].Y, 310, 610);
    }

    [Fact]
    public void CropOnEmptySceneFindsNobody()
    {
        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        using var frame = CameraTestMedia.NobodyFrame();
        int tiles = PoseLandmarkModel.SearchTiles(frame.Width, frame.Height).Count;
        // One false hit in any round of the sweep fails the test.
        for (int round = 0; round < tiles; round++)
            Assert.Null(model.Find(frame, 0.5f, round));
    }

    [Fact]
    public void TrimmedGraphGivesTheSameLandmarksAndPresenceAsTheWholeModel()
    {
        // The order matters: Run joins the outputs in this order, which puts presence in the last
        // value.
        string[] outputs = ["Identity", "Identity_1"];
        byte[] whole = File.ReadAllBytes(fixture.ModelPath);
        byte[]? lean = ModelGraph.KeepOutputs(whole, outputs);
        Assert.NotNull(lean);
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("lean.tflite"), lean);
        using var full = OpenCvSharp.Dnn.CvDnn.ReadNet(fixture.ModelPath)!;
        using var trimmed = OpenCvSharp.Dnn.CvDnn.ReadNet(temp.File("lean.tflite"))!;
        Assert.True(trimmed.GetLayerNames()!.Length < full.GetLayerNames()!.Length * 0.8, "little was left out");

        // the same person through both
        using var frame = CameraTestMedia.PersonFrame(640, 360);
        using var input = new OpenCvSharp.Mat();
        // A full-height square, x 280 to 1000, centred on the person at 640, so shrinking it to
        // 256x256 keeps the proportions.
        OpenCvSharp.Cv2.Resize(frame[new OpenCvSharp.Rect(280, 0, 720, 720)], input, new OpenCvSharp.Size(256, 256));
        float[] Run(OpenCvSharp.Dnn.Net net)
        {
            // Bytes are scaled to 0..1 and OpenCV's BGR order is swapped to RGB.
            using var blob = OpenCvSharp.Dnn.CvDnn.BlobFromImage(input, 1 / 255.0, new OpenCvSharp.Size(256, 256), new OpenCvSharp.Scalar(), swapRB: true, crop: false);
            net.SetInput(blob);
            var got = new[] { new OpenCvSharp.Mat(), new OpenCvSharp.Mat() };
            net.Forward(got, outputs);
            // The values are copied into a managed array because the output Mats are disposed
            // before returning.
            var values = new float[got[0].Total() + got[1].Total()];
            System.Runtime.InteropServices.Marshal.Copy(got[0].Data, values, 0, (int)got[0].Total());
            System.Runtime.InteropServices.Marshal.Copy(got[1].Data, values, (int)got[0].Total(), (int)got[1].Total());
            foreach (var m in got) m.Dispose();
            return values;
        }
        float[] expected = Run(full), actual = Run(trimmed);
        Assert.Equal(196, expected.Length);
        Assert.True(expected[^1] > 0.9f, $"presence {expected[^1]}");
        // Compared without tolerance: trimming may drop only layers that the two kept outputs
        // don't depend on.
        Assert.Equal(expected, actual);

        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        Assert.True(model.Trimmed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(4096)]
    public void AFileThatIsNotSuchAModelIsLeftWhole(int cut)
    {
        byte[] whole = File.ReadAllBytes(fixture.ModelPath);
        // cut short, or an output that is not there
        Assert.Null(ModelGraph.KeepOutputs(whole.AsSpan(0, cut), ["Identity", "Identity_1"]));
        // One known name is not enough: a single missing output gives null, not a partly trimmed
        // graph.
        Assert.Null(ModelGraph.KeepOutputs(whole, ["Identity", "no such output"]));
        Assert.Null(ModelGraph.KeepOutputs("not a model at all"u8, ["Identity"]));
    }
}

public sealed class PoseGeometryTests : ScopedTest
{
    [Theory]
    // upright body: hips at (600,500), top point straight above
    [InlineData(600, 500, 600, 300, 0.0)]
    // leaning right by 45 degrees, and left by 30 degrees
    [InlineData(600, 500, 741.42, 358.58, 45.0)]
    [InlineData(100, 200, -50, -59.81, -30.0)]
    public void CropTurnsTheBodyUprightAndMapsBack(float cx, float cy, float tx, float ty, double leanDegrees)
    {
        // The second point sets both lean and size. In the 45 degree case it is 141.42 right and
        // 141.42 up, a distance of 200, so the crop side is 500.
        var crop = PoseCrop.FromAlignment(new Vector2(cx, cy), new Vector2(tx, ty));
        Assert.Equal(leanDegrees, crop.Rotation * 180 / Math.PI, 1);
        Assert.Equal(Vector2.Distance(new(cx, cy), new(tx, ty)) * 2.5f, crop.Side, 2);

        double[] m = crop.FrameToInput();
        // The matrix is 2x3 in row order: the first three values give x, the last three y.
        Vector2 Apply(Vector2 p) => new((float)(m[0] * p.X + m[1] * p.Y + m[2]), (float)(m[3] * p.X + m[4] * p.Y + m[5]));
        // hips land in the middle of the model input, the top point straight above them
        Vector2 hips = Apply(new Vector2(cx, cy)), top = Apply(new Vector2(tx, ty));
        Assert.Equal(128, hips.X, 2);
        Assert.Equal(128, hips.Y, 2);
        Assert.Equal(128, top.X, 2);
        // The crop side is 2.5 times the hip-to-top distance, so that distance fills 256 / 2.5 =
        // 102.4 input pixels and the top lands at y 25.6.
        Assert.Equal(128 - 256 / 2.5, top.Y, 1);
        // and model output goes back to where it came from
        foreach (var p in new[] { new Vector2(3, 7), new Vector2(cx + 40, cy - 90) })
        {
            // In the upright case (3, 7) lies outside the crop, so neither direction may clamp to
            // the input's edges.
            Vector2 back = crop.InputToFrame(Apply(p).X, Apply(p).Y);
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Theory]
    // frame 1280x720 shown 1080 high (scale 1.5): corners, centre, and truncation toward zero on both sides
    [InlineData(0, 0, false, -960, 540)]
    [InlineData(1280, 720, false, 960, -540)]
    [InlineData(0, 0, true, 960, 540)]
    [InlineData(640, 360, true, 0, 0)]
    [InlineData(640.5f, 359.5f, false, 0, 0)]
    [InlineData(641, 359, false, 1, 1)]
    [InlineData(639, 361, false, -1, -1)]
    [InlineData(639, 361, true, 1, -1)]
    public void FramePixelsMapToTheAnnotationLayer(float px, float py, bool mirror, float ax, float ay)
    {
        // For (639, 361) the offset from the centre is (-1, 1), scaled to (-1.5, 1.5); y is
        // flipped, and x too when mirrored. Truncating gives -1, where rounding down would give
        // -2.
        Vector2 p = AnnotationSpace.Truncate(AnnotationSpace.FromFrame(new Vector2(px, py), 1280, 720, mirror));
        Assert.Equal(new Vector2(ax, ay), p);
    }

    [Fact]
    public void SmoothingCalmsJitterButKeepsAJumpWithoutDelay()
    {
        var filter = new OneEuroFilter(minCutoff: 1.5, beta: 0.02);
        // A fixed seed repeats the same noise on every run, within 6 units either side of 100.
        var random = new Random(7);
        double t = 0, inSquares = 0, outSquares = 0;
        for (int i = 0; i < 90; i++, t += 1 / 30.0)
        {
            double noisy = 100 + (random.NextDouble() * 2 - 1) * 6;
            double v = filter.Filter(noisy, t);
            // The first 10 samples only let the filter settle and are left out of both sums.
            if (i < 10) continue;
            inSquares += (noisy - 100) * (noisy - 100);
            outSquares += (v - 100) * (v - 100);
        }
        // The root of the ratio of summed squares compares RMS deviation from 100 after and before
        // filtering.
        double ratio = Math.Sqrt(outSquares / inSquares);
        Assert.True(ratio < 0.6, $"jitter kept {ratio:P0} of its size");
        // a 300-unit jump within one frame must show in that same frame
        double after = filter.Filter(400, t);
        Assert.True(after > 100 + 300 * 0.6, $"jump reached {after:0}");
    }
}
