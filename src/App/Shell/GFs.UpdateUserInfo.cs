using KidMotion.App.Net;
using KidMotion.Engine;

namespace KidMotion.App.Shell;

public static partial class GFs
{
    /// <summary>
    /// Uploads the parent record to the game server ("users/updateUser", 5-second budget) and then
    /// runs <paramref name="onComplete"/> once, whatever the answer: the upload reports no failure.
    /// </summary>
    public static void UpdateUserInfo(Action? onComplete)
    {
        var client = HTTPRequest.Instance;
        if (client is null)
        {
            // no client in this screen: nothing can be sent, but the caller's flow must go on
            Log.Warn("GFs.UpdateUserInfo: no game-server client in this screen");
            onComplete?.Invoke();
            return;
        }
        client.Request(GVs.UPDATE_USER_URL, new ReqModel(GVs.PARENT), _ => onComplete?.Invoke(), null, 5);
    }
}
