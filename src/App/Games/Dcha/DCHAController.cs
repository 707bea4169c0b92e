using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.Engine;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Ui;
using KidMotion.App.Results;

namespace KidMotion.App.Games.Dcha;

/// <summary>
/// The touch game: once the child stands in frame and the lead-in has run, targets pop up left
/// and right of them against the clock; hands and feet touch them. Viruses score and fill the
/// level bar, clocks add time, bombs cost points and end the game when the score would go below 0.
/// </summary>
public class DCHAController : Component
{
    /// <summary>Only the phone build turns the tracker's points around; this desktop build never does.</summary>
    public static bool IsIosBuild => false;

    public PointListAnnotation? pointListAnnotation;
    public Node? alert;
    /// <summary>[0] VIRUT1, [1] VIRUT2, [2] TIME, [3] BOMB; each is reused for every spawn of its kind.</summary>
    public TimerController[] items = Array.Empty<TimerController>();
    /// <summary>Targets on screen, oldest first.</summary>
    public List<TimerController> itemQueue = new(8);
    public Label? txtPoint;
    public int point;
    public LevelController? levelController;
    public Node? popupFinish => results?.popupFinish;
    public Label? txtScore => results?.txtScore;
    public Label? txtHighScore => results?.txtHighScore;
    public int level = 1;
    public int[] leftHands = { 15, 17, 19, 21 };
    public int[] rightHands = { 16, 18, 20, 22 };
    public int[] leftFoot = { 27, 29, 31 };
    public int[] rightFoot = { 28, 30, 32 };
    /// <summary>Both hands and both feet: the points that touch.</summary>
    public int[] all = { 15, 17, 19, 21, 16, 18, 20, 22, 27, 29, 31, 28, 30, 32 };
    public List<Vector2> oldDatas = new();
    public float _width = 1920;
    public float _height = 1080;
    public bool inFrame;
    public int inFrameCount;
    public Node? iconChallenge;
    public Node? popupChallenge => results?.popupChallenge;
    public Label? pointChallenge => results?.pointChallenge;
    public Button? closeButton;
    public Node? popupConfirm => results?.popupConfirm;
    public int generatorCount;
    public int[] tryCount = new int[4];

    /// <summary>The game clock and the lead-in of this screen.</summary>
    public CountDownController? countDown;
    public Fade321? fade321;
    /// <summary>The scene's own sound (the game music).</summary>
    public SoundSource? music;
    /// <summary>Played once when the game ends.</summary>
    public SoundSource? endSound;
    /// <summary>The shared end of game: popups, best score, posts, leaving.</summary>
    public GameResults? results;
    /// <summary>Where the spawn places come from; the runtime's <see cref="GameRandom"/> unless set.</summary>
    public GameRandom? random;

    /// <summary>A touch counts when a hand or foot point is closer than this to the target.</summary>
    public const float TouchRadius = 180;
    /// <summary>Spawns keep this far from queued targets, and (for the first tries) from the hands and feet.</summary>
    public const float TargetSpacing = 400, BodySpacing = 200;
    public const int GiveUpTries = 40, BodyTries = 19;

    /// <summary>True once the game has ended (by the clock or by a bomb).</summary>
    public bool Finished { get; private set; }

    /// <summary>True from the first frame of the lead-in.</summary>
    public bool LeadInStarted { get; private set; }

    /// <summary>Clock time of the last usable result the game read.</summary>
    public double LastSeen { get; private set; }

    /// <summary>
    /// When two children play side by side: the middle and width of this child's zone (canvas units);
    /// targets come only there. A width of 0 is the whole screen, one child.
    /// </summary>
    public float zoneCenter, zoneWidth;

    /// <summary>False for the second child of two, who shares the first one's clock and lead-in.</summary>
    public bool ownsClock = true;

    /// <summary>Called when the clock runs out instead of ending this game alone (two children end together).</summary>
    public Action? onTimeUp;

    /// <summary>When set, the game's end goes here (score and record) instead of to <see cref="results"/>: two children's results go out together.</summary>
    public Action<DCHAController>? onEnded;

    /// <summary>Times <see cref="OnFinish"/> ran.</summary>
    public int FinishCount { get; private set; }

    private Sequence? spawnLoop;
    private Action<List<Vector2>>? handler;
    private Action<TYPE, bool>? itemComplete;

    protected override void Awake()
    {
        music ??= Node.GetComponent<SoundSource>();
        results ??= Node.GetComponent<GameResults>();
        countDown ??= CountDownController.Instance;
        fade321 ??= ownsClock ? Fade321.Instance : null;
        random ??= GameRandom.Of(Runtime);
        handler = HandlePoints;
        itemComplete = EventItemComplete;
    }

    protected override void Start() => StartSequence(StartSteps());

    protected override void OnDestroy()
    {
        if (pointListAnnotation is not null && pointListAnnotation.handleData == handler)
            pointListAnnotation.handleData = null;
    }

