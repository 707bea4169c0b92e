using KidMotion.Engine;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Shell;

/// <summary>
/// Moving between screens. Every operation is a plain static method, so a button binds it with
/// <c>button.onClick.AddListener(ScreenManager.GoHome)</c> and code calls it the same way.
/// Loads apply at the end of the current frame; an unregistered name logs an error and the
/// current screen stays.
/// </summary>
public static class ScreenManager
{
    /// <summary>Ends the application; the host that owns the window sets it.</summary>
    public static Action? QuitHandler { get => AppState.Current.QuitHandler; set => AppState.Current.QuitHandler = value; }

    public static void GoHome()
    {
        if (!GVs.ABLE) StopCamera();
        Load(ScreenNames.HomeScene);
    }

    public static void OpenPreload() => Load(ScreenNames.PreloadScene);
    public static void OpenLogin() => Load(ScreenNames.LoginScene);
    public static void OpenForgotPassword() => Load(ScreenNames.ForgetPasswordScene);
    public static void OpenParent() => Load(ScreenNames.ParentScene);
    public static void OpenEditParent() => Load(ScreenNames.EditParentScene);
    public static void OpenListKid() => Load(ScreenNames.ListKidScene);
    public static void OpenCreateKid() => Load(ScreenNames.CreateKidScene);
    public static void OpenUpdateKid() => Load(ScreenNames.UpdateKidScene);

    public static void OpenDCHAMode()
    {
        if (!GVs.ABLE) { LoadDCHA(); return; }
        StopCamera();
        Load(ScreenNames.DCHAModeScene);
    }

    public static void OpenGCBMMode()
    {
        if (!GVs.ABLE) { LoadGCBM(); return; }
        StopCamera();
        Load(ScreenNames.GCBMModeScene);
    }

    public static void BackDCHAMode()
    {
        StopCamera();
        if (GVs.ABLE) Load(ScreenNames.DCHAModeScene);
        else GoHome();
    }

    public static void BackGCBMMode()
    {
        StopCamera();
        if (GVs.ABLE) Load(ScreenNames.GCBMModeScene);
        else GoHome();
    }

    public static void LoadDCHA()
    {
        StartCamera();
        Load(ScreenNames.DCHAGame);
    }

    public static void LoadGCBM()
    {
        StartCamera();
        Load(ScreenNames.GCBMGame);
    }

    public static void ReplayDCHA() => Load(ScreenNames.DCHAGame);

    /// <summary>The touch game for two children side by side; the camera then follows one child in each half.</summary>
    public static void LoadDCHADuo()
    {
        StartCamera(players: 2);
        Load(ScreenNames.DCHADuoGame);
    }

    public static void ReplayDCHADuo() => Load(ScreenNames.DCHADuoGame);

    /// <summary>The jumping game for two children side by side; the camera then follows one child in each half.</summary>
    public static void LoadGCBMDuo()
    {
        StartCamera(players: 2);
        Load(ScreenNames.GCBMDuoGame);
    }

    public static void ReplayGCBMDuo() => Load(ScreenNames.GCBMDuoGame);
    public static void ReplayGCBM() => Load(ScreenNames.GCBMGame);

    public static void OpenDCHAChallenge() => Load(ScreenNames.DCHAChallengeScene);
    public static void OpenGCBMChallenge() => Load(ScreenNames.GCBMChallengeScene);
    public static void OpenChallenge() => Load(ScreenNames.ChallengeScene);

    public static void BackToChallenge()
    {
        StopCamera();
        if (GVs.ABLE) Load(ScreenNames.ChallengeScene);
        else GoHome();
    }

    public static void OpenRankScene() => Load(ScreenNames.RankScene);
    public static void OpenRankingByGame() => Load(ScreenNames.RankOfGameScene);
    public static void LoadQRCodeScene() => Load(ScreenNames.QRScanScene);
    public static void LoadAuthScene() => Load(ScreenNames.AuthScene);

    public static void QuitApp()
    {
        Log.Info("quit requested");
        if (QuitHandler is { } quit) quit();
        else Log.Warn("no host to quit: the application keeps running");
    }

    /// <summary>Loads a screen by name, replacing the current one at the end of the frame.</summary>
    public static bool Load(string name)
    {
        var runtime = Runtime.Current;
        if (runtime is null)
        {
            Log.Error($"cannot open \"{name}\": no running app on this thread");
            return false;
        }
        return runtime.Scenes.Load(name);
    }

    // the camera source lives across screens; before it exists there is nothing to start or stop
    private static void StopCamera() => AppState.Current.CameraSwitch?.Invoke(0);

    private static void StartCamera(int players = 1) => AppState.Current.CameraSwitch?.Invoke(players);
}
