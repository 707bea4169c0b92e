using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Look;

/// <summary>Pops a panel's parts in one after another, and shrinks them away again.</summary>
public class FadeController : Component
{
    public List<Node> scales = new();

    /// <summary>Pop in each time this object is shown.</summary>
    public bool callStart;

    /// <summary>Shown when a fade-out completes, if <see cref="showOtherForm"/> is set.</summary>
    public Node? otherForm;
    public bool showOtherForm;

    protected override void OnEnable()
    {
        if (callStart) FadeIn();
    }

    public void FadeIn()
    {
        for (int i = 0; i < scales.Count; i++)
        {
            var part = scales[i];
            part.KillTweens();
            part.Scale = 0;
            part.ScaleTo(1, 0.3f).SetEase(Ease.OutBack).SetDelay((i + 1) * 0.07f);
        }
    }

    public void FadeOut(bool hide)
    {
        if (scales.Count == 0)
        {
            Completed(hide);
            return;
        }
        foreach (var part in scales)
        {
            part.KillTweens();
            // the back ease rushes past the end; below 0 the part would show mirrored, so it stops at 0
            part.ScaleTo(0, 0.3f).SetEase(Ease.OutBack).OnUpdate(() => NotMirrored(part)).OnComplete(() => Completed(hide));
        }
    }

    private static void NotMirrored(Node part)
    {
        if (part.ScaleX < 0) part.ScaleX = 0;
        if (part.ScaleY < 0) part.ScaleY = 0;
    }

    private void Completed(bool hide)
    {
        if (hide) Node.SetActive(false);
        if (showOtherForm) otherForm?.SetActive(true);
    }
}
