using System.Diagnostics;
using System.Numerics;
using KidMotion.Engine;
using KidMotion.Engine.Rendering;
using OpenCvSharp;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// The camera tracker: frames from a <see cref="CameraCapture"/>, the 33-landmark model on a worker
/// thread, light smoothing, and points in the annotation layer's units. Poll on the main thread; it never
/// waits for the model. Which body is followed, and when a search starts, is <see cref="PoseTracker"/>'s.
/// </summary>
public sealed class CameraPoseSource : IPoseSource
{
    private readonly object gate = new();
    private readonly PoseLandmarkModel model;
    private readonly Thread worker;
    private volatile bool disposed;
    private string? workerProblem;

    private PoseResult? newest;
    // what the worker has got through, under gate; it pulses gate after each round
    private long results, rounds, processedSequence;
    private long deliveredSequence;
    private long shownFrame;
    private Bitmap? picture;

    private readonly OneEuroFilter[] filters;
    private double lastFilterTime = double.NegativeInfinity;

    /// <summary>
    /// Loads the model (throws when OpenCV cannot read the file) and starts the worker, which waits for
    /// frames. The capture is driven separately (<see cref="CameraCapture.Start"/>, <see cref="CameraCapture.Stop"/>),
    /// so the camera can be stopped between games while the source lives on.
    /// </summary>
    public CameraPoseSource(CameraSettings settings, CameraCapture capture, string modelPath)
    {
        Settings = settings;
        Capture = capture;
        model = new PoseLandmarkModel(modelPath, settings.Threads);
        filters = new OneEuroFilter[PoseEstimate.LandmarkCount * 2];
        for (int i = 0; i < filters.Length; i++) filters[i] = new OneEuroFilter(minCutoff: 1.5, beta: 0.02);
        worker = new Thread(Work) { IsBackground = true, Name = "pose inference" };
        worker.Start();
    }

    public string Name => "camera";

    public CameraSettings Settings { get; }

    public CameraCapture Capture { get; }

    public Bitmap? Picture => picture;

    public string? Problem
    {
        get
        {
            lock (gate) if (workerProblem is not null) return workerProblem;
            return Capture.Problem;
        }
    }

    /// <summary>Called on the worker thread after each model result (for measurements); keep it short.</summary>
    internal Action<PoseResult>? ResultPublished { get; set; }

    /// <summary>Model results published so far.</summary>
    internal long Results { get { lock (gate) return results; } }

    /// <summary>Times the worker went round its loop (a frame done, or a short wait with none).</summary>
    internal long WorkerRounds { get { lock (gate) return rounds; } }

    /// <summary>The capture has stopped or ended and the worker has been through its last frame: nothing more comes.</summary>
    internal bool Drained
    {
        get { lock (gate) return !Capture.IsRunning && processedSequence >= Capture.Sequence; }
    }

    /// <summary>
    /// Blocks until <paramref name="condition"/> holds, checked each time the worker goes round its loop;
    /// false when <paramref name="timeout"/> passes first. For callers that follow the worker (tests, measurements).
    /// </summary>
    internal bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (!condition())
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || disposed) return condition();
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    public List<Vector2>? Poll(double time)
    {
        Capture.TryUpdatePicture(ref picture, ref shownFrame);
        PoseResult? r;
        lock (gate)
        {
            r = newest;
            if (r is null || r.FrameSequence <= deliveredSequence) return null;
            deliveredSequence = r.FrameSequence;
        }
        if (r.Points is null)
        {
            lastFilterTime = double.NegativeInfinity;
            return null;
        }
        double t = r.CaptureTimestamp / (double)Stopwatch.Frequency;
        // after a gap the old motion says nothing about the new one
        if (t - lastFilterTime > 0.5) foreach (var f in filters) f.Reset();
        lastFilterTime = t;
        var list = new List<Vector2>(PoseEstimate.LandmarkCount);
        for (int i = 0; i < PoseEstimate.LandmarkCount; i++)
        {
            Vector2 p = AnnotationSpace.FromFrame(r.Points[i], r.FrameWidth, r.FrameHeight, Settings.Mirror);
            p = new Vector2((float)filters[2 * i].Filter(p.X, t), (float)filters[2 * i + 1].Filter(p.Y, t));
            list.Add(AnnotationSpace.Truncate(p));
        }
        return list;
    }

    private void Work()
    {
        using var frame = new Mat();
        using var tracker = new PoseTracker(model, Settings.PresenceThreshold);
        long seen = 0;
        int width = 0, height = 0, errors = 0;
        while (!disposed)
        {
            long seq, stamp;
            try
            {
                Capture.FrameArrived.WaitOne(100);
                if (disposed) break;
                if (!Capture.TryCopyLatest(seen, frame, out seq, out stamp))
                {
                    EndRound();
                    continue;
                }
            }
            catch (ObjectDisposedException)
            {
                // the capture was disposed under us: the source is going away
                break;
            }
            seen = seq;
            width = frame.Width;
            height = frame.Height;
            try
            {
                PoseEstimate? e = tracker.Step(frame);
                PoseCrop? tracking = tracker.Crop;
                var result = new PoseResult(seq, stamp, Stopwatch.GetTimestamp(), width, height, e?.Presence ?? 0,
                    e?.Points[..PoseEstimate.LandmarkCount], tracking);
                lock (gate)
                {
                    newest = result;
                    results++;
                    if (errors > 0) workerProblem = null;
                }
                errors = 0;
                ResultPublished?.Invoke(result);
            }
            catch (Exception ex)
            {
                if (++errors == 1) Log.Warn($"camera: pose model failed on a frame: {ex.Message}");
                if (errors >= 10)
                {
                    lock (gate) workerProblem = $"Mô hình tư thế lỗi liên tục: {ex.Message}";
                    Thread.Sleep(200);
                }
            }
            lock (gate) processedSequence = seq;
            EndRound();
        }
        EndRound();
    }

    private void EndRound()
    {
        lock (gate)
        {
            rounds++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Stops the worker, the camera and frees the model.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Capture.Stop();
        if (worker.Join(TimeSpan.FromSeconds(5))) model.Dispose();
        Capture.Dispose();
    }
}

/// <summary>One model result: which frame, when it was captured and finished, and the landmarks in frame pixels (null: nobody).</summary>
internal sealed record PoseResult(
    long FrameSequence,
    long CaptureTimestamp,
    long DoneTimestamp,
    int FrameWidth,
    int FrameHeight,
    float Presence,
    Vector2[]? Points,
    PoseCrop? NextCrop);
