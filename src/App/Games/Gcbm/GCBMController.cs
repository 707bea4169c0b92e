using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Results;

namespace KidMotion.App.Games.Gcbm;

/// <summary>
/// The jumping game: waits for the child to stand in frame, takes a first jump to start, then
/// turns each frame's body rise into lift for the character while obstacles and bonuses scroll by.
/// </summary>
public class GCBMController : Component
{
    public static GCBMController? Instance { get => AppState.Live<GCBMController>(); set => AppState.SetLive(value); }

    /// <summary>Only the phone build turns the tracker's points around; this desktop build never does.</summary>
    public static bool IsIosBuild => false;

    public PointListAnnotation? pointListAnnotation;
    public Node? alert;
    public Node? itemGroup;
    public Node? moo;
    public Node? firstJump;
    public Node? goBottom;
    public ButController[] listButs = Array.Empty<ButController>();
    public BonusItemController[] listBonus = Array.Empty<BonusItemController>();
    public Label? txtPoint;
    public int point;
    public Node? popupFinish => results?.popupFinish;
    public Label? txtScore => results?.txtScore;
    public Label? txtHighScore => results?.txtHighScore;
    public int[] bodys = { 11, 12, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32 };
    public List<Vector2> oldDatas = new();
    public float _width = 1920;
    public float _height = 1080;
    public bool inFrame;
    public bool started;
    public bool show;
    public bool playing;
    public float jumpHight;
    public int inFrameCount;
    public bool isProteced;
    public bool infinity;
    public int multiply = 1;
    public Node? iconChallenge;
    public Node? popupChallenge => results?.popupChallenge;
    public Label? pointChallenge => results?.pointChallenge;
    public Button? closeButton;
    public Node? popupConfirm => results?.popupConfirm;
    public float newHeight = -1000;

    /// <summary>The game music (the scene's own sound).</summary>
    public SoundSource? music;

    /// <summary>The shared end of game: popups, best score, posts, leaving.</summary>
    public GameResults? results;

    /// <summary>
    /// When two children play side by side: the middle and width of this child's zone (canvas units),
    /// where this child must stand. A width of 0 is the whole picture, one child.
    /// </summary>
    public float zoneCenter, zoneWidth;

    /// <summary>This game's own chance (gaps, bonuses); unset, the runtime's.</summary>
    public GcbmRandom? random;

    /// <summary>When set, the game's end goes here instead of to <see cref="results"/>: two children's results go out together.</summary>
    public Action<GCBMController>? onEnded;

    /// <summary>What ended the game, once it has.</summary>
    public string? Reason { get; private set; }

    /// <summary>This game's bonus generator (the one on its item group).</summary>
    public BonusController? Bonuses => itemGroup?.GetComponent<BonusController>() ?? BonusController.Instance;

    public bool IsProteced { get => isProteced; set => isProteced = value; }
    public bool Infinity { get => infinity; set => infinity = value; }
    public int Multiply { get => multiply; set => multiply = value; }

    /// <summary>True once a finishing obstacle check has ended the game.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Seconds with nobody seen during play after which the obstacles' finish tests run without
    /// the child: the calf sinks out of play and the game ends instead of waiting forever.
    /// </summary>
    public const double NobodyGrace = 10;

    /// <summary>The scene's choice of <see cref="NobodyGrace"/>.</summary>
    public double nobodyGrace = NobodyGrace;

    private double lastSeen;
    // when the obstacles began to move and when the game ended: the record's seconds played
    private double startedAt = -1, endedAt = -1;

    /// <summary>Whole seconds from the obstacles' start to the end (so far, while playing); the server weighs the score against it.</summary>
    public int PlayedSeconds => startedAt < 0 ? 0 : (int)Math.Ceiling((endedAt >= 0 ? endedAt : Runtime.Clock.Time) - startedAt);

    /// <summary>The record of this game so far (seconds played).</summary>
    public GCBMPointModel Record() => new() { time = PlayedSeconds };

    /// <summary>Clock time of the last usable result the game read.</summary>
    public double LastSeen => lastSeen;

    /// <summary>Landmarks further out than this are tracker noise, not a body.</summary>
    public const float AbsurdCoordinate = BodyFrame.AbsurdCoordinate;

    protected override void Awake()
    {
        Instance = this;
        music ??= Node.GetComponent<SoundSource>();
        results ??= Node.GetComponent<GameResults>();
        if (itemGroup is not null)
        {
            if (listButs.Length == 0) listButs = itemGroup.GetComponentsInChildren<ButController>().ToArray();
            if (listBonus.Length == 0) listBonus = itemGroup.GetComponentsInChildren<BonusItemController>().ToArray();
            // the items reach this game, not whichever game announced itself last
            foreach (var but in listButs) but.game ??= this;
            foreach (var bonus in listBonus) bonus.game ??= this;
            if (itemGroup.GetComponent<BonusController>() is { } generator) generator.game ??= this;
        }
    }

