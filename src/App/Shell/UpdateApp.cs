using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Shell;

/// <summary>The button of the update panel: opens the app's page in the store.</summary>
public class UpdateApp : Component
{
    public const string STORE_URL = "market://details?id=";

    /// <summary>Hands an address to the desktop; tests replace it so nothing is launched.</summary>
    public static Func<string, bool> Opener { get; set; } = DeviceInfo.OpenUrl;

    /// <summary>The app's package identifier; taken from the device information when not set.</summary>
    public string? packageIdentifier;

    public string StoreAddress => STORE_URL + PackageIdentifier;

    private string PackageIdentifier =>
        !string.IsNullOrWhiteSpace(packageIdentifier) ? packageIdentifier
        : Runtime.Services.Get<DeviceInfo>()?.PackageIdentifier is { Length: > 0 } id ? id
        : AppSettings.DefaultPackageIdentifier;

    public void UpdateAppOnClick()
    {
        var address = StoreAddress;
        bool opened;
        try { opened = Opener(address); }
        catch (Exception e)
        {
            Log.Warn($"UpdateApp: opening the store failed: {e.Message}");
            opened = false;
        }
        if (opened) return;
        // a desktop often has no store for this address: say where to get the new version instead
        Log.Warn($"UpdateApp: no handler for {address}");
        PopupController.Instance?.ShowPopup("Không mở được cửa hàng ứng dụng.\nHãy cài phiên bản mới của ứng dụng (" + PackageIdentifier + ").");
    }
}