    private IEnumerator<Wait?> StartSteps()
    {
        results?.Prepare(closeButton, iconChallenge);
        float screenW = SceneManager.CanvasWidth, screenH = SceneManager.CanvasHeight;
        while (screenW == 0 || screenH == 0 || screenW == screenH)
        {
            yield return Wait.Frame;
            screenW = SceneManager.CanvasWidth;
            screenH = SceneManager.CanvasHeight;
        }
        Log.Info($"width {screenW}");
        Log.Info($"height {screenH}");
        _width = MathF.Min(1700, _height * screenW / screenH);
        Log.Info($"_width {_width}");
        Log.Info($"_height {_height}");
        if (pointListAnnotation is not null) pointListAnnotation.handleData = handler;
        if (countDown is not null && ownsClock) countDown.onFinish = onTimeUp ?? (() => EndWith(EndReasons.TimeUp));
        foreach (var item in items) item.onConplate = itemComplete;
        yield return Wait.Seconds(1);
        spawnLoop = StartSequence(SpawnLoop());
    }

    /// <summary>Leaving a challenge game ends the turn with the score reached so far.</summary>
    public void LeaveChallenge()
    {
        Finished = true;
        StopPlay();
        countDown?.Stop();
        results?.LeaveChallenge(Record(), point);
    }

    /// <summary>The record of this game so far (seconds on the clock, level).</summary>
    public DCHAPointModel Record() => new(countDown?.countTime ?? 0, level);

    /// <summary>Head and feet in the picture; once found, only loose bounds are kept.</summary>
    public bool CheckInside(List<Vector2> points) =>
        BodyFrame.CheckInside(zoneWidth > 0 ? BodyFrame.Shifted(points, -zoneCenter) : points, _height, inFrame);

    /// <summary>Turns the points around (180°), in place.</summary>
    public void MirrorData(List<Vector2> points) => BodyFrame.MirrorData(points);

    /// <summary>The tracker's hook: one call per displayed pose result.</summary>
    public void HandlePoints(List<Vector2> points)
    {
        if (Finished || !BodyFrame.IsUsable(points)) return;
        LastSeen = Runtime.Clock.Time;
        if (IsIosBuild) MirrorData(points);

        if (!CheckInside(points))
        {
            alert?.SetActive(true);
            inFrameCount = 0;
            return;
        }
        inFrameCount++;
        if (inFrameCount < 4) return;
        if (!inFrame)
        {
            if (!LeadInStarted)
            {
                LeadInStarted = true;
                music?.Play();
            }
            if (fade321 is not null) fade321.Play(LeadInDone);
            // the second of two children starts with the first one's clock
            else if (ownsClock || countDown is { IsRunning: true }) LeadInDone();
        }
        alert?.SetActive(false);

        for (int i = itemQueue.Count - 1; i >= 0 && !Finished; i--)
        {
            if (i >= itemQueue.Count) continue;
            var item = itemQueue[i];
            if (!Touches(points, item.Node.X, item.Node.Y)) continue;
            // the label says what this touch scored, before a level-up changes the values
            var text = GetText(item.type);
            ProcessPoint(item.type);
            item.Stop(text);
            itemQueue.RemoveAt(i);
        }
        oldDatas = points;
    }

    private void LeadInDone()
    {
        // the second of two children may find the clock already running
        if (countDown is { IsRunning: false }) countDown.Play();
        inFrame = true;
    }

    private bool Touches(List<Vector2> points, float x, float y)
    {
        var target = new Vector2(x, y);
        foreach (int i in all)
            if (Vector2.Distance(points[i], target) < TouchRadius) return true;
        return false;
    }

