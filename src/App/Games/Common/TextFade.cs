using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>A short text that floats up and fades (a "+10" over the character, for example).</summary>
public class TextFade : Component
{
    /// <summary>The text to show; the label on this object when not set.</summary>
    public Label? text;

    private float homeY;
    private bool homeKnown;

    protected override void Awake()
    {
        text ??= Node.GetComponent<Label>();
        RememberHome();
    }

    public void Play(string value)
    {
        RememberHome();
        if (text is not null) text.Text = value;
        Node.KillTweens();
        // each showing starts where the text was placed, so repeated plays do not drift off screen
        Node.Y = homeY;
        Node.MoveLocalY(homeY + 100, 0.5f);
        Node.Opacity = 0;
        Node.FadeTo(1, 0.1f).OnComplete(() => Node.FadeTo(0, 0.4f));
    }

    /// <summary>Places the text somewhere new; later plays start there.</summary>
    public void MoveTo(float x, float y)
    {
        Node.X = x;
        homeY = y;
        homeKnown = true;
        Node.Y = y;
    }

    private void RememberHome()
    {
        if (homeKnown) return;
        homeY = Node.Y;
        homeKnown = true;
    }
}
