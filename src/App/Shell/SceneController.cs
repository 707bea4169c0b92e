/*
 * Turns its node into a tap target: Awake finds or adds a Button, and each tap maps sceneName
 * through ScreenOf to the name given to ScreenManager.Load.
 */
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Shell;

/// <summary>Makes its object a button that opens one of the account screens.</summary>
public class SceneController : Component
{
    public enum SceneName
    {
        Register = 0,
        ForgotPassword = 1,
        Login = 2,
        NewPasswordScene = 3,
    }

    public SceneName sceneName;

    protected override void Awake()
    {
        var button = Node.GetComponent<Button>() ?? Node.AddComponent(new Button());
        // sceneName is read at the tap, not here, so a value set after Awake still decides the
        // screen.
        button.onClick.AddListener(() => ScreenManager.Load(ScreenOf(sceneName)));
    }

    public static string ScreenOf(SceneName name) => name switch
    {
        SceneName.Register => ScreenNames.RegisterScene,
        SceneName.ForgotPassword => ScreenNames.ForgetPasswordScene,
        SceneName.Login => ScreenNames.LoginScene,
        SceneName.NewPasswordScene => ScreenNames.NewPasswordScene,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no screen for this name"),
    };
}
