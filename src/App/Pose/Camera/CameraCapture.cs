using System.Diagnostics;
using KidMotion.Engine;
using KidMotion.Engine.Rendering;
using OpenCvSharp;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Camera (or a video file standing in for one) read by OpenCV on a background thread. The newest frame
/// is kept; older ones are dropped, so readers never fall behind. Lifecycle, as the camera source drives
/// it: <see cref="Open"/> creates the capture without starting it, <see cref="Start"/> starts reading,
/// <see cref="Stop"/> stops and releases. Open, Start and Stop are for the main thread; the copy methods
/// are safe from any thread.
/// </summary>
public sealed class CameraCapture : IDisposable
{
    /// <summary>No frame for this long while running counts as a stalled camera.</summary>
    public static readonly TimeSpan StallTime = TimeSpan.FromSeconds(3);

    private readonly object gate = new();
    private readonly AutoResetEvent frameArrived = new(false);
    private readonly object arrivals = new();
    private VideoCapture? capture;
    private Thread? thread;
    // each Start begins a new generation; a capture thread runs only while its own is current,
    // so a thread stuck in a read can never pick up again after a Stop and a new Start
    private volatile int generation;
    private volatile bool running;
    private string? problem;
    private Thread? stuck;
    // set before the camera library is first called: until then there is nothing of it to release, and
    // Open, Stop and Dispose leave its fields alone (reading one loads the library)
    private bool libraryUsed;

    // newest frame, written by the capture thread under gate
    private Mat? latest; // made with the first frame, so a capture that never opens loads no camera library
    private byte[] pictureRgba = [];
    private int frameWidth, frameHeight;
    private long sequence, pictureSequence, takenSequence;
    private long frameTimestamp;
    // on the stall clock: when the capture started, when the newest frame came
    private long startedStall, frameStall;

    public CameraCapture(CameraSettings settings)
    {
        Settings = settings;
    }

    public CameraSettings Settings { get; }

    /// <summary>"camera 0" or the video file's name, for logs.</summary>
    public string Description => Settings.VideoPath is { } p ? $"video {Path.GetFileName(p)}" : $"camera {Settings.Device}";

    public bool IsOpen { get { lock (gate) return capture is not null || running; } }

    /// <summary>True between Start and Stop while the capture thread still reads (false after a video's end).</summary>
    public bool IsRunning => running && thread is { IsAlive: true };

    /// <summary>Number of the newest frame (counts up across re-opens); 0 before the first.</summary>
    public long Sequence { get { lock (gate) return sequence; } }

    /// <summary>Why no frames come, for the log and screen; null while frames flow.</summary>
    public string? Problem
    {
        get
        {
            lock (gate)
            {
                if (problem is not null) return problem;
                if (!running) return null;
                long since = sequence > 0 && frameStall > startedStall ? frameStall : startedStall;
                return Settings.StallClock.GetElapsedTime(since) > StallTime
                    ? $"{Label} không gửi hình nữa (quá {StallTime.TotalSeconds:0} giây không có khung hình)."
                    : null;
            }
        }
    }

    /// <summary>Signalled by the capture thread after each new frame.</summary>
    public WaitHandle FrameArrived => frameArrived;

    /// <summary>
    /// Waits until a frame newer than <paramref name="afterSequence"/> is there, or the time-out passes; unlike
    /// <see cref="FrameArrived"/> it wakes every waiting worker (two players are followed by two).
    /// </summary>
    public bool WaitForFrame(long afterSequence, int timeoutMs)
    {
        lock (arrivals)
        {
            if (Sequence > afterSequence) return true;
            Monitor.Wait(arrivals, timeoutMs);
        }
        return Sequence > afterSequence;
    }

    private string Label => Settings.VideoPath is { } p ? $"Tệp video {Path.GetFileName(p)}" : $"Camera số {Settings.Device}";

    /// <summary>
    /// Stops any current capture, then opens the selected camera or video file without starting it.
    /// Returns false (with <see cref="Problem"/> set) when nothing opens; never throws for a missing
    /// camera or a bad file.
    /// </summary>
    private string NotFound() => $"Không tìm thấy camera số {Settings.Device} (chưa cắm camera, hoặc camera đang bị ứng dụng khác dùng).";

    public bool Open()
    {
        // where cameras are device files, a missing one is known without loading the camera libraries;
        // with nothing opened before there is nothing to stop either
        if (!libraryUsed && Settings.VideoPath is null && OperatingSystem.IsLinux() && !File.Exists($"/dev/video{Settings.Device}"))
            return Failed(NotFound());
        libraryUsed = true;
        return StopAndOpen();
    }

