using KidMotion.App.Shell;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Accounts;

/// <summary>Account screens through the headless host against our own local server.</summary>
public abstract class AccountScreenTestBase : ScreenTestBase, IDisposable
{
    protected AccountScreenTestBase()
    {
        Accounts = AccountServer.Start();
        GVs.ResetForTests(Accounts.Settings);
    }

    protected AccountServer Accounts { get; }

    protected string Screen => Scenes.ActiveSceneName ?? "";

    protected void Type(string path, string text)
    {
        WaitForTransfers();
        Driver.Type(path, text);
    }

    protected void Clear(string path) => Driver.Get<TextInput>(path).Text = "";

    protected bool Usable(string path) => Driver.Get<Button>(path).Interactable;

    /// <summary>Waits for the screen to be loaded, with its first frame run.</summary>
    protected void WaitFor(string screen)
    {
        Assert.True(Drive(() => Screen == screen), $"still on {Screen}, expected {screen}");
        Drive(() => false, 2);
    }

    /// <summary>The text of the error popup once it shows (null when it does not within the frames).</summary>
    protected string? ErrorPopup(int frames = 600) => PopupText("popup", frames);

    protected string? SuccessPopup(int frames = 600) => PopupText("popupSuccess", frames);

    private string? PopupText(string name, int frames)
    {
        if (!Drive(() => Driver.Find("Popups/" + name)?.ActiveSelf == true, frames)) return null;
        return Driver.Get<Label>("Popups/" + name + "/Panel/message").Text;
    }

    /// <summary>Presses a popup's button once its panel has popped in.</summary>
    protected void TapPopupButton(string name)
    {
        Driver.StepSeconds(0.6);
        Tap("Popups/" + name + "/Panel/retry");
        Drive(() => Driver.Find("Popups/" + name)?.ActiveSelf != true, 120);
    }

    /// <summary>As after a restart of the app: new GVs pointing at the same server, stores read again from disk.</summary>
    protected void RestartApp()
    {
        Restart();
        GVs.ResetForTests(Accounts.Settings);
    }

    public new void Dispose()
    {
        base.Dispose();
        Accounts.Dispose();
    }
}
