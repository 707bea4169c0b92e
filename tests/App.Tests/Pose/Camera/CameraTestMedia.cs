using KidMotion.App.Pose.Camera;
using OpenCvSharp;

namespace KidMotion.App.Tests.Pose.Camera;

/// <summary>
/// Pictures and videos for the camera tests: a real photo of a person from Debian's OpenCV sample data
/// (package opencv-doc, not copied into the repository), placed on a camera-sized canvas.
/// </summary>
internal static class CameraTestMedia
{
    public const string PersonPhoto = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    public const string StreetVideo = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The photo scaled to <paramref name="personHeight"/> pixels high, its centre at (centerX, centerY) of a grey canvas.</summary>
    public static Mat PersonFrame(int centerX, int centerY, int personHeight = 600)
    {
        if (!File.Exists(PersonPhoto))
            Assert.Fail($"test picture {PersonPhoto} is missing: apt-get install opencv-doc (.ci/run does this)");
        using var photo = Cv2.ImRead(PersonPhoto);
        double scale = personHeight / (double)photo.Height;
        using var scaled = photo.Resize(new Size(), scale, scale, InterpolationFlags.Area);
        var frame = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(110, 120, 125));
        var dst = new Rect(centerX - scaled.Width / 2, centerY - scaled.Height / 2, scaled.Width, scaled.Height);
        var visible = dst.Intersect(new Rect(0, 0, Width, Height));
        using (var part = new Mat(scaled, new Rect(visible.X - dst.X, visible.Y - dst.Y, visible.Width, visible.Height)))
        using (var target = new Mat(frame, visible))
            part.CopyTo(target);
        return frame;
    }

    /// <summary>Folder of the sample pictures used as busy real backgrounds.</summary>
    public const string SampleData = "/usr/share/doc/opencv-doc/examples/data/";

    // where the player stands in the photo: head to feet, arm to foot, with a little of the pitch around
    private static readonly Rect PersonInPhoto = new(50, 45, 420, 297);

    /// <summary>
    /// A real photo (<paramref name="background"/>, a file of the sample data) filling a camera-sized frame, and,
    /// when <paramref name="personHeight"/> is above 0, the photo's person pasted on it that many pixels high,
    /// centred at (centerX, centerY); mild sensor noise from <paramref name="noiseSeed"/>. Returns where the person is.
    /// </summary>
    public static Mat Composed(string background, int personHeight, int centerX, int centerY, int noiseSeed, out Rect person)
    {
        Mat frame = Composed(background, personHeight > 0 ? [(personHeight, centerX, centerY)] : [], noiseSeed, out Rect[] people);
        person = people.Length > 0 ? people[0] : default;
        return frame;
    }

    /// <summary>The same with several people pasted (height, centre x, centre y each); returns where each is.</summary>
    public static Mat Composed(string background, (int Height, int X, int Y)[] persons, int noiseSeed, out Rect[] people)
    {
        string path = SampleData + background;
        if (!File.Exists(path)) Assert.Fail($"test picture {path} is missing: apt-get install opencv-doc (.ci/run does this)");
        using var bg = Cv2.ImRead(path, ImreadModes.Color);
        // cover the frame: scale to the larger ratio and cut the middle
        double k = Math.Max(Width / (double)bg.Width, Height / (double)bg.Height);
        using var big = bg.Resize(new Size(), k, k, InterpolationFlags.Linear);
        var frame = new Mat(big, new Rect((big.Width - Width) / 2, (big.Height - Height) / 2, Width, Height)).Clone();
        people = new Rect[persons.Length];
        if (persons.Length > 0)
        {
            using var photo = Cv2.ImRead(PersonPhoto);
            using var cut = new Mat(photo, PersonInPhoto);
            for (int n = 0; n < persons.Length; n++)
            {
                var (personHeight, centerX, centerY) = persons[n];
                double s = personHeight / (double)cut.Height;
                using var scaled = cut.Resize(new Size(), s, s, InterpolationFlags.Area);
                var dst = new Rect(centerX - scaled.Width / 2, centerY - scaled.Height / 2, scaled.Width, scaled.Height);
                var visible = dst.Intersect(new Rect(0, 0, Width, Height));
                using (var part = new Mat(scaled, new Rect(visible.X - dst.X, visible.Y - dst.Y, visible.Width, visible.Height)))
                using (var target = new Mat(frame, visible))
                    part.CopyTo(target);
                people[n] = dst;
            }
        }
        using var noise = new Mat(Height, Width, MatType.CV_16SC3);
        new RNG((ulong)noiseSeed + 1).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(4));
        using var signed = new Mat();
        frame.ConvertTo(signed, MatType.CV_16SC3);
        Cv2.Add(signed, noise, signed);
        signed.ConvertTo(frame, MatType.CV_8UC3);
        return frame;
    }

    /// <summary>A scene with nobody in it: a gradient, shapes and noise, so it is not trivially blank.</summary>
    public static Mat NobodyFrame()
    {
        var frame = new Mat(Height, Width, MatType.CV_8UC3);
        for (int y = 0; y < Height; y += 8)
            Cv2.Rectangle(frame, new Rect(0, y, Width, 8), new Scalar(40 + y * 150 / Height, 90, 200 - y * 120 / Height), -1);
        Cv2.Rectangle(frame, new Rect(100, 400, 300, 200), new Scalar(30, 60, 140), -1);
        Cv2.Circle(frame, new Point(900, 250), 120, new Scalar(200, 200, 60), -1);
        using var noise = new Mat(Height, Width, MatType.CV_8UC3);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(25));
        Cv2.Add(frame, noise, frame);
        return frame;
    }

    /// <summary>Writes frames to a Motion-JPEG file, read back through OpenCV's FFmpeg backend like any video.</summary>
    public static string WriteVideo(string path, IEnumerable<Mat> frames, double fps = 30)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(Width, Height));
        Assert.True(writer.IsOpened(), "OpenCV could not write " + path);
        foreach (Mat f in frames)
        {
            writer.Write(f);
            f.Dispose();
        }
        writer.Release();
        return path;
    }

    public static IEnumerable<Mat> Repeat(Func<Mat> make, int count)
    {
        for (int i = 0; i < count; i++) yield return make();
    }
}