    // apart from Open: compiling a method loads the libraries it names
    private bool StopAndOpen()
    {
        Stop();
        VideoCapture? c = null;
        string? failure = null;
        try
        {
            if (Settings.VideoPath is { } path)
            {
                if (!File.Exists(path)) failure = $"Không thấy tệp video {path}.";
                else
                {
                    c = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
                    if (!c.IsOpened()) failure = $"Không mở được tệp video {path} (tệp hỏng hoặc định dạng không hỗ trợ).";
                    else
                    {
                        // a file that opens but yields no picture is as good as none
                        using var probe = new Mat();
                        if (!c.Read(probe) || probe.Empty()) failure = $"Tệp video {path} không có khung hình đọc được.";
                        else c.Set(VideoCaptureProperties.PosFrames, 0);
                    }
                }
            }
            else
            {
                // where cameras are device files, a missing one is known without loading the camera libraries
                if (OperatingSystem.IsLinux() && !File.Exists($"/dev/video{Settings.Device}")) failure = NotFound();
                else
                {
                    c = new VideoCapture(Settings.Device, VideoCaptureAPIs.ANY);
                    if (!c.IsOpened()) failure = NotFound();
                }
                if (failure is null && c is not null)
                {
                    // most webcams give 720p at full rate only as Motion-JPEG; ignored where unsupported
                    c.Set(VideoCaptureProperties.FourCC, FourCC.MJPG);
                    c.Set(VideoCaptureProperties.FrameWidth, Settings.PreferredWidth);
                    c.Set(VideoCaptureProperties.FrameHeight, Settings.PreferredWidth * 9 / 16);
                }
            }
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or IOException or UnauthorizedAccessException)
        {
            failure = $"{Label} lỗi khi mở: {e.Message}";
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // native OpenCV missing (e.g. its GTK dependency): the app still runs, on the simulated body
            failure = $"Không nạp được thư viện OpenCV ({e.GetBaseException().Message}). Trên Debian: apt-get install libgtk-3-0.";
        }
        if (failure is not null)
        {
            c?.Dispose();
            return Failed(failure);
        }
        lock (gate)
        {
            capture = c;
            problem = null;
        }
        return true;
    }

    private bool Failed(string failure)
    {
        lock (gate) problem = failure;
        Log.Warn("camera: " + failure);
        return false;
    }

    /// <summary>Starts reading frames on a background thread (opens first when needed). False when nothing could be opened.</summary>
    public bool Start()
    {
        if (IsRunning) return true;
        if (running) Stop(); // the last run ended by itself (a video's end): start afresh
        if (capture is null && !Open()) return false;
        VideoCapture c;
        lock (gate)
        {
            c = capture!;
            capture = null; // the thread owns it now and releases it when it ends
            startedStall = Settings.StallClock.GetTimestamp();
            problem = null;
        }
        running = true;
        int mine = ++generation;
        thread = new Thread(() => Run(c, mine)) { IsBackground = true, Name = "camera capture" };
        thread.Start();
        return true;
    }

    /// <summary>Stops reading and releases the camera. Does not wait long for a camera stuck in a read.</summary>
    public void Stop()
    {
        running = false;
        generation++;
        Thread? t = thread;
        thread = null;
        if (t is not null && t != Thread.CurrentThread && !t.Join(TimeSpan.FromSeconds(2)))
        {
            stuck = t;
            Log.Warn($"camera: {Description} is stuck in a read; it is released when the read returns");
        }
        if (libraryUsed) ReleaseCapture();
    }

    // apart from Stop, which runs when nothing was opened too
    private void ReleaseCapture()
    {
        VideoCapture? c;
        lock (gate)
        {
            c = capture;
            capture = null;
        }
        c?.Dispose();
    }

    /// <summary>
    /// Copies the newest frame (BGR, as captured, not mirrored) into <paramref name="dest"/> when it is newer
    /// than <paramref name="afterSequence"/>.
    /// </summary>
    public bool TryCopyLatest(long afterSequence, Mat dest, out long frameSequence, out long timestamp)
    {
        lock (gate)
        {
            frameSequence = sequence;
            timestamp = frameTimestamp;
            if (sequence <= afterSequence || latest is null || latest.Empty()) return false;
            latest.CopyTo(dest);
            if (takenSequence < sequence)
            {
                takenSequence = sequence;
                // a video played as fast as it is used reads its next frame now
                if (!Settings.VideoRealTime) Monitor.PulseAll(gate);
            }
            return true;
        }
    }