    protected override void Start() => StartSequence(StartSteps());

    protected override void OnDestroy()
    {
        if (pointListAnnotation is not null && pointListAnnotation.handleData == (Action<List<Vector2>>)HandlePoints)
            pointListAnnotation.handleData = null;
        if (Instance == this) Instance = null;
    }

    // the character's own propeller first: the static one may still name another screen's
    private PropellerController? Propeller => moo?.GetComponentInChildren<PropellerController>() ?? PropellerController.Instance;

    private IEnumerator<Wait?> StartSteps()
    {
        results?.Prepare(closeButton, iconChallenge);
        // the real window; one that is still being made reports a square
        float screenW = Runtime.WindowSize.X, screenH = Runtime.WindowSize.Y;
        Log.Info($"width {screenW}");
        Log.Info($"height {screenH}");
        while (screenW == screenH)
        {
            yield return Wait.Frame;
            (screenW, screenH) = (Runtime.WindowSize.X, Runtime.WindowSize.Y);
        }
        _width = MathF.Min(1920, _height * screenW / screenH);
        Log.Info($"_width {_width}");
        Log.Info($"_height {_height}");
        if (pointListAnnotation is not null) pointListAnnotation.handleData = HandlePoints;
        yield return Wait.Seconds(1);
    }

    /// <summary>Leaving a challenge game ends the turn with the score reached so far.</summary>
    public void LeaveChallenge()
    {
        Finished = true;
        if (pointListAnnotation is not null) pointListAnnotation.handleData = null;
        StopPlay();
        if (endedAt < 0) endedAt = Runtime.Clock.Time;
        results?.LeaveChallenge(Record(), point);
    }

    /// <summary>Stops the game without a result: a child who never took off while the other child's flight ended.</summary>
    public void Abandon()
    {
        Finished = true;
        if (pointListAnnotation is not null && pointListAnnotation.handleData == (Action<List<Vector2>>)HandlePoints)
            pointListAnnotation.handleData = null;
        StopPlay();
    }

    /// <summary>Sinks the character to the bottom at 200 units per second on average.</summary>
    public void GoDown()
    {
        if (moo is null) return;
        newHeight = -1000;
        moo.KillTweens();
        moo.MoveLocalY(-540, (moo.Y + 540) / 200);
    }

    /// <summary>How far the jump set rose since the previous frame; a spike over 200 counts as 0.</summary>
    public float GetDistance(List<Vector2> points)
    {
        if (oldDatas.Count == 0)
        {
            oldDatas = points;
            return 0;
        }
        float sum = 0;
        foreach (int i in bodys) sum += points[i].Y - oldDatas[i].Y;
        float d = sum / 5.5f;
        return d > 200 ? 0 : d;
    }

    /// <summary>Head and feet in the picture; once found, only loose bounds are kept.</summary>
    public bool CheckInside(List<Vector2> points) =>
        BodyFrame.CheckInside(zoneWidth > 0 ? BodyFrame.Shifted(points, -zoneCenter) : points, _height, inFrame);

    /// <summary>Turns the points around (180°), in place.</summary>
    public void MirrorData(List<Vector2> points) => BodyFrame.MirrorData(points);

    public void ShowProtected(bool on) => moo?.FindChild("sheild")?.SetActive(on);

    public void ShowInfinity(bool on)
    {
        var look = moo?.FindChild("infinity_protected");
        if (look is null) return;
        look.SetActive(on);
        if (on) After(9, () => look.SetActive(false));
    }

    /// <summary>A frame the game can read: 33 landmarks with sane coordinates. Anything else is skipped whole.</summary>
    public static bool IsUsable(List<Vector2>? points) => BodyFrame.IsUsable(points);

    /// <summary>The tracker's hook: one call per displayed pose result.</summary>
    public void HandlePoints(List<Vector2> points)
    {
        if (Finished || !IsUsable(points)) return;
        lastSeen = Runtime.Clock.Time;
        if (IsIosBuild) MirrorData(points);

        if (!CheckInside(points))
        {
            alert?.SetActive(true);
            inFrameCount = 0;
            if (!playing) return;
        }
        else
        {
            inFrameCount++;
            if (inFrameCount < 4) return;
            inFrame = true;
            alert?.SetActive(false);

            if (!StartingJump(points)) return;
            ShowStep();
            if (!playing) return;
            JumpControl(points);
        }

        CheckItems(points);
    }