/// <summary>
/// Camera tests share one model fixture and run one after another: each keeps several cores busy, and
/// the first fetches the model.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PoseModelCollection : ICollectionFixture<PoseModelFixture>
{
    public const string Name = "pose model";
}

/// <summary>The full model, fetched once into the user's model cache through the same script a user runs.</summary>
public sealed class PoseModelFixture
{
    public PoseModelFixture()
    {
        // a held clock: a machine too busy to read frames for a while is not a stalled camera here
        Settings = new CameraSettings { Model = PoseModelKind.Full, FetchModel = true, StallClock = TestClock.Held };
        ModelPath = PoseModelStore.Ensure(Settings, out string? problem)
            ?? throw new InvalidOperationException("pose model not available: " + problem);
    }

    public CameraSettings Settings { get; }

    public string ModelPath { get; }
}

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>One that nobody moves.</summary>
    public static readonly TestClock Held = new();

    private long now;

    public void Advance(TimeSpan by) => Interlocked.Add(ref now, (long)(by.TotalSeconds * TimestampFrequency));

    public override long GetTimestamp() => Interlocked.Read(ref now);
}

/// <summary>Follows a camera pipeline's worker instead of the wall clock.</summary>
internal static class CameraWorker
{
    /// <summary>Only guards against a pipeline that hangs; nothing is timed by it.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>Waits for the next model result, or for the end of the pictures; false only when neither comes.</summary>
    public static bool NextResultOrEnd(CameraPoseSource source)
    {
        long before = source.Results;
        return source.WaitUntil(() => source.Results > before || source.Drained, Guard);
    }

    /// <summary>Waits until nothing more can come (the capture stopped or ended and its last frame is done).</summary>
    public static void Drain(CameraPoseSource source) =>
        Assert.True(source.WaitUntil(() => source.Drained, Guard), "the camera pipeline never settled; problem: " + source.Problem);

    /// <summary>Waits until the worker has gone round its loop twice more, so anything it had to do it has done.</summary>
    public static void Idle(CameraPoseSource source)
    {
        long rounds = source.WorkerRounds;
        Assert.True(source.WaitUntil(() => source.WorkerRounds >= rounds + 2, Guard), "the worker stopped going round");
    }
}

/// <summary>A per-test scratch folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kidmotion-cam-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
