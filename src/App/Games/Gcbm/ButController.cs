using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Gcbm;

/// <summary>
/// One obstacle pair (upper and lower piece) that scrolls from right to left, with a new gap
/// and the other picture on every pass.
/// </summary>
public class ButController : Component
{
    /// <summary>Seconds for one pass to x = -1500.</summary>
    public float time = 10;
    /// <summary>Delay before the next pass starts.</summary>
    public float customDelay = 10;
    /// <summary>Value given to <see cref="customDelay"/> after each pass.</summary>
    public float delay = 4;
    /// <summary>The two pictures used in turn.</summary>
    public Bitmap?[] spriteCores = new Bitmap?[2];
    /// <summary>Upper piece (child 0); its height is the game's.</summary>
    public Node? but_t;
    /// <summary>Lower piece (child 1).</summary>
    public Node? but_b;
    /// <summary>Already scored in this pass.</summary>
    public bool finish;
    /// <summary>Pass counter for the picture choice.</summary>
    public int k;

    /// <summary>Played when the obstacle scores.</summary>
    public SoundSource? sound;

    /// <summary>The game this obstacle belongs to (two calves fly side by side, each past its own obstacles).</summary>
    public GCBMController? game;

    // the single-player screen may leave it unset: then the one game of the screen
    private GCBMController? Game => game ?? GCBMController.Instance;

    private bool shownOnce;

    /// <summary>The band of play: the character's centre above <see cref="Ceiling"/> or below <see cref="Floor"/> ends the game.</summary>
    public const float Ceiling = 440, Floor = -400;

    public const float HalfReach = 108;
    public const float CornerReach = 100;

    protected override void Awake()
    {
        but_t ??= Node.Children.Count > 0 ? Node.Children[0] : null;
        but_b ??= Node.Children.Count > 1 ? Node.Children[1] : null;
        sound ??= Node.GetComponent<SoundSource>();
    }

    protected override void OnEnable()
    {
        if (shownOnce) return;
        shownOnce = true;
        Play(-1);
    }

    public float UpperHeight => but_t?.Height ?? 0;
    public float LowerHeight => but_b?.Height ?? 0;

    /// <summary>One pass: new gap, then move to -1500 after <see cref="customDelay"/>; -1 means <see cref="time"/>.</summary>
    public void Play(float time)
    {
        finish = false;
        Generator();
        float duration = time == -1 ? this.time : time;
        // a steady scroll (pass durations are set in proportion to distance)
        Node.MoveLocalX(-1500, duration).SetEase(Ease.Linear).SetDelay(customDelay).OnComplete(() =>
        {
            customDelay = delay;
            Node.X = 1500;
            Play(-1);
        });
    }

    /// <summary>A new gap: the pieces always total 640, leaving 440 open.</summary>
    public void Generator()
    {
        int a = (Game?.random ?? GcbmRandom.Of(Runtime)).Gaps.Next(0, 280);
        SetGap(a);
        var sprite = spriteCores.Length == 0 ? null : spriteCores[(k % 2 == 0 ? 0 : 1) % spriteCores.Length];
        SetPicture(but_t, sprite);
        SetPicture(but_b, sprite);
        k++;
    }

    /// <summary>Lower piece a + 180 high, upper piece 460 - a.</summary>
    public void SetGap(int a)
    {
        if (but_b is not null) but_b.Height = a + 180;
        if (but_t is not null) but_t.Height = 460 - a;
    }

    private static void SetPicture(Node? piece, Bitmap? sprite)
    {
        if (piece is null || piece.Children.Count == 0) return;
        var image = piece.Children[0].GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }

    /// <summary>True when the character at (x, y) ends the game against this obstacle.</summary>
    public bool CheckFinish(float x, float y)
    {
        if (y < Floor || y > Ceiling) return true;
        var game = Game;
        if (game is not null && game.infinity) return false;
        if (!IsHit(x, y)) return false;
        if (game is null || !game.isProteced) return true;
        game.Bonuses?.CancelProtected();
        return false;
    }

    /// <summary>The collision test alone, with the margins of both pieces.</summary>
    public bool IsHit(float x, float y)
    {
        float X = Node.X;
        float A = 616 - UpperHeight;
        float B = LowerHeight - 550;
        float dx = MathF.Abs(x - X);
        if (y >= A && dx < HalfReach) return true;
        if (y <= B && dx < HalfReach) return true;
        return Near(x, y, X, B) || Near(x, y, X - HalfReach, B) || Near(x, y, X + HalfReach, B)
            || Near(x, y, X, A) || Near(x, y, X - HalfReach, A) || Near(x, y, X + HalfReach, A);
    }

    private static bool Near(float x, float y, float px, float py)
    {
        float dx = x - px, dy = y - py;
        return dx * dx + dy * dy < CornerReach * CornerReach;
    }

    /// <summary>1 the first time the obstacle is past the centre in this pass, else 0.</summary>
    public int GetPoint()
    {
        if (Node.X < 0 && !finish)
        {
            finish = true;
            sound?.Play();
            return 1;
        }
        return 0;
    }

    /// <summary>Sweeps the obstacle off to the left, then lines it up again (the speed bonus).</summary>
    public void Force(int index, Action? onComplete)
    {
        Node.KillTweens();
        Node.MoveLocalX(Node.X - 3000, 1).OnComplete(() =>
        {
            customDelay = index is 0 or 1 ? 0 : 1.5f;
            Node.After(0.1, () =>
            {
                Node.X = index switch { 0 => -625, 1 => 625, _ => 1500 };
                Play(index switch { 0 => 3.5f, 1 => 8.5f, _ => -1 });
            });
            onComplete?.Invoke();
        });
    }
}
