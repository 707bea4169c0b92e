using System.Numerics;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using static KidMotion.App.Pose.PoseLandmarks;

namespace KidMotion.App.Pose;

/// <summary>
/// A standing child in the middle of the frame, driven by keyboard and mouse, so the games can be
/// played without a camera. Space jumps (a rise and fall under gravity, 0.4 s in the air); moving
/// the pointer reaches for it with the right hand (Shift: left hand, Ctrl: right foot,
/// Ctrl+Shift: left foot); the arrow keys step left and right; O walks out of the frame and back.
/// Points are in the annotation layer's units (mirrored view: the person's left is on the screen's left).
/// </summary>
public sealed class SimulatedBody : ITwoPlayerPoseSource
{
    /// <summary>Layer units per second squared; a 1.2 m child is about 800 units tall.</summary>
    public const float Gravity = 5500f;
    public const float JumpAirtime = 0.4f;
    public const float StepSize = 120f;
    public const float WalkSpeed = 600f;
    public const float MaxOffsetX = 660f;
    /// <summary>Seconds a limb keeps following a pointer that has stopped moving.</summary>
    public const double PointerHold = 2.0;

    public const Key JumpKey = Key.Space;
    public const Key OutOfFrameKey = Key.O;

    /// <summary>The second figure's keys, when two play: jump, step left, step right, out of the picture.</summary>
    public const Key SecondJumpKey = Key.W, SecondLeftKey = Key.A, SecondRightKey = Key.D, SecondOutKey = Key.Q;

    /// <summary>Where each figure stands when two play: the middle of its half of the picture.</summary>
    public const float PairHome = 480f;

    private static readonly Vector2[] Rest = BuildRest();

    // the four limbs the pointer can drive: root joint, middle joint, end joint, points carried by the end
    private static readonly Limb[] Limbs =
    {
        new(RightShoulder, RightElbow, RightWrist, +1, new[] { RightPinky, RightIndex, RightThumb }),
        new(LeftShoulder, LeftElbow, LeftWrist, -1, new[] { LeftPinky, LeftIndex, LeftThumb }),
        new(RightHip, RightKnee, RightAnkle, +1, new[] { RightHeel, RightFootIndex }),
        new(LeftHip, LeftKnee, LeftAnkle, -1, new[] { LeftHeel, LeftFootIndex }),
    };

    private readonly InputState input;
    private readonly Vector2[] ends = new Vector2[4];
    private double? lastTime;
    private double jumpStart = double.NegativeInfinity;
    private float bodyX, targetX;
    private Vector2? lastPointer;
    private int polls;
    private double lastPointerMove = double.NegativeInfinity;

    private readonly Key jump = JumpKey, left = Key.Left, right = Key.Right, outOfFrame = OutOfFrameKey;
    private readonly bool usesPointer = true;
    private float home;
    private SimulatedBody? second;
    private double time;

    public SimulatedBody(InputState input)
    {
        this.input = input ?? throw new ArgumentNullException(nameof(input));
        for (int i = 0; i < Limbs.Length; i++) ends[i] = Rest[Limbs[i].End];
    }

    // the second child's figure: its own keys, no pointer, standing in the right half
    private SimulatedBody(InputState input, float home) : this(input)
    {
        (jump, left, right, outOfFrame, usesPointer) = (SecondJumpKey, SecondLeftKey, SecondRightKey, SecondOutKey, false);
        this.home = home;
    }

    /// <summary>With 2, this figure stands in the left half and a second one, moved with W, A, D and Q, in the right half.</summary>
    public int Players
    {
        get => second is null ? 1 : 2;
        set
        {
            if (value >= 2 && second is null)
            {
                home = -PairHome;
                second = new SimulatedBody(input, PairHome);
            }
            else if (value < 2 && second is not null)
            {
                home = 0;
                second = null;
            }
        }
    }

    /// <summary>The second figure, while two play.</summary>
    public SimulatedBody? Second => second;

    public List<Vector2>? PollPlayer(int player) => player == 1 && second is not null ? second.Poll(time) : null;

    public string Name => "simulated";
    public Bitmap? Picture => null;
    public string? Problem => null;

    public bool OutOfFrame { get; private set; }

    /// <summary>Height of the body above the ground (0 when standing), in layer units.</summary>
    public float Lift { get; private set; }

    public bool Airborne => Lift > 0;

    /// <summary>Horizontal offset of the body from the centre line.</summary>
    public float OffsetX => bodyX;

    /// <summary>0 right hand, 1 left hand, 2 right foot, 3 left foot: the limb the pointer drives now.</summary>
    public int ActiveLimb => (input.ControlDown ? 2 : 0) + (input.ShiftDown ? 1 : 0);

