using System.Globalization;
using System.Numerics;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using Raylib_cs;

namespace KidMotion.Engine.Hosting;

/// <summary>How the window host runs: window size, frame rate, and the run-then-screenshot mode for smoke tests.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "KidMotion";
    /// <summary>Frames per second the loop waits for; 0 draws as fast as it can (no wait, no vertical sync).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Stop after this many frames (0 = run until the window is closed).</summary>
    public int Frames { get; set; }

    /// <summary>Saves the canvas as a PNG after the last frame (with <see cref="Frames"/>) or on exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The UI font; by default the first .ttf in Assets/Fonts beside the app.</summary>
    public string? FontPath { get; set; }

    /// <summary>Starts without trying to open the sound device.</summary>
    public bool NoAudio { get; set; }

    /// <summary>Options of the host that take no value.</summary>
    public static readonly IReadOnlyList<string> Flags = ["--no-audio", "--no-draw-cache"];

    /// <summary>Keeps pictures of unchanged parts between frames (off with "--no-draw-cache", to compare).</summary>
    public bool DrawCache { get; set; } = true;

    /// <summary>Reads "--frames N", "--screenshot path", "--width W", "--height H", "--fps N", "--no-audio", "--no-draw-cache"; other arguments are left alone.</summary>
    public static WindowHostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowHostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--frames" when Int(next) is int f: o.Frames = Math.Max(0, f); i++; break;
                case "--screenshot" when next is not null: o.ScreenshotPath = next; i++; break;
                case "--width" when Int(next) is int w: o.Width = Math.Clamp(w, 320, 7680); i++; break;
                case "--height" when Int(next) is int h: o.Height = Math.Clamp(h, 180, 4320); i++; break;
                case "--fps" when Int(next) is int fps: o.TargetFps = Math.Clamp(fps, 0, 1000); i++; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--no-draw-cache": o.DrawCache = false; break;
            }
        }
        return o;
    }

    private static int? Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}

