using KidMotion.App.Games.Common;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Games.Gcbm;

public enum BONUS_TYPE
{
    SPEED = 0,
    X2 = 1,
    X3 = 2,
    PROTECTED = 3,
    INFINITY = 4,
}

/// <summary>One bonus that flies across the screen when the generator sends it, and takes effect when the character touches it.</summary>
public class BonusItemController : Component
{
    /// <summary>Seconds to cross from x = 1500 to -1500.</summary>
    public float time = 12;
    /// <summary>Default start delay.</summary>
    public float delayTime = 12;
    /// <summary>All obstacles under the item's parent, found when the item is created.</summary>
    public ButController[] buts = Array.Empty<ButController>();
    public BONUS_TYPE bonusType;
    /// <summary>The effect's badge (multiplier label, star, shield), shown while the effect runs.</summary>
    public Node? text;
    /// <summary>Collect sound.</summary>
    public SoundSource? sound;
    /// <summary>Taken and not yet reset.</summary>
    public bool collected;
    /// <summary>A protection cancel is running.</summary>
    public bool cancaling;

    /// <summary>The game that takes this bonus's effect; unset, the one game of the screen.</summary>
    public GCBMController? game;

    private GCBMController? Game => game ?? GCBMController.Instance;

    public const float StartX = 1500;

    /// <summary>Seconds a multiplier lasts, and the invulnerability.</summary>
    public const float MultiplierSeconds = 9, InfinitySeconds = 9;

    protected override void Awake()
    {
        sound ??= Node.GetComponent<SoundSource>();
        if (buts.Length == 0 && Node.Parent is { } parent)
            buts = parent.Children.Select(c => c.GetComponent<ButController>()).OfType<ButController>().ToArray();
    }

    /// <summary>Flies from 1500 to -1500 after <paramref name="delayTime"/> seconds (-1: the field's value).</summary>
    public void Play(float delayTime)
    {
        float wait = delayTime == -1 ? this.delayTime : delayTime;
        Node.X = StartX;
        Node.MoveLocalX(-1500, time).SetEase(Ease.Linear).SetDelay(wait).OnComplete(() => Node.X = StartX);
    }

    /// <summary>True when the character at (x, y) takes this item now.</summary>
    public bool CheckCollect(float x, float y)
    {
        if (collected || MathF.Abs(x - Node.X) >= 200 || MathF.Abs(y - Node.Y) >= 160) return false;
        collected = true;
        sound?.Play();
        var game = Game;
        switch (bonusType)
        {
            case BONUS_TYPE.SPEED:
                Force();
                break;
            case BONUS_TYPE.X2:
            case BONUS_TYPE.X3:
                if (game is not null) game.multiply = bonusType == BONUS_TYPE.X2 ? 2 : 3;
                Timer(MultiplierSeconds, () => { if (game is not null) game.multiply = 1; });
                // the badge counts the effect down and leaves with it
                ShowBadge(MultiplierSeconds);
                break;
            case BONUS_TYPE.PROTECTED:
                if (game is not null)
                {
                    game.isProteced = true;
                    game.ShowProtected(true);
                    text?.GetComponent<Look.BadgeTimer>()?.Hold(() => game.isProteced);
                }
                break;
            case BONUS_TYPE.INFINITY:
                if (game is not null)
                {
                    game.infinity = true;
                    game.ShowInfinity(true);
                }
                ShowBadge(InfinitySeconds);
                Timer(InfinitySeconds, () =>
                {
                    if (game is null) return;
                    game.infinity = false;
                    game.ShowInfinity(false);
                });
                break;
        }
        FadeOut(() =>
        {
            Node.KillTweens();
            PutBack();
            collected = false;
        });
        return true;
    }

    /// <summary>The speed effect: every obstacle is swept away and lined up again; invulnerable meanwhile.</summary>
    public void Force()
    {
        var game = Game;
        if (game is not null) game.infinity = true;
        FadeOut(null);
        for (int i = 0; i < buts.Length; i++)
        {
            Action? done = i != 0 ? null : () =>
            {
                Node.KillTweens();
                PutBack();
                if (Game is { } g) g.infinity = false;
                (Game?.Bonuses ?? BonusController.Instance)?.ResetGenerator();
            };
            buts[i].Force(i, done);
        }
    }

    /// <summary>Back to the right edge, with the look the burst changed restored so the next flight shows.</summary>
    private void PutBack()
    {
        Node.X = StartX;
        Node.Scale = 1;
        Node.Opacity = 1;
    }

    private void FadeOut(Action? handle)
    {
        var fade = Node.GetComponent<CircleFadeOut>();
        if (fade is not null) fade.FadeOut(handle);
        else handle?.Invoke();
    }

    private void ShowBadge(float seconds)
    {
        if (text is null) return;
        if (text.GetComponent<Look.BadgeTimer>() is { } timer) timer.Run(seconds);
        else
        {
            var badge = text;
            badge.SetActive(true);
            Timer(seconds, () => badge.SetActive(false));
        }
    }

    // effect timers belong to the component, so they outlive the item node's tweens, which a collect kills
    private void Timer(float seconds, Action done) => After(seconds, done);
}
