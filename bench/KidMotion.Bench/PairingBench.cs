/*
 * Measures how fast QR codes are read and takes screenshots of the pairing screens. Decode times
 * QrCodec on still frames, Camera plays a video through WebCamSource and compares a scene without
 * a reader to the scan screen, and Window drives the real window through a timetable of steps. All
 * three draw their pictures with Frame, which is repeatable for a given index apart from its
 * noise; Camera does so by way of MakeVideo, and only when no video is given or already made.
 */
using System.Diagnostics;
using KidMotion.App.Pairing;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using OpenCvSharp;
using KidMotion.App.Look;
using KidMotion.App.Records;
using KidMotion.App.Startup;
using KidMotion.App.Pose.Camera;

namespace KidMotion.Bench;

/// <summary>
/// QR reading: decode time per 1280x720 frame, and the camera's frame rate while the scan screen reads it.
///   qr [frames]                          decode time per frame, with a code and without one
///   qr-camera [seconds] [--video PATH]   a video as the camera, the scan screen open, 60 Hz frame loop
///   pairing-window [--shots DIR]         the pairing and classifier screens in the real window, with screenshots
/// </summary>
internal static class PairingBench
{
    /// <summary>
    /// Optional: without this file Frame keeps its flat grey background, so timings from machines
    /// with and without it are taken on different pictures.
    /// </summary>
    private const string Photo = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    /// <summary>
    /// Decode counts a frame as read only if it yields exactly this text. A video already made by
    /// MakeVideo keeps the text it was drawn with.
    /// </summary>
    private const string KioskText = "KIDMOTION-KIOSK:Xb3kQ9wPzL2mTn7RvYc4HsA1";

    public static int Decode(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 200;
        var withCode = new List<double>();
        var without = new List<double>();
        var grey = new List<double>();
        int found = 0;
        for (int i = 0; i < frames; i++)
        {
            using var frame = Frame(i, code: true);
            var rgba = Rgba(frame);
            var t0 = Stopwatch.GetTimestamp();
            var lum = QrCodec.Luminance(rgba, 1280, 720);
            var t1 = Stopwatch.GetTimestamp();
            if (QrCodec.Decode(lum, 1280, 720) == KioskText) found++;
            var t2 = Stopwatch.GetTimestamp();
            grey.Add(Ms(t1 - t0));
            // Counted from t0, so the grey conversion is included, while the time without a code
            // starts after the conversion. Subtract the grey figure before comparing the two.
            withCode.Add(Ms(t2 - t0));
            using var empty = Frame(i, code: false);
            var lum2 = QrCodec.Luminance(Rgba(empty), 1280, 720);
            var t3 = Stopwatch.GetTimestamp();
            QrCodec.Decode(lum2, 1280, 720);
            without.Add(Ms(Stopwatch.GetTimestamp() - t3));
        }
        // the first frames warm the code up
        foreach (var l in new[] { withCode, without, grey }) { l.RemoveRange(0, Math.Min(10, l.Count / 10)); l.Sort(); }
        Console.WriteLine($"1280x720 frames: {frames}; {Environment.ProcessorCount} cores");
        // The found count covers every frame, but the lists have lost their warm-up entries: with
        // 200 frames, min(10, 200 / 10) = 10 are dropped and the medians cover 190.
        Console.WriteLine($"with a code (grey + decode): median {Pct(withCode, 0.5):0.00} ms, p95 {Pct(withCode, 0.95):0.00} ms; read {found}/{frames}");
        Console.WriteLine($"without a code (decode):     median {Pct(without, 0.5):0.00} ms, p95 {Pct(without, 0.95):0.00} ms");
        Console.WriteLine($"grey conversion alone:       median {Pct(grey, 0.5):0.00} ms");
        return 0;
    }

