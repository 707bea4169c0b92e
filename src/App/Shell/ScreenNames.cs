namespace KidMotion.App.Shell;

/// <summary>The names screens are loaded by.</summary>
public static class ScreenNames
{
    /// <summary>The screen the app starts on: the start-up check.</summary>
    public const string FirstScreen = PreloadScene;

    public const string PreloadScene = "PreloadScene";
    public const string HomeScene = "HomeScene";
    public const string LoginScene = "LoginScene";
    public const string RegisterScene = "RegisterScene";
    public const string OTPScene = "OTPScene";
    public const string ForgetPasswordScene = "ForgetPasswordScene";
    public const string NewPasswordScene = "NewPasswordScene";
    public const string ParentScene = "ParentScene";
    public const string EditParentScene = "EditParentScene";
    public const string ListKidScene = "ListKidScene";
    public const string CreateKidScene = "CreateKidScene";
    public const string UpdateKidScene = "UpdateKidScene";
    public const string DCHAModeScene = "DCHAModeScene";
    public const string GCBMModeScene = "GCBMModeScene";
    public const string DCHAChallengeScene = "DCHAChallengeScene";
    public const string GCBMChallengeScene = "GCBMChallengeScene";
    public const string ChallengeScene = "ChallengeScene";
    public const string RankScene = "RankScene";
    public const string RankOfGameScene = "RankOfGameScene";
    public const string QRScanScene = "QRScanScene";
    public const string AuthScene = "AuthScene";
    /// <summary>The DCHA game.</summary>
    public const string DCHAGame = "Pose Tracking";
    /// <summary>The GCBM game.</summary>
    public const string GCBMGame = "Pose Tracking 1";
    /// <summary>The DCHA game for two children side by side.</summary>
    public const string DCHADuoGame = "DCHADuoScene";
    /// <summary>The GCBM game for two children side by side.</summary>
    public const string GCBMDuoGame = "GCBMDuoScene";

    /// <summary>Every screen name the navigation knows, in table order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        PreloadScene, HomeScene, LoginScene, RegisterScene, OTPScene, ForgetPasswordScene, NewPasswordScene,
        ParentScene, EditParentScene, ListKidScene, CreateKidScene, UpdateKidScene, DCHAModeScene, GCBMModeScene,
        DCHAChallengeScene, GCBMChallengeScene, ChallengeScene, RankScene, RankOfGameScene, QRScanScene, AuthScene,
        DCHAGame, GCBMGame, DCHADuoGame, GCBMDuoGame,
    ];

    /// <summary>True for the two game screens, which play their own sound and use the camera.</summary>
    public static bool IsGame(string? name) => name is DCHAGame or GCBMGame or DCHADuoGame or GCBMDuoGame;
}
