using System.Collections.Concurrent;
using System.Diagnostics;
using KidMotion.App.Pose;
using KidMotion.Engine;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pairing;

/// <summary>
/// The QR reader of the scanning screen. It decodes on its own worker thread, so frames stay smooth:
/// the camera picture of <see cref="WebCamSource"/> when there is one, else the primary screen's
/// contents every <see cref="ScreenInterval"/> seconds (a kiosk page open in a browser here), and any
/// picture file dropped on the window or picked (<see cref="ReadFile"/>). Each decoded text is
/// reported once through <see cref="onDecoded"/>, on the main thread; after that the reader ignores
/// every code until <see cref="Rearm"/>.
/// </summary>
public sealed class QrReader : Component
{
    /// <summary>Wall-clock seconds between two looks at the screen.</summary>
    public const double ScreenInterval = 0.6;

    /// <summary>Gets the decoded text, on the main thread, once until <see cref="Rearm"/>.</summary>
    public Action<string>? onDecoded;

    /// <summary>Gets what went wrong with a dropped or picked file (not a picture, no code in it).</summary>
    public Action<string>? onProblem;

    /// <summary>Whether the primary screen is read while there is no camera picture.</summary>
    public bool ScanScreen { get; set; } = true;

    /// <summary>
    /// Set while this app itself shows a QR code (the code maker): the screen would show it back to the
    /// reader, which would then try to pair with it.
    /// </summary>
    public bool OwnCodeShown { get; set; }

    /// <summary>The decoding flag: set when a text was reported, cleared by <see cref="Rearm"/>.</summary>
    public bool decoded { get; private set; }

    public bool IsRunning => worker is { IsAlive: true } && !stopping;

    /// <summary>The last picture file read, shown on the screen behind the scan frame.</summary>
    public Bitmap? Picture { get; private set; }

    /// <summary>Why the screen cannot be read (no X11 display, ...); null while it can or is not tried.</summary>
    public string? ScreenProblem => screenProblem;

    /// <summary>True when the camera source gives pictures and the reader looks at them.</summary>
    public bool UsingCamera { get; private set; }

    /// <summary>Camera pictures handed to the worker and how long each decode took (for measurements).</summary>
    public long CameraFramesRead => Interlocked.Read(ref cameraFramesRead);
    public ConcurrentQueue<double> DecodeMilliseconds { get; } = new();

    /// <summary>Nothing handed over is waiting or being read; what was read reaches the screen in the next frame.</summary>
    // the queues are read before the busy flag: the worker raises the flag before it takes work
    // from them, so an empty queue seen first and a lowered flag seen after mean the work is done
    public bool IsIdle => files.IsEmpty && Volatile.Read(ref cameraPending) == 0 && Volatile.Read(ref busy) == 0;

    private readonly ConcurrentQueue<string> files = new();
    private readonly ConcurrentQueue<Outcome> outcomes = new();
    private readonly AutoResetEvent wake = new(false);
    private Thread? worker;
    private volatile bool stopping;
    // each start begins a new generation; a worker runs only while its own is current
    private int generation;
    private volatile bool screenWanted;
    private volatile string? screenProblem;
    private int busy;
    private long cameraFramesRead;

    // the camera picture handed to the worker: written by the main thread only while cameraPending is 0
    private byte[] cameraRgba = [];
    private int cameraWidth, cameraHeight;
    private int cameraPending;
    private Bitmap? lastCameraPicture;
    private int lastCameraVersion = -1;

    private sealed record Outcome(string? Text, string? Problem, PictureFile? Picture);

    protected override void Start()
    {
        // set before the first frame, so a reader that must not look at the screen never does
        if (Runtime.Services.Get<QrReaderOptions>() is { } options) ScanScreen = options.ScanScreen;
        StartWork();
    }

    protected override void OnDestroy() => StopWork();

    /// <summary>Starts (or restarts) reading.</summary>
    public void StartWork()
    {
        if (IsRunning) return;
        stopping = false;
        int mine = Interlocked.Increment(ref generation);
        worker = new Thread(() => Work(mine)) { IsBackground = true, Name = "qr reader" };
        worker.Start();
    }

    /// <summary>Stops reading; what is on its way is dropped.</summary>
    public void StopWork()
    {
        stopping = true;
        Interlocked.Increment(ref generation);
        wake.Set();
        worker = null;
        while (outcomes.TryDequeue(out _)) { }
    }

    /// <summary>Decodes again: the next code seen is reported, even the same one.</summary>
    public void Rearm()
    {
        // a new scan starts clean: files dropped for the last one are not read any more
        while (files.TryDequeue(out _)) { }
        while (outcomes.TryDequeue(out _)) { }
        decoded = false;
        lastCameraVersion = -1;
        if (!IsRunning) StartWork();
    }

    /// <summary>Reads a picture file on the worker (a drop or a pick).</summary>
    public void ReadFile(string path)
    {
        // after a find nothing more is read until the next scan
        if (decoded) return;
        files.Enqueue(path);
        wake.Set();
    }