    public List<Vector2>? Poll(double time)
    {
        this.time = time;
        float dt = lastTime is { } lt ? (float)Math.Clamp(time - lt, 0, 0.1) : 0;
        lastTime = time;

        if (input.WasPressed(outOfFrame)) OutOfFrame = !OutOfFrame;
        if (input.WasPressed(left)) targetX = Math.Clamp(targetX - StepSize, -MaxOffsetX, MaxOffsetX);
        if (input.WasPressed(right)) targetX = Math.Clamp(targetX + StepSize, -MaxOffsetX, MaxOffsetX);
        if (input.WasPressed(jump) && !InAir(time)) jumpStart = time;

        Lift = JumpLift(time - jumpStart);
        float stepMax = WalkSpeed * dt;
        bodyX += Math.Clamp(targetX - bodyX, -stepMax, stepMax);

        var pointer = input.PointerPosition;
        // hosts report the real pointer only from their first frames on: that jump is not a move
        if (++polls > 2 && lastPointer is { } lp && lp != pointer) lastPointerMove = time;
        lastPointer = pointer;
        bool following = usesPointer && (input.PointerDown || time - lastPointerMove <= PointerHold);

        var offset = new Vector2(home + bodyX, Lift);
        var points = new Vector2[Count];
        for (int i = 0; i < Count; i++) points[i] = Rest[i] + offset;

        float follow = dt <= 0 ? 1 : 1 - MathF.Exp(-18f * dt);
        int active = ActiveLimb;
        for (int i = 0; i < Limbs.Length; i++)
        {
            var limb = Limbs[i];
            var target = following && i == active ? pointer : Rest[limb.End] + offset;
            ends[i] = Vector2.Lerp(ends[i], target, follow);
            limb.Solve(points, ends[i]);
        }

        return OutOfFrame ? null : Truncated(points);
    }

    public void Dispose() { }

    /// <summary>Height at <paramref name="t"/> seconds after take-off: a parabola that lands after <see cref="JumpAirtime"/>.</summary>
    public static float JumpLift(double t)
    {
        if (t <= 0 || t >= JumpAirtime) return 0;
        float v0 = Gravity * JumpAirtime / 2;
        float tf = (float)t;
        return v0 * tf - Gravity * tf * tf / 2;
    }

    // a standing child: nose near y 320, ankles at -450, centred on x 0
    private static Vector2[] BuildRest()
    {
        var p = new Vector2[Count];
        void Pair(int left, int right, float x, float y)
        {
            p[left] = new Vector2(-x, y);
            p[right] = new Vector2(x, y);
        }
        p[Nose] = new Vector2(0, 320);
        Pair(LeftEyeInner, RightEyeInner, 12, 340);
        Pair(LeftEye, RightEye, 22, 342);
        Pair(LeftEyeOuter, RightEyeOuter, 32, 340);
        Pair(LeftEar, RightEar, 52, 328);
        Pair(MouthLeft, MouthRight, 15, 290);
        Pair(LeftShoulder, RightShoulder, 110, 200);
        Pair(LeftElbow, RightElbow, 136, 62);
        Pair(LeftWrist, RightWrist, 146, -70);
        Pair(LeftPinky, RightPinky, 152, -104);
        Pair(LeftIndex, RightIndex, 142, -112);
        Pair(LeftThumb, RightThumb, 128, -96);
        Pair(LeftHip, RightHip, 62, -40);
        Pair(LeftKnee, RightKnee, 68, -250);
        Pair(LeftAnkle, RightAnkle, 70, -450);
        Pair(LeftHeel, RightHeel, 66, -474);
        Pair(LeftFootIndex, RightFootIndex, 88, -492);
        return p;
    }

    private bool InAir(double time) => time - jumpStart < JumpAirtime;

    private sealed class Limb
    {
        private readonly float upper, lower;
        private readonly (int Index, Vector2 Local)[] carried;

        public Limb(int root, int mid, int end, float bendSide, int[] carriedPoints)
        {
            Root = root;
            Mid = mid;
            End = end;
            BendSide = bendSide;
            upper = Vector2.Distance(Rest[root], Rest[mid]);
            lower = Vector2.Distance(Rest[mid], Rest[end]);
            // carried points are kept in the lower segment's frame (along it, across it)
            var u = Vector2.Normalize(Rest[end] - Rest[mid]);
            var n = new Vector2(-u.Y, u.X);
            carried = carriedPoints.Select(i =>
            {
                var d = Rest[i] - Rest[end];
                return (i, new Vector2(Vector2.Dot(d, u), Vector2.Dot(d, n)));
            }).ToArray();
        }

        public int Root { get; }
        public int Mid { get; }
        public int End { get; }
        /// <summary>+1 for the limbs on the screen's right, -1 on the left: which way is outward.</summary>
        public float BendSide { get; }
        public bool IsArm => Root is LeftShoulder or RightShoulder;

        /// <summary>Two-bone reach from the root toward <paramref name="target"/>, bending to the outside.</summary>
        public void Solve(Vector2[] points, Vector2 target)
        {
            var root = points[Root];
            var toTarget = target - root;
            float d = toTarget.Length();
            var dir = d > 1e-3f ? toTarget / d : new Vector2(0, -1);
            d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-3f, upper + lower - 1e-3f);
            float cosA = Math.Clamp((upper * upper + d * d - lower * lower) / (2 * upper * d), -1, 1);
            float sinA = MathF.Sqrt(1 - cosA * cosA);
            var perp = new Vector2(-dir.Y, dir.X);
            var bendA = root + upper * (dir * cosA + perp * sinA);
            var bendB = root + upper * (dir * cosA - perp * sinA);
            // elbows hang below a raised hand and point outward otherwise; knees point outward
            bool raisedArm = IsArm && target.Y > root.Y;
            var mid = raisedArm
                ? (bendA.Y <= bendB.Y ? bendA : bendB)
                : (BendSide * bendA.X >= BendSide * bendB.X ? bendA : bendB);
            var end = root + dir * d;
            points[Mid] = mid;
            points[End] = end;
            var u = Vector2.Normalize(end - mid);
            var n = new Vector2(-u.Y, u.X);
            foreach (var (i, local) in carried) points[i] = end + u * local.X + n * local.Y;
        }
    }
}
