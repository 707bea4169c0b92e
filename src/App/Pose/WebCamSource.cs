using System.Numerics;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>
/// The camera source that lives across screens (its node is kept across loads). It owns the pose
/// source made from the selected kind (<see cref="Select"/>), polls it once per frame while
/// playing, and keeps the newest result for the screen's <see cref="PointListAnnotation"/>.
/// It can also record every result (F9 toggles, or <see cref="StartRecording"/>).
/// </summary>
public sealed class WebCamSource : Component
{
    public const string NotSelectedMessage = "Cannot initialize WebCamTexture because WebCamDevice is not selected";
    public const int DefaultWidth = 1280;
    public const Key RecordKey = Key.F9;

    private PoseSelection? selection;
    private Task<PoseSelection>? choosing;
    private IPoseSource? source;
    private bool playing;
    private List<Vector2>? latest, latestSecond;
    private int players = 1;

    /// <summary>The one camera source, set when it is created.</summary>
    public static WebCamSource? Instance { get => AppState.Live<WebCamSource>(); private set => AppState.SetLive(value); }

    /// <summary>Wanted picture width in pixels.</summary>
    public int preferredWidth = DefaultWidth;

    /// <summary>Where F9 puts new recordings; null disables the key.</summary>
    public string? RecordingFolder { get; set; }

    public PoseSelection? Selected => selection;
    public IPoseSource? Source => source;
    public bool IsPlaying => playing && source is not null;

    /// <summary>The picture behind the games (camera image), when the source has one.</summary>
    public Bitmap? Picture => source?.Picture;

    /// <summary>Why nothing is seen, for the screen: no selection, or the source's own problem.</summary>
    public string? Problem => selection is null ? NotSelectedMessage : source?.Problem;

    /// <summary>The newest result and the frame it arrived in (<see cref="LatestFrame"/>); nobody seen gives no result.</summary>
    public IReadOnlyList<Vector2>? LatestPoints => latest;
    public long LatestFrame { get; private set; } = -1;
    public double LatestTime { get; private set; } = double.NegativeInfinity;

    public PoseRecorder? Recorder { get; private set; }

    /// <summary>
    /// 1, or 2 for a game of two children side by side: the source then follows one child in each half of
    /// the picture (when it can: <see cref="ITwoPlayerPoseSource"/>), and player 1's results come through
    /// <see cref="LatestPointsOf"/>. Kept across new sources until set back to 1.
    /// </summary>
    public int Players
    {
        get => players;
        set
        {
            players = Math.Clamp(value, 1, 2);
            latestSecond = null;
            if (source is ITwoPlayerPoseSource two) two.Players = players;
        }
    }

    /// <summary>True when the current source can follow two children.</summary>
    public bool CanFollowTwo => source is ITwoPlayerPoseSource;

    /// <summary>The newest result of <paramref name="player"/> (0 or 1); nobody seen gives no result.</summary>
    public IReadOnlyList<Vector2>? LatestPointsOf(int player) => player == 0 ? latest : player == 1 ? latestSecond : null;

    /// <summary>The frame the newest result of <paramref name="player"/> arrived in.</summary>
    public long LatestFrameOf(int player) => player == 0 ? LatestFrame : player == 1 ? LatestSecondFrame : -1;

    private long LatestSecondFrame { get; set; } = -1;

    protected override void Awake()
    {
        Instance = this;
        // navigation plays the source as a game opens and stops it as the game goes
        AppState.Current.CameraSwitch = Switch;
    }

    protected override void OnDestroy()
    {
        Stop();
        StopRecording();
        if (Instance == this)
        {
            Instance = null;
            AppState.Current.CameraSwitch = null;
        }
    }

    private static void Switch(int players)
    {
        if (Instance is not { } camera) return;
        if (players == 0)
        {
            camera.Stop();
            return;
        }
        camera.Players = players;
        try
        {
            camera.InitializeWebCamTexture();
        }
        catch (InvalidOperationException e)
        {
            // no camera chosen: the game still opens and shows that nobody is seen
            Log.Error(e.Message);
        }
    }