    // True when play may go on this frame; false while the first jump is still awaited.
    private bool StartingJump(List<Vector2> points)
    {
        if (jumpHight >= 80)
        {
            if (!started)
            {
                started = true;
                jumpHight = 0;
            }
            return true;
        }
        if (started) return true;
        moo?.SetActive(true);
        firstJump?.SetActive(true);
        goBottom?.SetActive(true);
        float d = GetDistance(points);
        jumpHight += d;
        if (d < 0) jumpHight = 0;
        return false;
    }

    protected override void Update()
    {
        if (!playing || Finished || Runtime.Clock.Time - lastSeen < nobodyGrace) return;
        // nobody in the picture for a while: only the finish tests, no scoring and no bonuses
        if (moo is null) return;
        for (int i = 0; i < listButs.Length; i++)
        {
            if (!listButs[i].CheckFinish(moo.X, moo.Y)) continue;
            Log.Info($"Finish with item {i} (nobody in the picture)");
            EndWith(moo.Y < ButController.Floor ? EndReasons.Nobody : ReasonAt(moo.Y));
            return;
        }
    }

    private void ShowStep()
    {
        if (show) return;
        music?.Play();
        show = true;
        itemGroup?.SetActive(true);
        startedAt = Runtime.Clock.Time;
        goBottom?.MoveLocalY(-506, 1).OnComplete(() =>
        {
            playing = true;
            lastSeen = Runtime.Clock.Time;
            GoDown();
        });
        moo?.MoveLocalY(145, 0.3f);
        var propeller = Propeller;
        propeller?.Play();
        firstJump?.SetActive(false);
        propeller?.Node.GetComponent<SoundSource>()?.Play();
    }

    private void JumpControl(List<Vector2> points)
    {
        float d = GetDistance(points);
        if (d > 0) jumpHight += d;
        if (d < 0 && jumpHight > 0)
        {
            if (jumpHight > 20 && moo is not null)
            {
                moo.KillTweens();
                if (newHeight == -1000) newHeight = moo.Y;
                newHeight += jumpHight;
                moo.MoveLocalY(newHeight, MathF.Max(0, (newHeight - moo.Y) / 400)).OnComplete(GoDown);
            }
            jumpHight = 0;
        }
    }

    private void CheckItems(List<Vector2> points)
    {
        if (!playing || moo is null) return;
        float x = moo.X, y = moo.Y;
        for (int i = 0; i < listButs.Length; i++)
        {
            if (listButs[i].CheckFinish(x, y))
            {
                Log.Info("Finish with item " + i);
                EndWith(ReasonAt(y));
                if (pointListAnnotation is not null) pointListAnnotation.handleData = null;
                return;
            }
            if (txtPoint is not null) txtPoint.Text = point.ToString();
            point += listButs[i].GetPoint() * multiply;
        }
        foreach (var bonus in listBonus) bonus.CheckCollect(x, y);
        oldDatas = points;
    }

    /// <summary>What ended a game whose character is at height <paramref name="y"/> when an obstacle's finish test said so.</summary>
    public static string ReasonAt(float y) =>
        y > ButController.Ceiling ? EndReasons.TooHigh : y < ButController.Floor ? EndReasons.Fall : EndReasons.Pipe;

    private void EndWith(string reason)
    {
        Reason ??= reason;
        if (results is not null) results.reason ??= reason;
        OnFinish();
    }

    /// <summary>Game end: everything stops, then the network decides how the result goes out. Also the offline panel's retry.</summary>
    public void OnFinish()
    {
        Finished = true;
        if (endedAt < 0) endedAt = Runtime.Clock.Time;
        if (pointListAnnotation is not null) pointListAnnotation.handleData = null;
        Propeller?.Node.GetComponent<SoundSource>()?.Stop();
        moo?.GetComponent<SoundSource>()?.Play();
        music?.Stop();
        StopMotion();
        // the hit is shown once, before any result (a retry of the end does not bump again)
        if (moo?.GetComponent<HitShow>() is { Plays: 0 } hit) hit.Play();
        if (onEnded is not null)
        {
            onEnded(this);
            return;
        }
        NET.NetWorkIsAvailable(OnNetwork);
    }

    // leaving mid-game stops the sounds too, without the crash
    private void StopPlay()
    {
        Propeller?.Node.GetComponent<SoundSource>()?.Stop();
        music?.Stop();
        StopMotion();
    }

    private void StopMotion()
    {
        moo?.KillTweens();
        foreach (var but in listButs) but.Node.KillTweens();
        (itemGroup?.GetComponent<BonusController>() ?? BonusController.Instance)?.Stop();
    }

    private void OnNetwork(bool available) => results?.OnNetwork(available, point, Record(), OnFinish);
}
