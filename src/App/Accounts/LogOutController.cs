using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Accounts;

/// <summary>
/// Logging out: the service ends the session, then the login screen opens. The token and the
/// records stay on the device; the next login replaces them.
/// </summary>
public class LogOutController : Component
{
    private bool sending;

    public void LogOut()
    {
        // a second tap while the first is on its way sends nothing more
        if (sending) return;
        sending = true;
        AccountFlow.Post(GVs.MOX_LOG_OUT_URL, [], answer =>
        {
            sending = false;
            if (IsDestroyed) return;
            if (answer.IsError) AccountFlow.ShowError(answer.ErrorType == GVs.ERR_VALIDATION_FAILED ? answer.Message : "");
            else if (answer.IsSuccess)
            {
                FamilyReconnect.Stop();
                ScreenManager.OpenLogin();
            }
            else AccountFlow.ShowNoAnswer();
        });
    }
}