    public static int Camera(string[] args)
    {
        string? video = BenchArgs.Value(args, "--video");
        var rest = BenchArgs.Remove(args, ("--video", 1));
        double seconds = rest.Length > 0 && double.TryParse(rest[0], out double s) ? s : 10;
        video ??= MakeVideo(Path.Combine(Path.GetTempPath(), "kidmotion-qr-bench", "kiosk-code-60fps.avi"));
        var cameraFactory = new OpenCvCameraFactory(_ => null);
        var host = new HeadlessHost(1.0 / 60);
        GVs.ResetForTests();
        ScreenRegistry.RegisterAll(host.Runtime.Scenes);
        // The baseline scene has no QrReader, so the difference between the two phases is what
        // scanning adds.
        host.Runtime.Scenes.Register("Idle", s => s.Root.AddChild("Keep").AddComponent(new CameraWhileShown()));
        var cameraNode = new Node("WebCamSource");
        // The camera node sits outside the scenes because both phases load a new scene and go on
        // using the same camera. It is therefore destroyed by hand at the end.
        host.Runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.Select(PoseSources.Select("video:" + video, host.Runtime.Input, cameraFactory));
        Console.WriteLine($"video {video} as the camera (60 fps, 1280x720), the full pose model running too; {seconds:0} s per phase");
        foreach (var scanning in new[] { false, true })
        {
            host.Runtime.Scenes.LoadNow(scanning ? ScreenNames.QRScanScene : "Idle");
            host.Step();
            // Null in the Idle phase, hence the null checks on the reader further down.
            var reader = host.Runtime.Scenes.Active.Root.GetComponentInChildren<QrReader>();
            int codes = 0;
            if (reader is not null)
            {
                reader.ScanScreen = false;
                // keep reading: every code counts, none is sent
                reader.onDecoded = _ => { codes++; reader.Rearm(); };
            }
            // warm up
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) { host.Step(); Thread.Sleep(16); }
            // Everything gathered during warm-up is discarded here: the queued decode times, the
            // code count and, through a starting value, the pictures read.
            while (reader?.DecodeMilliseconds.TryDequeue(out _) == true) { }
            codes = 0;
            long framesRead = reader?.CameraFramesRead ?? 0;
            int versions = 0, lastVersion = camera.Picture?.Version ?? -1, loops = 0;
            var frameCosts = new List<double>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                frameCosts.Add(Ms(Stopwatch.GetTimestamp() - start));
                loops++;
                var v = camera.Picture?.Version ?? -1;
                // At most one new picture is counted per loop, however many versions went by, so
                // the printed pictures per second cannot exceed the frames per second.
                if (v != lastVersion) { versions++; lastVersion = v; }
                // Sleeps for the rest of a 16.7 ms frame: a step of 5 ms leaves about 11.7 ms. A
                // step that overruns is not caught up later, which is why the measured frame rate
                // is printed too.
                double left = 1000.0 / 60 - Ms(Stopwatch.GetTimestamp() - start);
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            frameCosts.Sort();
            var decodes = reader?.DecodeMilliseconds.ToList() ?? [];
            decodes.Sort();
            Console.WriteLine($"{(scanning ? "scanning" : "not scanning"),-13} camera pictures/s {versions / elapsed,5:0.0}  frames/s {loops / elapsed,5:0.0}" +
                $"  frame cost median {Pct(frameCosts, 0.5):0.00} ms p99 {Pct(frameCosts, 0.99):0.00} ms" +
                (scanning ? $"  pictures read/s {(reader!.CameraFramesRead - framesRead) / elapsed:0.0}  decode median {Pct(decodes, 0.5):0.0} ms  codes read/s {codes / elapsed:0.0}" : ""));
        }
        host.Runtime.Scenes.Active.Root.Destroy();
        cameraNode.Destroy();
        return 0;
    }

    public static int Window(string[] args)
    {
        string dir = BenchArgs.Value(args, "--shots") ?? "pairing-shots";
        var rest = BenchArgs.Remove(args, ("--shots", 1));
        Directory.CreateDirectory(dir);
        var settings = AppSettings.Load(rest);
        using var host = new WindowHost(WindowHostOptions.Parse(rest));
        using var app = AppBootstrap.Start(host.Runtime, settings, ScreenNames.HomeScene);
        GVs.ABLE = true;
        GVs.CURRENT_KID = new Kid { id = 1, full_name = "Na" };
        var picture = Path.Combine(dir, "kiosk-code.png");
        // Written before the loop starts, as the step at frame 200 reads it back from disk.
        using (var frame = Frame(0, code: true)) Cv2.ImWrite(picture, frame);
        // frame -> what to do before the shot of that frame
        var steps = new SortedDictionary<long, (string Name, Action Act)>
        {
            // A step acts at its key and its screenshot follows 50 frames later, so keys must lie
            // more than 50 apart: this one acts at 60 and is shot at 110, before the scan screen
            // loads at 120.
            [60] = ("home-settings", () => host.Runtime.Scenes.Active.Root.GetComponent<SetupController>()?.Show()),
            [120] = ("scan", () => host.Runtime.Scenes.LoadNow(ScreenNames.QRScanScene)),
            [200] = ("scan-picture", () =>
            {
                var reader = host.Runtime.Scenes.Active.Root.GetComponentInChildren<QrReader>()!;
                reader.ScanScreen = false;
                // Replaces the screen's own handler, so the decoded text leads nowhere and the
                // screen is still there for its screenshot.
                reader.onDecoded = _ => { };
                reader.ReadFile(picture);
            }),
            [260] = ("auth", () => { QRDecodeTest.txtResult = "12_47_85"; host.Runtime.Scenes.LoadNow(ScreenNames.AuthScene); }),
            [320] = ("auth-success", () => UiKit.ShowPopup(host.Runtime.Scenes.Active.Root.Find("popupSuccess")!)),
            [380] = ("classifier", () => host.Runtime.Scenes.LoadNow(PoseClassifierScreen.Name)),
        };
        // With the last key at 380 this gives 440, ten frames after the final screenshot at 430.
        long last = steps.Keys.Max() + 60;
        host.BeforeFrame += () =>
        {
            long f = host.FrameCount;
            foreach (var (at, (name, _)) in steps)
                if (f == at + 50) host.Screenshot(Path.Combine(dir, $"{name}.png"));
            if (steps.TryGetValue(f, out var step)) step.Act();
            if (f >= last) host.Stop();
        };
        host.Run();
        return 0;
    }

    // a camera-like frame: the photo as a background, the kiosk code held up at a slight angle
    private static Mat Frame(int i, bool code)
    {
        var frame = new Mat(720, 1280, MatType.CV_8UC3, new Scalar(120, 130, 135));
        if (File.Exists(Photo))
        {
            using var photo = Cv2.ImRead(Photo);
            using var scaled = photo.Resize(new OpenCvSharp.Size(1280, 720));
            scaled.CopyTo(frame);
        }
        if (code)
        {
            var qr = QrCodec.Encode(KioskText, 330, 330);
            using var rgba = Mat.FromPixelData(qr.Height, qr.Width, MatType.CV_8UC4, qr.Pixels);
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            // a little perspective and movement from frame to frame, as a hand holds a phone
            float d = 12 + 8 * MathF.Sin(i * 0.1f), x = 460 + 60 * MathF.Sin(i * 0.05f), y = 180 + 20 * MathF.Cos(i * 0.07f);
            var from = new[] { new Point2f(0, 0), new Point2f(330, 0), new Point2f(330, 330), new Point2f(0, 330) };
            // Corners run in the same order as in the source square. For i = 0, d is 12, x 460 and
            // y 200, which gives (460,200), (790,212), (778,530) and (472,518). Over all i the
            // code stays within x 400 to 850 and y 160 to 530, inside the frame.
            var to = new[] { new Point2f(x, y), new Point2f(x + 330, y + d), new Point2f(x + 330 - d, y + 330), new Point2f(x + d, y + 330 - d) };
            using var m = Cv2.GetPerspectiveTransform(from, to);
            using var warped = new Mat();
            using var mask = new Mat();
            Cv2.WarpPerspective(bgr, warped, m, frame.Size());
            // A white square warped the same way marks the pixels the code covers. Without this
            // mask the black surroundings of the warped picture would overwrite the background.
            using var ones = new Mat(bgr.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpPerspective(ones, mask, m, frame.Size());
            warped.CopyTo(frame, mask);
        }
        using var noise = new Mat(frame.Size(), frame.Type());
        // The noise has the frame's unsigned 8-bit type, so negative samples become 0 and the
        // noise can only brighten a pixel.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(6));
        Cv2.Add(frame, noise, frame);
        return frame;
    }

    private static byte[] Rgba(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        // One copy is enough because a newly allocated Mat stores its rows without gaps: 1280 x
        // 720 x 4 = 3,686,400 bytes.
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private static string MakeVideo(string path)
    {
        // An existing file is reused, so delete it after changing Frame or KioskText. A new one
        // holds 600 frames at 60 per second, 10 seconds in all.
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new VideoWriter(path, FourCC.MJPG, 60, new OpenCvSharp.Size(1280, 720));
        for (int i = 0; i < 600; i++)
        {
            using var frame = Frame(i, code: true);
            writer.Write(frame);
        }
        return path;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Needs a list in ascending order. For 190 values and p = 0.95 it takes index 180; the Min
    /// keeps p = 1 inside the list, and an empty list, as when nothing was decoded, gives NaN.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
