using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Shell;

/// <summary>Shows a control only on the desktop build (the quit button: phones have their own way out).</summary>
public class WindowShowOnly : Component
{
    /// <summary>This build runs in a desktop window.</summary>
    public static bool IsDesktopBuild { get; } = true;

    protected override void Awake()
    {
        if (!IsDesktopBuild) return;
        if (Node.GetComponent<Button>() is { } button) button.Enabled = true;
        if (Node.GetComponent<Image>() is { } image) image.Enabled = true;
    }
}
