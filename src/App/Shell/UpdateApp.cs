using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Shell;

/// <summary>
/// The button of the update panel: opens the download page of the app when one is set (the
/// desktop has no app store), else the app's page in the store; when nothing opens it says what
/// to do instead of doing nothing.
/// </summary>
public class UpdateApp : Component
{
    public const string STORE_URL = "market://details?id=";

    /// <summary>Hands an address to the desktop; tests replace it so nothing is launched.</summary>
    public static Func<string, bool> Opener { get; set; } = DeviceInfo.OpenUrl;

    /// <summary>The app's package identifier; taken from the device information when not set.</summary>
    public string? packageIdentifier;

    /// <summary>The download page; taken from the settings when not set.</summary>
    public string? downloadPage;

    public string StoreAddress => STORE_URL + PackageIdentifier;

    private string DownloadPage =>
        !string.IsNullOrWhiteSpace(downloadPage) ? downloadPage.Trim() : Runtime.Services.Get<AppSettings>()?.DownloadPage ?? "";

    private string PackageIdentifier =>
        !string.IsNullOrWhiteSpace(packageIdentifier) ? packageIdentifier
        : Runtime.Services.Get<DeviceInfo>()?.PackageIdentifier is { Length: > 0 } id ? id
        : AppSettings.DefaultPackageIdentifier;

    public void UpdateAppOnClick()
    {
        var page = DownloadPage;
        var address = page.Length > 0 ? page : StoreAddress;
        if (Open(address)) return;
        // nothing opened it: say where to get the new version instead
        Log.Warn($"UpdateApp: no handler for {address}");
        PopupController.Instance?.ShowPopup(page.Length > 0
            ? "Không mở được trang tải về.\nBố mẹ hãy mở " + page + " để tải phiên bản mới nhé."
            : "Không mở được cửa hàng ứng dụng.\nBố mẹ hãy tải và cài phiên bản mới của ứng dụng (" + PackageIdentifier + ") nhé.");
    }

    private static bool Open(string address)
    {
        try { return Opener(address); }
        catch (Exception e)
        {
            Log.Warn($"UpdateApp: opening {address} failed: {e.Message}");
            return false;
        }
    }
}
