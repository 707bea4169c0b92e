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
public sealed class CameraPoseSource : ITwoPlayerPoseSource
{
    /// <summary>At most this many children are followed, one per zone.</summary>
    public const int MaxPlayers = 2;

    private readonly object gate = new();
    private readonly string modelPath;
    private readonly PoseLandmarkModel model;
    private readonly Thread[] workers = new Thread[MaxPlayers];
    private volatile bool disposed;
    private volatile int players = 1;
    private string? workerProblem;

    // per player, under gate: the newest result, what the worker has got through, where its body is
    private readonly PoseResult?[] newest = new PoseResult?[MaxPlayers];
    private readonly long[] processedSequence = new long[MaxPlayers];
    private readonly PoseCrop?[] bodies = new PoseCrop?[MaxPlayers];
    private long results, rounds;
    private readonly long[] resultsOf = new long[MaxPlayers];
    private readonly long[] deliveredSequence = new long[MaxPlayers];
    private long shownFrame;
    private Bitmap? picture;

    private readonly OneEuroFilter[][] filters = new OneEuroFilter[MaxPlayers][];
    private readonly double[] lastFilterTime = [double.NegativeInfinity, double.NegativeInfinity];

    /// <summary>
    /// Loads the model (throws when OpenCV cannot read the file) and starts the worker, which waits for
    /// frames. The capture is driven separately (<see cref="CameraCapture.Start"/>, <see cref="CameraCapture.Stop"/>),
    /// so the camera can be stopped between games while the source lives on.
    /// </summary>
    public CameraPoseSource(CameraSettings settings, CameraCapture capture, string modelPath)
    {
        Settings = settings;
        Capture = capture;
        this.modelPath = modelPath;
        model = new PoseLandmarkModel(modelPath, settings.Threads);
        for (int p = 0; p < MaxPlayers; p++)
        {
            filters[p] = new OneEuroFilter[PoseEstimate.LandmarkCount * 2];
            for (int i = 0; i < filters[p].Length; i++) filters[p][i] = new OneEuroFilter(minCutoff: 1.5, beta: 0.02);
        }
        workers[0] = StartWorker(0, model);
    }

    public string Name => "camera";

    public CameraSettings Settings { get; }

    public CameraCapture Capture { get; }

    public Bitmap? Picture => picture;

    /// <summary>
    /// How many children are followed: 1 in the whole picture, or 2, one in each half (player 0 in the half
    /// shown on the screen's left). The second child has a worker and a model of its own, made the first
    /// time two are asked for, so each is followed at the camera's pace.
    /// </summary>
    public int Players
    {
        get => players;
        set
        {
            int n = Math.Clamp(value, 1, MaxPlayers);
            if (n == players) return;
            // the second model loads on its own worker, not on the frame loop
            if (n > 1 && workers[1] is null) workers[1] = StartWorker(1, null);
            players = n;
        }
    }

    public string? Problem
    {
        get
        {
            lock (gate) if (workerProblem is not null) return workerProblem;
            return Capture.Problem;
        }
    }

    /// <summary>Called on a worker thread after each model result (for measurements); keep it short.</summary>
    internal Action<PoseResult>? ResultPublished { get; set; }

    /// <summary>
    /// Called on the polling thread when a child's points are handed over, with the player and the frame's
    /// capture time (<see cref="Stopwatch"/> ticks), for measurements; keep it short.
    /// </summary>
    internal Action<int, long>? Delivered { get; set; }

    /// <summary>Model results published so far, all players.</summary>
    internal long Results { get { lock (gate) return results; } }

    /// <summary>Model results published so far for one child.</summary>
    internal long ResultsOf(int player) { lock (gate) return resultsOf[player]; }

    /// <summary>Times the workers went round their loop (a frame done, or a short wait with none).</summary>
    internal long WorkerRounds { get { lock (gate) return rounds; } }

    /// <summary>The capture has stopped or ended and the workers in use have been through its last frame: nothing more comes.</summary>
    internal bool Drained
    {
        get
        {
            lock (gate)
            {
                if (Capture.IsRunning) return false;
                long last = Capture.Sequence;
                for (int p = 0; p < players; p++) if (processedSequence[p] < last) return false;
                return true;
            }
        }
    }