    protected override void Update()
    {
        foreach (var path in Runtime.Input.DroppedFiles) ReadFile(path);

        while (outcomes.TryDequeue(out var o))
        {
            if (o.Picture is { } p)
            {
                Picture ??= new Bitmap(p.Width, p.Height);
                Picture.Replace(p.Width, p.Height, p.Rgba);
            }
            if (decoded || stopping) continue;
            if (o.Text is { } text)
            {
                decoded = true;
                // a code was found: the files still waiting are not read
                while (files.TryDequeue(out _)) { }
                onDecoded?.Invoke(text);
            }
            else if (o.Problem is { } problem) onProblem?.Invoke(problem);
        }

        var camera = WebCamSource.Instance;
        var picture = camera is { IsPlaying: true } ? camera.Picture : null;
        UsingCamera = picture is not null;
        screenWanted = !UsingCamera && ScanScreen && !OwnCodeShown && !decoded;
        if (picture is null || decoded || stopping) return;
        if (picture == lastCameraPicture && picture.Version == lastCameraVersion) return;
        // hand over only when the worker took the last one: a slow decode skips frames, never queues them
        if (Volatile.Read(ref cameraPending) != 0) return;
        int bytes = picture.Width * picture.Height * 4;
        if (cameraRgba.Length != bytes) cameraRgba = new byte[bytes];
        Buffer.BlockCopy(picture.Pixels, 0, cameraRgba, 0, bytes);
        cameraWidth = picture.Width;
        cameraHeight = picture.Height;
        lastCameraPicture = picture;
        lastCameraVersion = picture.Version;
        Volatile.Write(ref cameraPending, 1);
        wake.Set();
    }

    private void Work(int mine)
    {
        using var screen = new ScreenGrab();
        byte[] grey = [];
        byte[] screenGrey = [];
        long nextScreen = 0;
        try
        {
            while (Volatile.Read(ref generation) == mine)
            {
                long now = Stopwatch.GetTimestamp();
                double untilScreen = (nextScreen - now) / (double)Stopwatch.Frequency;
                int waitMs = screenWanted ? (int)Math.Clamp(untilScreen * 1000, 0, 250) : 250;
                if (waitMs > 0) wake.WaitOne(waitMs);
                if (Volatile.Read(ref generation) != mine) break;
                Interlocked.Exchange(ref busy, 1);
                try
                {
                    if (files.TryDequeue(out var path))
                    {
                        var outcome = ReadPicture(path);
                        // a file read past a find of this scan (or past a new one) is let go
                        if (Volatile.Read(ref generation) == mine) outcomes.Enqueue(outcome);
                        continue;
                    }
                    if (Volatile.Read(ref cameraPending) != 0)
                    {
                        var started = Stopwatch.GetTimestamp();
                        grey = QrCodec.Luminance(cameraRgba, cameraWidth, cameraHeight, grey);
                        int w = cameraWidth, h = cameraHeight;
                        // the picture buffer is free again as soon as it is grey
                        Volatile.Write(ref cameraPending, 0);
                        var text = QrCodec.Decode(grey, w, h);
                        Interlocked.Increment(ref cameraFramesRead);
                        Record(started);
                        if (text is not null) outcomes.Enqueue(new Outcome(text, null, null));
                        continue;
                    }
                    if (screenWanted && Stopwatch.GetTimestamp() >= nextScreen)
                    {
                        nextScreen = Stopwatch.GetTimestamp() + (long)(ScreenInterval * Stopwatch.Frequency);
                        if (screen.TryGrab(ref screenGrey, out int w, out int h))
                        {
                            screenProblem = null;
                            if (QrCodec.Decode(screenGrey, w, h) is { } text) outcomes.Enqueue(new Outcome(text, null, null));
                        }
                        else if (screenProblem != screen.Problem)
                        {
                            screenProblem = screen.Problem;
                            Log.Warn($"qr reader: the screen cannot be read: {screen.Problem}");
                        }
                    }
                }
                finally
                {
                    Interlocked.Exchange(ref busy, 0);
                }
            }
        }
        catch (Exception e)
        {
            // the reader must never take the app down; the screen can still be left and opened again
            Log.Error($"qr reader stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Record(long started)
    {
        DecodeMilliseconds.Enqueue(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        while (DecodeMilliseconds.Count > 1000) DecodeMilliseconds.TryDequeue(out _);
    }

    private static Outcome ReadPicture(string path)
    {
        var picture = PictureFile.Load(path, out var problem);
        if (picture is null) return new Outcome(null, problem, null);
        var text = QrCodec.DecodeRgba(picture.Rgba, picture.Width, picture.Height);
        return text is null
            ? new Outcome(null, $"Không thấy mã QR trong ảnh {picture.Name}. Hãy chọn ảnh chụp rõ mã QR của máy đổi quà.", picture)
            : new Outcome(text, null, picture);
    }
}

/// <summary>How the QR readers of this app run (a runtime service; tests turn the screen off).</summary>
public sealed class QrReaderOptions
{
    /// <summary>Whether readers look at the screen while there is no camera picture.</summary>
    public bool ScanScreen { get; set; } = true;
}
