/*
 * Maps screen names to the static methods that build them, in a single pass over the given
 * SceneManager. AppBootstrap calls RegisterAll during start-up, before it checks whether the
 * wanted first screen is registered and loads it, so a screen missing here cannot be the first
 * one.
 */
using KidMotion.Engine.Scenes;
using KidMotion.App.Shell;

namespace KidMotion.App.Screens;

/// <summary>
/// Every screen the app can show, registered in one place. A screen built elsewhere adds one line
/// here; a name with no builder yet is simply absent, so opening it logs an error and the current
/// screen stays.
/// </summary>
public static class ScreenRegistry
{
    /// <summary>
    /// Passes each builder as a method group, so no screen is built during registration; a builder
    /// needs a Scene to work on.
    /// </summary>
    public static void RegisterAll(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(ScreenNames.PreloadScene, PreloadScreen.Build);
        scenes.Register(ScreenNames.HomeScene, HomeScreen.Build);
        scenes.Register(ScreenNames.GCBMGame, GcbmScreen.Build);
        // Some classes build several screens, so the method matters as much as the class: swapping
        // BuildDCHA and BuildGCBM would still compile but open the wrong challenge.
        scenes.Register(ScreenNames.DCHAChallengeScene, ChallengeScreen.BuildDCHA);
        scenes.Register(ScreenNames.GCBMChallengeScene, ChallengeScreen.BuildGCBM);
        scenes.Register(ScreenNames.ChallengeScene, ChallengeBoardScreen.Build);
        scenes.Register(ScreenNames.RankScene, RankScreens.BuildOverall);
        scenes.Register(ScreenNames.RankOfGameScene, RankScreens.BuildOfGame);
        scenes.Register(ScreenNames.DCHAGame, DchaScreen.Build);
        scenes.Register(ScreenNames.DCHADuoGame, DchaDuoScreen.Build);
        scenes.Register(ScreenNames.GCBMDuoGame, GcbmDuoScreen.Build);
        scenes.Register(ScreenNames.LoginScene, LoginScreen.Build);
        scenes.Register(ScreenNames.RegisterScene, RegisterScreen.Build);
        scenes.Register(ScreenNames.OTPScene, OtpScreen.Build);
        scenes.Register(ScreenNames.ForgetPasswordScene, ForgetPasswordScreen.Build);
        scenes.Register(ScreenNames.NewPasswordScene, NewPasswordScreen.Build);
        scenes.Register(ScreenNames.ParentScene, ParentScreen.Build);
        scenes.Register(ScreenNames.EditParentScene, EditParentScreen.Build);
        scenes.Register(ScreenNames.CreateKidScene, KidScreens.BuildCreate);
        scenes.Register(ScreenNames.UpdateKidScene, KidScreens.BuildUpdate);
        scenes.Register(ScreenNames.ListKidScene, KidScreens.BuildList);
        scenes.Register(ScreenNames.GCBMModeScene, ModeScreens.BuildGCBM);
        scenes.Register(ScreenNames.DCHAModeScene, ModeScreens.BuildDCHA);
        // This screen and PoseClassifierScreen supply their own Name constant instead of an entry
        // in ScreenNames.
        scenes.Register(PoseFeedScreen.Name, PoseFeedScreen.Build);
        scenes.Register(ScreenNames.QRScanScene, QRScanScreen.Build);
        scenes.Register(ScreenNames.AuthScene, AuthScreen.Build);
        scenes.Register(PoseClassifierScreen.Name, PoseClassifierScreen.Build);
    }
}