    /// <summary>
    /// Blocks until <paramref name="condition"/> holds, checked each time a worker goes round its loop;
    /// false when <paramref name="timeout"/> passes first. For callers that follow the workers (tests, measurements).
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
        return Take(0);
    }

    /// <summary>
    /// The newest points of one child since the last call for it, as <see cref="Poll"/> gives them (player 0's
    /// picture is updated by <see cref="Poll"/>, so call that first); null when nothing new or nobody seen.
    /// </summary>
    public List<Vector2>? PollPlayer(int player)
    {
        if (player < 0 || player >= players) return null;
        return Take(player);
    }

    private List<Vector2>? Take(int player)
    {
        PoseResult? r;
        lock (gate)
        {
            r = newest[player];
            if (r is null || r.FrameSequence <= deliveredSequence[player]) return null;
            deliveredSequence[player] = r.FrameSequence;
        }
        if (r.Points is null)
        {
            lastFilterTime[player] = double.NegativeInfinity;
            return null;
        }
        double t = r.CaptureTimestamp / (double)Stopwatch.Frequency;
        var mine = filters[player];
        // after a gap the old motion says nothing about the new one
        if (t - lastFilterTime[player] > 0.5) foreach (var f in mine) f.Reset();
        lastFilterTime[player] = t;
        var list = new List<Vector2>(PoseEstimate.LandmarkCount);
        for (int i = 0; i < PoseEstimate.LandmarkCount; i++)
        {
            Vector2 p = AnnotationSpace.FromFrame(r.Points[i], r.FrameWidth, r.FrameHeight, Settings.Mirror);
            p = new Vector2((float)mine[2 * i].Filter(p.X, t), (float)mine[2 * i + 1].Filter(p.Y, t));
            list.Add(AnnotationSpace.Truncate(p));
        }
        Delivered?.Invoke(player, r.CaptureTimestamp);
        return list;
    }

    /// <summary>
    /// The half of the frame (frame pixels) where <paramref name="player"/> is looked for when two play:
    /// player 0 in the half the screen shows on its left, which a mirrored picture takes from the frame's right.
    /// </summary>
    public static OpenCvSharp.Rect Zone(int player, int width, int height, bool mirror)
    {
        bool frameLeft = (player == 0) != mirror;
        int half = width / 2;
        return frameLeft ? new OpenCvSharp.Rect(0, 0, half, height) : new OpenCvSharp.Rect(half, 0, width - half, height);
    }

    private Thread StartWorker(int player, PoseLandmarkModel? mine)
    {
        var thread = new Thread(() => Work(player, mine)) { IsBackground = true, Name = $"pose inference {player + 1}" };
        thread.Start();
        return thread;
    }

    // a new body is not one the other player's track already holds
    private bool NotTheOther(int player, PoseEstimate e)
    {
        PoseCrop? other;
        lock (gate) other = players > 1 ? bodies[1 - player] : null;
        if (other is not { } o) return true;
        Vector2 hips = (e.Points[PoseLandmarks.LeftHip] + e.Points[PoseLandmarks.RightHip]) / 2;
        return Vector2.Distance(hips, new Vector2(o.CenterX, o.CenterY)) > o.Side * 0.3f;
    }

    private void Work(int player, PoseLandmarkModel? given)
    {
        PoseLandmarkModel mine;
        try
        {
            mine = given ?? new PoseLandmarkModel(modelPath, Settings.Threads);
        }
        catch (Exception e)
        {
            lock (gate) workerProblem = $"Không nạp được mô hình tư thế cho bé thứ hai: {e.Message}";
            return;
        }
        using var frame = new Mat();
        using var tracker = new PoseTracker(mine, Settings.PresenceThreshold) { Accept = e => NotTheOther(player, e) };
        long seen = 0;
        int errors = 0, zoneFor = 0;
        while (!disposed)
        {
            long seq, stamp;
            int count = players;
            try
            {
                if (player >= count)
                {
                    // not in use: nothing to follow until two play again
                    lock (gate) bodies[player] = null;
                    Thread.Sleep(50);
                    continue;
                }
                Capture.WaitForFrame(seen, 100);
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
            long taken = Stopwatch.GetTimestamp();
            if (zoneFor != count)
            {
                zoneFor = count;
                tracker.Reset();
            }
            tracker.Zone = count > 1 ? Zone(player, frame.Width, frame.Height, Settings.Mirror) : null;
            try
            {
                PoseEstimate? e = tracker.Step(frame);
                PoseCrop? tracking = tracker.Crop;
                var result = new PoseResult(seq, stamp, Stopwatch.GetTimestamp(), frame.Width, frame.Height, e?.Presence ?? 0,
                    e?.Points[..PoseEstimate.LandmarkCount], tracking, player, taken);
                lock (gate)
                {
                    newest[player] = result;
                    bodies[player] = tracking;
                    results++;
                    resultsOf[player]++;
                    if (errors > 0) workerProblem = null;
                }
                errors = 0;
                ResultPublished?.Invoke(result);
            }
            catch (Exception ex)
            {
                tracker.Reset();
                if (++errors == 1) Log.Warn($"camera: pose model failed on a frame: {ex.Message}");
                if (errors >= 10)
                {
                    lock (gate) workerProblem = $"Mô hình tư thế lỗi liên tục: {ex.Message}";
                    Thread.Sleep(200);
                }
            }
            lock (gate) processedSequence[player] = seq;
            EndRound();
            try
            {
                // what is left of this frame's work comes after the hand-over
                tracker.Settle(frame);
            }
            catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException)
            {
                tracker.Reset();
            }
        }
        EndRound();
        if (player > 0) mine.Dispose();
    }

    private void EndRound()
    {
        lock (gate)
        {
            rounds++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Stops the workers, the camera and frees the models.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Capture.Stop();
        bool stopped = true;
        foreach (var w in workers) if (w is not null && !w.Join(TimeSpan.FromSeconds(5))) stopped = false;
        if (stopped) model.Dispose();
        Capture.Dispose();
    }
}

/// <summary>
/// One model result: which frame, when it was captured, taken by the worker and finished (<see cref="Stopwatch"/> ticks),
/// and the landmarks in frame pixels (null: nobody).
/// </summary>
internal sealed record PoseResult(
    long FrameSequence,
    long CaptureTimestamp,
    long DoneTimestamp,
    int FrameWidth,
    int FrameHeight,
    float Presence,
    Vector2[]? Points,
    PoseCrop? NextCrop,
    int Player = 0,
    long TakenTimestamp = 0);