    /// <summary>Chooses the kind of source the next <see cref="InitializeWebCamTexture"/> makes.</summary>
    public void Select(PoseSelection? chosen)
    {
        // a choice still being made is overtaken: what it opens is let go once it is done
        choosing?.ContinueWith(t => t.Result.Dispose(), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        choosing = null;
        selection = chosen;
    }

    /// <summary>
    /// Selects <paramref name="standIn"/> now and what <paramref name="choice"/> answers once it is
    /// done (opening a camera and loading its model take a while, and the first frames should not
    /// wait for them). A source made from the stand-in meanwhile is replaced, and plays on if it played.
    /// </summary>
    public void SelectWhenReady(Task<PoseSelection> choice, PoseSelection standIn)
    {
        Select(standIn);
        choosing = choice;
    }

    /// <summary>True while the choice given to <see cref="SelectWhenReady"/> is still being made.</summary>
    public bool IsChoosing => choosing is not null;

    private void TakeChoice(Task<PoseSelection> done)
    {
        choosing = null;
        var standIn = selection;
        if (done.IsCompletedSuccessfully) selection = done.Result;
        else
        {
            string why = done.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Error($"pose source: choosing failed: {why}");
            selection = new PoseSelection("camera", why, _ => new UnavailablePoseSource("camera", why));
        }
        bool wasPlaying = playing;
        if (source is not null)
        {
            InitializeWebCamTexture();
            if (wasPlaying) Play();
        }
        standIn?.Dispose();
    }

    /// <summary>
    /// Stops the current picture, then makes a new source for the selected kind at the preferred
    /// width, without starting it. Throws when nothing is selected.
    /// </summary>
    public void InitializeWebCamTexture()
    {
        Stop();
        if (selection is null) throw new InvalidOperationException(NotSelectedMessage);
        source = selection.Create(preferredWidth);
        if (source is ITwoPlayerPoseSource two) two.Players = players;
    }

    /// <summary>Starts delivering results from the current source.</summary>
    public void Play()
    {
        if (source is null || playing) return;
        playing = true;
        if (source is IStartablePoseSource startable) startable.Start();
    }

    /// <summary>Makes sure results flow: initialises when there is no source yet, then plays. False when nothing is selected.</summary>
    public bool EnsurePlaying()
    {
        if (source is null)
        {
            if (selection is null) return false;
            InitializeWebCamTexture();
        }
        Play();
        return true;
    }

    /// <summary>Stops the picture and releases the source.</summary>
    public void Stop()
    {
        playing = false;
        latest = null;
        latestSecond = null;
        var old = source;
        source = null;
        if (old is null) return;
        try
        {
            old.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"pose source {old.Name} failed to stop: {e.Message}");
        }
    }

    public void StartRecording(string path)
    {
        StopRecording();
        try
        {
            Recorder = new PoseRecorder(path);
            Log.Info($"recording pose frames to {Recorder.FilePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot record to {path}: {e.Message}");
        }
    }

    public void StopRecording()
    {
        if (Recorder is null) return;
        Log.Info($"recorded {Recorder.FramesWritten} pose frames to {Recorder.FilePath}");
        Recorder.Dispose();
        Recorder = null;
    }

    protected override void Update()
    {
        if (choosing is { IsCompleted: true } done) TakeChoice(done);
        if (Runtime.Input.WasPressed(RecordKey) && RecordingFolder is not null)
        {
            if (Recorder is null) StartRecording(Path.Combine(RecordingFolder, $"session-{DateTime.Now:yyyyMMdd-HHmmss}.jsonl"));
            else StopRecording();
        }

        if (!playing || source is null) return;
        List<Vector2>? points;
        try
        {
            points = source.Poll(Runtime.Clock.Time);
        }
        catch (Exception e)
        {
            Log.Error($"pose source {source.Name} failed: {e.Message}");
            return;
        }
        if (points is null && source.Problem is { } problem && selection?.FallBack(problem) is { } replacement)
        {
            // e.g. the camera stopped delivering in auto mode: carry on with the simulated body
            Log.Warn($"pose source {source.Name}: {problem}; switching to {replacement.Kind}");
            var old = selection;
            Select(replacement);
            InitializeWebCamTexture();
            Play();
            old.Dispose();
            return;
        }
        List<Vector2>? second = null;
        if (players > 1 && source is ITwoPlayerPoseSource two)
        {
            try
            {
                second = two.PollPlayer(1);
            }
            catch (Exception e)
            {
                Log.Error($"pose source {source.Name} failed on the second child: {e.Message}");
            }
        }
        if (points is not null)
        {
            latest = points;
            LatestFrame = Runtime.Clock.FrameCount;
            LatestTime = Runtime.Clock.Time;
        }
        if (second is not null)
        {
            latestSecond = second;
            LatestSecondFrame = Runtime.Clock.FrameCount;
        }
        Recorder?.Write(Runtime.Clock.Time, points, second);
    }
}
