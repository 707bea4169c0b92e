using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace KidMotion.App.Pose.Camera;

/// <summary>One run of the landmark model: where the 33 landmarks are, and how sure it is that a person is there.</summary>
public sealed class PoseEstimate
{
    public const int LandmarkCount = 33;

    internal PoseEstimate(float presence, Vector2[] points, float[] visibility, PoseCrop crop)
    {
        Presence = presence;
        Points = points;
        Visibility = visibility;
        Crop = crop;
    }

    /// <summary>Person-present score, 0..1.</summary>
    public float Presence { get; }

    /// <summary>All model points in frame pixels: the 33 landmarks, then the alignment points.</summary>
    public Vector2[] Points { get; }

    /// <summary>Per landmark, 0..1: how likely it is visible (not hidden or outside the frame).</summary>
    public float[] Visibility { get; }

    /// <summary>The crop this estimate was made from.</summary>
    public PoseCrop Crop { get; }

    /// <summary>Where to look in the next frame.</summary>
    public PoseCrop NextCrop => PoseCrop.FromAlignment(Points);
}

/// <summary>
/// The 33-landmark pose model through OpenCV's DNN module. Not thread-safe: one instance per worker
/// thread, never used on the main thread (a run takes tens of milliseconds).
/// </summary>
public sealed class PoseLandmarkModel : IDisposable
{
    private const int ValuesPerPoint = 5;
    private const int ModelPoints = 39;
    private static readonly string[] OutputNames = ["Identity", "Identity_1"];

    private readonly OpenCvSharp.Dnn.Net net;
    private readonly Mat input = new();
    private readonly Mat[] outputs = [new Mat(), new Mat()];
    private readonly float[] raw = new float[ModelPoints * ValuesPerPoint];
    private readonly float[] presence = new float[1];
    private HOGDescriptor? people;

    /// <summary>Presence a search result needs before it becomes a track.</summary>
    public const float AcquireThreshold = 0.8f;

    /// <summary>Loads the model file; throws when OpenCV cannot read it (callers turn that into a problem text).</summary>
    public PoseLandmarkModel(string modelPath, int threads)
    {
        Cv2.SetNumThreads(threads);
        net = Load(modelPath, out bool trimmed);
        Trimmed = trimmed;
    }

    /// <summary>The graph runs only what the landmarks and the presence score need (false: the model file whole).</summary>
    public bool Trimmed { get; }