    /// <summary>Scores a touch of a <paramref name="type"/> target at the current level.</summary>
    public void ProcessPoint(TYPE type)
    {
        int value = LevelValue(level);
        switch (type)
        {
            case TYPE.VIRUT1:
            case TYPE.VIRUT2:
                point += value;
                levelController?.AddPoint(value);
                if (level < 3 && levelController is not null && levelController.CheckLevelUp())
                {
                    level++;
                    levelController.ChangeLevel(level);
                }
                break;
            case TYPE.TIME:
                if (countDown is not null) countDown.time += 5;
                break;
            case TYPE.BOMB:
                point -= value;
                levelController?.ResetPoint();
                break;
        }
        if (point < 0)
        {
            point = 0;
            EndWith(EndReasons.Bomb);
        }
        if (txtPoint is not null) txtPoint.Text = point.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What a touch of a target is worth at a level: 2, 4 or 6.</summary>
    public static int LevelValue(int level) => level switch { 1 => 2, 2 => 4, _ => 6 };

    /// <summary>Seconds a target lives at a level.</summary>
    public static float Lifetime(int level) => level switch { 1 => 4, 2 => 3, _ => 2 };

    /// <summary>The label a hit shows.</summary>
    public string GetText(TYPE type) => type switch
    {
        TYPE.VIRUT1 or TYPE.VIRUT2 => Texts[level - 1, 0],
        TYPE.BOMB => Texts[level - 1, 1],
        TYPE.TIME => "+5s",
        _ => "",
    };

    private static readonly string[,] Texts = { { "+2", "-2" }, { "+4", "-4" }, { "+6", "-6" } };

    /// <summary>A target's ring ran out: a virus missed empties the bar; the score stays.</summary>
    public void EventItemComplete(TYPE type, bool completed)
    {
        if (type is TYPE.VIRUT1 or TYPE.VIRUT2) levelController?.ResetPoint();
        Log.Info("Complete " + type + " - " + completed);
        for (int i = itemQueue.Count - 1; i >= 0; i--)
        {
            if (itemQueue[i].type != type) continue;
            itemQueue.RemoveAt(i);
            break;
        }
    }

    private IEnumerator<Wait?> SpawnLoop()
    {
        while (true)
        {
            if (inFrame) SpawnStep();
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>One step of the spawn loop: viruses by the level's rule, a clock every 15 steps, bombs by level.</summary>
    public void SpawnStep()
    {
        generatorCount++;
        int viruses = 0;
        TYPE newestVirus = TYPE.NONE;
        foreach (var item in itemQueue)
        {
            if (item.type is not (TYPE.VIRUT1 or TYPE.VIRUT2)) continue;
            viruses++;
            newestVirus = item.type;
        }
        if (level == 1)
        {
            if (viruses == 0) Spawn(random!.Range(-1, 1) > 0 ? 0 : 1);
        }
        else if (viruses == 0)
        {
            Spawn(0);
            Spawn(1);
        }
        else if (viruses == 1)
        {
            Spawn(newestVirus == TYPE.VIRUT1 ? 1 : 0);
        }
        if (generatorCount % 15 == 0) Spawn(2);
        int bombEvery = level switch { 1 => 5, 2 => 4, _ => 3 };
        if (generatorCount % bombEvery == 0) Spawn(3);
    }

    /// <summary>Places target <paramref name="k"/> (0 VIRUT1, 1 VIRUT2, 2 TIME, 3 BOMB) left or right of the player and starts it.</summary>
    public void Spawn(int k)
    {
        if (k < 0 || k >= items.Length) return;
        var rng = random!;
        float x, y;
        float half = _height / 2 - 200;
        do
        {
            if (zoneWidth > 0)
            {
                // beside the child, inside the child's own zone
                x = rng.Range(0, zoneWidth / 2 - 260) + 130;
                if (rng.Range(-1, 1) < 0) x = -x;
                x += zoneCenter;
            }
            else
            {
                x = rng.Range(0, _width / 4 - 150) + _width / 4;
                if (rng.Range(-1, 1) < 0) x = -x;
            }
            y = k switch
            {
                0 => rng.Range(0, half),
                1 => -rng.Range(0, half),
                _ => rng.Range(-half, half),
            };
        } while (CheckNear(k, x, y));
        tryCount[k] = 0;
        var item = items[k];
        item.Node.X = x;
        item.Node.Y = y;
        item.time = Lifetime(level);
        item.Play();
        itemQueue.Add(item);
    }

    /// <summary>True when (x, y) is too close to a queued target or (for the first tries) to a hand or foot.</summary>
    public bool CheckNear(int k, float x, float y)
    {
        tryCount[k]++;
        var at = new Vector2(x, y);
        if (tryCount[k] > GiveUpTries)
        {
            Log.Info(KindName(k) + " - " + tryCount[k] + " - out");
            return false;
        }
        foreach (var item in itemQueue)
            if (Vector2.Distance(item.Node.LocalPosition, at) < TargetSpacing) return true;
        if (oldDatas.Count > 0 && tryCount[k] <= BodyTries)
        {
            foreach (int i in all)
                if (i < oldDatas.Count && Vector2.Distance(oldDatas[i], at) < BodySpacing) return true;
        }
        Log.Info(KindName(k) + " - " + tryCount[k]);
        return false;
    }

    private static string KindName(int k) => ((TYPE)(k + 1)).ToString();

    /// <summary>Ends the game for <paramref name="reason"/> (<see cref="EndReasons"/>); the first reason is kept.</summary>
    public void EndWith(string reason)
    {
        Reason ??= reason;
        if (results is not null) results.reason ??= reason;
        OnFinish();
    }

    /// <summary>What ended the game, once it has.</summary>
    public string? Reason { get; private set; }

    /// <summary>Game end, by the clock or by a bomb; also the offline panel's retry. The clock is left running.</summary>
    public void OnFinish()
    {
        if (!Finished) endSound?.Play();
        Finished = true;
        FinishCount++;
        StopPlay();
        if (onEnded is not null)
        {
            onEnded(this);
            return;
        }
        NET.NetWorkIsAvailable(OnNetwork);
    }

    private void StopPlay()
    {
        if (pointListAnnotation is not null && pointListAnnotation.handleData == handler) pointListAnnotation.handleData = null;
        music?.Stop();
        spawnLoop?.Stop();
        spawnLoop = null;
    }

    private void OnNetwork(bool available) => results?.OnNetwork(available, point, Record(), OnFinish);
}
