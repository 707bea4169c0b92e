using KidMotion.Engine.Scenes;

namespace KidMotion.App.Screens;

/// <summary>
/// Every screen the app can show, registered in one place. A screen built elsewhere adds one line
/// here; a name with no builder yet is simply absent, so opening it logs an error and the current
/// screen stays.
/// </summary>
public static class ScreenRegistry
{
    /// <summary>The screen the app starts on.</summary>
    public const string FirstScreen = ScreenNames.PreloadScene;

    public static void RegisterAll(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(ScreenNames.PreloadScene, PreloadScreen.Build);
        scenes.Register(ScreenNames.HomeScene, HomeScreen.Build);
        scenes.Register(ScreenNames.GCBMGame, GcbmScreen.Build);
        scenes.Register(ScreenNames.DCHAGame, DchaScreen.Build);
        scenes.Register(ScreenNames.QRScanScene, QRScanScreen.Build);
        scenes.Register(ScreenNames.AuthScene, AuthScreen.Build);
        scenes.Register(PoseClassifierScreen.Name, PoseClassifierScreen.Build);
    }
}