    private static OpenCvSharp.Dnn.Net Load(string modelPath, out bool trimmed)
    {
        trimmed = false;
        byte[]? lean = null;
        if (modelPath.EndsWith(".tflite", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                lean = ModelGraph.KeepOutputs(File.ReadAllBytes(modelPath), OutputNames);
            }
            catch (IOException)
            {
                // OpenCV's own read below says what is wrong with the file
            }
        }
        if (lean is not null)
        {
            // OpenCV reads a model only from a file; the trimmed copy is gone once read
            string copy = Path.Combine(Path.GetTempPath(), $"kidmotion-pose-{Environment.ProcessId}-{Guid.NewGuid():N}.tflite");
            try
            {
                File.WriteAllBytes(copy, lean);
                var lighter = CvDnn.ReadNet(copy);
                if (lighter is not null && !lighter.Empty())
                {
                    trimmed = true;
                    return lighter;
                }
                lighter?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException or OpenCvSharpException)
            {
                KidMotion.Engine.Log.Warn($"camera: the pose model runs whole ({e.Message})");
            }
            finally
            {
                try { File.Delete(copy); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        var net = CvDnn.ReadNet(modelPath) ?? throw new InvalidOperationException($"OpenCV could not read {modelPath}");
        if (net.Empty()) throw new InvalidOperationException($"OpenCV read no network from {modelPath}");
        return net;
    }

    /// <summary>Runs the model on one crop of a BGR frame.</summary>
    public PoseEstimate Run(Mat frame, PoseCrop crop)
    {
        using (var transform = Mat.FromPixelData(2, 3, MatType.CV_64FC1, crop.FrameToInput()))
        {
            Cv2.WarpAffine(frame, input, transform, new Size(PoseCrop.InputSize, PoseCrop.InputSize),
                InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        }
        using (var blob = CvDnn.BlobFromImage(input, 1 / 255.0, new Size(PoseCrop.InputSize, PoseCrop.InputSize),
            new Scalar(0, 0, 0), swapRB: true, crop: false))
        {
            net.SetInput(blob);
            net.Forward(outputs, OutputNames);
        }
        if (outputs[0].Total() < raw.Length || outputs[1].Total() < 1)
            throw new InvalidOperationException("the pose model gave outputs of an unexpected shape");
        System.Runtime.InteropServices.Marshal.Copy(outputs[0].Data, raw, 0, raw.Length);
        System.Runtime.InteropServices.Marshal.Copy(outputs[1].Data, presence, 0, 1);

        var points = new Vector2[ModelPoints];
        var visibility = new float[PoseEstimate.LandmarkCount];
        for (int i = 0; i < ModelPoints; i++)
        {
            int o = i * ValuesPerPoint;
            points[i] = crop.InputToFrame(raw[o], raw[o + 1]);
            if (i < PoseEstimate.LandmarkCount) visibility[i] = Sigmoid(raw[o + 3]);
        }
        float score = presence[0];
        if (!float.IsFinite(score)) score = 0;
        return new PoseEstimate(Math.Clamp(score, 0, 1), points, visibility, crop);
    }

    /// <summary>
    /// Looks for a person in the frame (or in <paramref name="area"/> of it). Tried in turn until one is
    /// confident and has a person's build (<see cref="BodyCheck"/>): the <paramref name="first"/> crops
    /// (two at most: where something moves, where the last child was), the whole area, one tile of
    /// <see cref="SearchTiles"/> (the next one each round, so a still figure far from the camera is found
    /// within a sweep without running the model on every tile of every frame), and on every fourth round
    /// the people detector's best boxes. Each confident answer is run again on the crop its own
    /// landmarks give, and that one is judged first. Null when nobody is found.
    /// </summary>
    /// <param name="threshold">presence needed to keep tracking; finding someone new asks for more
    /// (<see cref="AcquireThreshold"/>), so shapes in an empty room do not start a track</param>
    /// <param name="round">how many searches in a row found nobody; picks the tile</param>
    /// <param name="area">the part of the frame to search (a player's zone); null for all of it</param>
    /// <param name="accept">a further test a candidate must pass (not someone another player's track holds)</param>
    public PoseEstimate? Find(Mat frame, float threshold, int round = 0, Rect? area = null,
        IEnumerable<PoseCrop>? first = null, Func<PoseEstimate, bool>? accept = null)
    {
        threshold = Math.Max(threshold, AcquireThreshold);
        Rect zone = area ?? new Rect(0, 0, frame.Width, frame.Height);
        bool Good(PoseEstimate e) =>
            e.Presence >= threshold && BodyCheck.Plausible(e, frame.Width, frame.Height, starting: true) && (accept?.Invoke(e) ?? true);

        // a round costs a few model runs at most: the worker must come back to the camera's pace
        var tiles = SearchTiles(zone.Width, zone.Height);
        IEnumerable<PoseCrop> crops = (first ?? []).Take(2).Append(new PoseCrop(zone.X + zone.Width / 2f, zone.Y + zone.Height / 2f, Math.Max(zone.Width, zone.Height), 0));
        if (tiles.Count > 0)
        {
            PoseCrop t = tiles[(int)((uint)round % (uint)tiles.Count)];
            crops = crops.Append(t with { CenterX = t.CenterX + zone.X, CenterY = t.CenterY + zone.Y });
        }
        // the people detector costs more than a model run: every fourth round
        if (round % 4 == 0) crops = crops.Concat(DetectPeople(frame, zone));
        foreach (PoseCrop crop in crops)
        {
            PoseEstimate e = Run(frame, crop);
            if (e.Presence < threshold) continue;
            // a loose crop gives a loose answer: judge the one made on the crop its own landmarks give
            PoseCrop refined = e.NextCrop;
            if (!IsUsable(refined, frame.Width, frame.Height))
            {
                if (Good(e)) return e;
                continue;
            }
            PoseEstimate again = Run(frame, refined);
            if (Good(again)) return again;
            if (Good(e)) return e;
        }
        return null;
    }

    /// <summary>
    /// Overlapping squares covering the frame at two sizes (the short side, and half of it): the model
    /// only sees a person who fills a good part of its input.
    /// </summary>
    public static IReadOnlyList<PoseCrop> SearchTiles(int width, int height)
    {
        var tiles = new List<PoseCrop>();
        int shortSide = Math.Min(width, height);
        foreach (int side in new[] { shortSide, shortSide / 2 })
        {
            if (side < 64) continue;
            foreach (float y in Steps(height, side))
                foreach (float x in Steps(width, side))
                    tiles.Add(new PoseCrop(x, y, side, 0));
        }
        return tiles;
    }

    // centres from one edge to the other, half a tile apart
    private static IEnumerable<float> Steps(int length, int side)
    {
        if (length <= side)
        {
            yield return length / 2f;
            yield break;
        }
        int count = (int)Math.Ceiling((length - side) / (side / 2.0)) + 1;
        for (int i = 0; i < count; i++) yield return side / 2f + (length - side) * i / (float)(count - 1);
    }

    /// <summary>A crop worth following: not degenerate, and overlapping the frame.</summary>
    public static bool IsUsable(PoseCrop crop, int width, int height) =>
        float.IsFinite(crop.Side) && float.IsFinite(crop.CenterX) && float.IsFinite(crop.CenterY) && float.IsFinite(crop.Rotation)
        && crop.Side >= 24 && crop.Side <= 4 * Math.Max(width, height)
        && crop.CenterX > -crop.Side / 2 && crop.CenterX < width + crop.Side / 2
        && crop.CenterY > -crop.Side / 2 && crop.CenterY < height + crop.Side / 2;

    private List<PoseCrop> DetectPeople(Mat frame, Rect zone)
    {
        people ??= CreatePeopleDetector();
        // the detector is slow on big frames and people fill much of a webcam picture anyway
        double scale = Math.Min(1.0, 800.0 / frame.Width);
        using var part = new Mat(frame, zone);
        using var small = new Mat();
        if (scale < 1) Cv2.Resize(part, small, new Size(), scale, scale, InterpolationFlags.Area);
        else part.CopyTo(small);
        Rect[] found = people.DetectMultiScale(small, out double[] weights, 0, new Size(8, 8), new Size(0, 0), 1.05, 2);
        return found
            .Select((r, i) => (r, w: i < weights.Length ? weights[i] : 0))
            .OrderByDescending(x => x.w)
            .Take(2)
            .Select(x => PoseCrop.AroundBox((float)(zone.X + x.r.X / scale), (float)(zone.Y + x.r.Y / scale), (float)(x.r.Width / scale), (float)(x.r.Height / scale)))
            .ToList();
    }

    private static HOGDescriptor CreatePeopleDetector()
    {
        var hog = new HOGDescriptor();
        hog.SetSVMDetector(HOGDescriptor.GetDefaultPeopleDetector());
        return hog;
    }

    private static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));

    public void Dispose()
    {
        net.Dispose();
        input.Dispose();
        foreach (var m in outputs) m.Dispose();
        people?.Dispose();
    }
}