/// <summary>
/// The desktop host: a resizable Raylib window showing the 1920x1080 canvas scaled to fit with
/// letterboxing, drawn at the window's own size. Each displayed frame feeds mouse, wheel, keys and typed text into the runtime's
/// input, then runs the same <see cref="Runtime.Frame"/> as the headless host. One per process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowHostOptions options;
    private RaylibCanvas? canvas;
    private FontSet? fonts;
    private RaylibAudioDevice? audio;
    private readonly Device.PlatformScreenAwake screenAwake = new();
    // set from a signal handler's thread too
    private volatile bool stopRequested;

    public WindowHost(WindowHostOptions? options = null)
    {
        this.options = options ?? new WindowHostOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the glyphs are laid out while the window opens
        var font = FontSet.Prepare(this.options.FontPath ?? FindFont());
        // no multisampling: the window only ever shows the canvas as one upright picture, and with a
        // software renderer four samples a pixel cost a third of the frame
        var flags = ConfigFlags.ResizableWindow;
        if (this.options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(this.options.Width, this.options.Height, this.options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app
        Raylib.SetTargetFPS(this.options.TargetFps);
        fonts = new FontSet(font);
        canvas = new RaylibCanvas(fonts) { KeepsLayers = this.options.DrawCache };
        IAudioDevice device = new SilentAudioDevice();
        if (!this.options.NoAudio)
        {
            // the sound card opens beside the first frames; sounds are heard once it is open
            audio = RaylibAudioDevice.OpenBeside();
            device = audio;
        }
        Runtime = new Runtime(renderer: canvas, audio: device);
        Runtime.Services.Set(this); // so app code can ask the host to stop or take a screenshot
        Runtime.Services.Set<Device.IScreenAwake>(screenAwake);
        clicks = QuickClickWatch.TryStart();
    }

    public Runtime Runtime { get; }

    public WindowHostOptions Options => options;

    /// <summary>Whether unchanged parts are shown from their kept pictures (see <see cref="DrawCache"/>).</summary>
    public bool KeepsLayers
    {
        get => canvas!.KeepsLayers;
        set => canvas!.KeepsLayers = value;
    }

    /// <summary>How often kept pictures were drawn afresh, shown, or skipped for direct drawing (for measurements).</summary>
    public (long Rendered, long Shown, long Direct) LayerCounts => canvas!.LayerCounts;

    /// <summary>Frames whose clear was left out under an opaque backdrop (for measurements).</summary>
    public long ClearsSkipped => canvas!.ClearsSkipped;

    /// <summary>Frames shown so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Called before each frame, after input was read.</summary>
    public event Action? BeforeFrame;

    /// <summary>Shows the window if it was minimised and gives it the focus (call on the main thread).</summary>
    public void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Stop() => stopRequested = true;

    /// <summary>Loads the first screen (when given) and runs frames until the window closes or the frame limit is reached.</summary>
    public void Run(string? firstScene = null)
    {
        Runtime.MakeCurrent();
        if (firstScene is not null) Runtime.Scenes.LoadNow(firstScene);
        while (!stopRequested && !Raylib.WindowShouldClose())
        {
            double dt = Math.Clamp(Raylib.GetFrameTime(), 0, 0.1);
            if (FrameCount == 0) dt = 1.0 / (options.TargetFps > 0 ? options.TargetFps : 60);
            ReadInput();
            Runtime.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            BeforeFrame?.Invoke();
            Runtime.Frame(dt); // drawn straight into the window and shown at its end
            FrameCount++;
            if (options.Frames > 0 && FrameCount >= options.Frames) break;
        }
        if (options.ScreenshotPath is not null) Screenshot(options.ScreenshotPath);
    }

    /// <summary>Saves the last frame as the whole canvas (1920x1080, whatever the window's size) as a PNG.</summary>
    public bool Screenshot(string path)
    {
        Runtime.MakeCurrent();
        bool ok = canvas!.SavePng(path, Runtime.Redraw);
        if (ok) Log.Info($"screenshot saved: {path}");
        else Log.Error($"screenshot could not be saved: {path}");
        return ok;
    }

    /// <summary>Where the canvas sits in the window: scale and top-left offset in window pixels.</summary>
    public static (float Scale, Vector2 Offset) Letterbox(int windowW, int windowH)
    {
        float scale = MathF.Min(windowW / (float)RaylibCanvas.CanvasWidth, windowH / (float)RaylibCanvas.CanvasHeight);
        var offset = new Vector2((windowW - RaylibCanvas.CanvasWidth * scale) / 2, (windowH - RaylibCanvas.CanvasHeight * scale) / 2);
        return (scale, offset);
    }

    /// <summary>Window pixel to canvas point (origin at the centre, y up).</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int windowW, int windowH)
    {
        var (scale, offset) = Letterbox(windowW, windowH);
        var px = (window - offset) / MathF.Max(scale, 1e-6f);
        return new Vector2(px.X - RaylibCanvas.CanvasWidth / 2f, RaylibCanvas.CanvasHeight / 2f - px.Y);
    }

    private void ReadInput()
    {
        var input = Runtime.Input;
        var mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            mouse = Raylib.GetTouchPosition(0);
            down = true;
        }
        var pointer = WindowToCanvas(mouse, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.SetPointer(pointer, down);
        if (QuickClick(down))
        {
            // a click the polled state never showed: down and up now, which the input counts as a tap
            input.SetPointer(pointer, true);
            input.SetPointer(pointer, false);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        keyDown.Clear();
        keyTapped.Clear();
        foreach (var (rk, k) in KeyMap)
        {
            if (Raylib.IsKeyDown(rk)) keyDown.Add(k);
            else if (Raylib.IsKeyPressed(rk)) keyTapped.Add(k);
        }
        foreach (var k in AllKeys)
        {
            // a press and release between two frames still counts
            if (keyTapped.Contains(k) && !keyDown.Contains(k)) { input.SetKey(k, true); input.SetKey(k, false); }
            else input.SetKey(k, keyDown.Contains(k));
        }
        var sb = new System.Text.StringBuilder();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) sb.Append(char.ConvertFromUtf32(cp));
        if (sb.Length > 0) input.AddText(sb.ToString());
        if (Raylib.IsFileDropped())
            foreach (var path in Raylib.GetDroppedFiles()) input.AddDroppedFile(path);
    }

    private QuickClickWatch? clicks;
    private bool heldRaw;
    private bool polledWhileHeld;

    /// <summary>
    /// Whether a press and its release both came while the window library's polls saw the button
    /// up: the window library keeps states, not events, so such a click is gone from it.
    /// </summary>
    private bool QuickClick(bool polledDown)
    {
        if (clicks is null) return false;
        bool whole = false;
        foreach (bool press in clicks.Read())
        {
            if (press)
            {
                heldRaw = true;
                polledWhileHeld = false;
            }
            else
            {
                if (heldRaw && !polledWhileHeld && !polledDown && Raylib.IsCursorOnScreen()) whole = true;
                heldRaw = false;
            }
        }
        if (heldRaw && polledDown) polledWhileHeld = true;
        return whole;
    }

    private static string? FindFont()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        if (!Directory.Exists(dir)) return null;
        return Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    private static readonly (KeyboardKey, Key)[] KeyMap = BuildKeyMap();
    private static readonly Key[] AllKeys = KeyMap.Select(m => m.Item2).Distinct().ToArray();
    private readonly HashSet<Key> keyDown = new();
    private readonly HashSet<Key> keyTapped = new();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        });
        return map.ToArray();
    }

    public void Dispose()
    {
        canvas?.Dispose();
        canvas = null;
        fonts?.Dispose();
        fonts = null;
        audio?.Dispose();
        audio = null;
        screenAwake.Dispose();
        clicks?.Dispose();
        clicks = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
