using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Shell;

/// <summary>The home screen's own set-up.</summary>
public class HomeController : Component
{
    /// <summary>The connection panel, drawn see-through over the home screen.</summary>
    public Node? popupConnect;

    /// <summary>A message line that starts hidden.</summary>
    public Label? msg;

    protected override void Awake()
    {
        if (popupConnect is not null) popupConnect.Opacity = 0.5f;
        msg?.Node.SetActive(false);
    }
}