    /// <summary>Puts the newest frame, mirrored when set, into <paramref name="picture"/> when it is newer than what it shows.</summary>
    public bool TryUpdatePicture(ref Bitmap? picture, ref long shownSequence)
    {
        lock (gate)
        {
            if (pictureSequence <= shownSequence || pictureRgba.Length == 0) return false;
            if (picture is null) picture = new Bitmap(frameWidth, frameHeight);
            picture.Replace(frameWidth, frameHeight, pictureRgba);
            shownSequence = pictureSequence;
            return true;
        }
    }

    private void Run(VideoCapture c, int mine)
    {
        using var frame = new Mat();
        using var mirrored = new Mat();
        using var rgba = new Mat();
        bool isFile = Settings.VideoPath is not null;
        double fps = isFile ? c.Get(VideoCaptureProperties.Fps) : 0;
        if (!(fps > 0 && fps < 1000)) fps = 30;
        long due = Stopwatch.GetTimestamp();
        int failures = 0;
        long framesThisRun = 0;
        try
        {
            while (generation == mine)
            {
                if (isFile && !Settings.VideoRealTime && !WaitUntilTaken(mine)) break;
                if (isFile && Settings.VideoRealTime)
                {
                    // play at the file's own rate, like a live camera
                    due += (long)(Stopwatch.Frequency / fps);
                    long wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    else if (wait < -Stopwatch.Frequency) due = Stopwatch.GetTimestamp();
                }
                bool ok;
                try
                {
                    ok = c.Read(frame) && !frame.Empty();
                }
                catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
                {
                    ok = false;
                    Log.Warn($"camera: {Description} read failed: {e.Message}");
                }
                if (generation != mine) break;
                if (!ok)
                {
                    failures++;
                    if (isFile)
                    {
                        if (Settings.VideoLoop && framesThisRun > 0 && failures == 1)
                        {
                            c.Set(VideoCaptureProperties.PosFrames, 0);
                            framesThisRun = 0;
                            continue;
                        }
                        SetProblem(framesThisRun == 0 && failures > 1
                            ? $"{Label} không đọc được khung hình nào (tệp hỏng?)."
                            : $"{Label} đã hết.");
                        break;
                    }
                    if (failures == 30) SetProblem($"{Label} không gửi hình nữa (đọc khung hình thất bại).");
                    Thread.Sleep(failures < 30 ? 10 : 100);
                    continue;
                }
                failures = 0;
                framesThisRun++;
                long stamp = Stopwatch.GetTimestamp();
                long number;
                // the pose workers get the frame first: the picture on screen can wait the few milliseconds they cannot
                lock (gate)
                {
                    frame.CopyTo(latest ??= new Mat());
                    frameTimestamp = stamp;
                    frameStall = Settings.StallClock.GetTimestamp();
                    number = ++sequence;
                    if (problem is not null) problem = null;
                }
                lock (arrivals) Monitor.PulseAll(arrivals);
                // the picture is prepared here, not on the main thread: a flip and a colour change per frame
                if (Settings.Mirror)
                {
                    Cv2.Flip(frame, mirrored, FlipMode.Y);
                    Cv2.CvtColor(mirrored, rgba, ColorConversionCodes.BGR2RGBA);
                }
                else Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
                int bytes = rgba.Width * rgba.Height * 4;
                lock (gate)
                {
                    if (pictureRgba.Length != bytes) pictureRgba = new byte[bytes];
                    System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pictureRgba, 0, bytes);
                    frameWidth = rgba.Width;
                    frameHeight = rgba.Height;
                    pictureSequence = number;
                }
                frameArrived.Set();
            }
        }
        catch (Exception e)
        {
            // the capture thread must never take the app down
            SetProblem($"{Label} lỗi: {e.Message}");
        }
        finally
        {
            c.Dispose();
        }
    }

    // a video played as fast as it is used: the next frame is read once a reader has taken the newest;
    // false when this run has been stopped meanwhile
    private bool WaitUntilTaken(int mine)
    {
        lock (gate)
        {
            while (takenSequence < sequence)
            {
                if (generation != mine) return false;
                Monitor.Wait(gate, 100);
            }
        }
        return generation == mine;
    }

    private void SetProblem(string text)
    {
        bool changed;
        lock (gate)
        {
            changed = problem != text;
            problem = text;
        }
        if (changed) Log.Warn("camera: " + text);
    }

    public void Dispose()
    {
        Stop();
        // a thread still inside a read will touch these when it returns
        if (stuck is { IsAlive: true }) return;
        if (libraryUsed) ReleaseLatest();
        frameArrived.Dispose();
    }

    private void ReleaseLatest() => latest?.Dispose();
}
