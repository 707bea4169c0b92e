using KidMotion.Engine.Storage;
using KidMotion.App.Records;

namespace KidMotion.App.Shell;

/// <summary>
/// Copies the stored parts of <see cref="GVs"/> to and from the settings store. Every write is
/// saved to disk at once. The token goes to the protected store, never to the settings file.
/// Partial: the game-server upload of the parent lives with the network client.
/// </summary>
public static partial class GFs
{
    public const string TOKEN_KEY = "TOKEN";
    public const string PARENT_KEY = "PARENT";
    public const string CURRENT_KID_KEY = "CURRENT_KID";
    public const string BEST_SCORE_KEY = "BEST_SCORE";
    public const string GAME_CONFIG_KEY = "GAME_CONFIG";

    private static AppState App => AppState.Current;

    /// <summary>The settings store in use (a throwaway one in a temp folder when none was given).</summary>
    public static SettingsStore Store => App.Store ?? UseTemporaryStores().Item1;

    public static ProtectedStore Protected => App.Protected ?? UseTemporaryStores().Item2;

    /// <summary>Selects the stores; the bootstrap calls it with the ones in the user's data folder.</summary>
    public static void Use(SettingsStore settings, ProtectedStore credentials)
    {
        App.Store = settings ?? throw new ArgumentNullException(nameof(settings));
        App.Protected = credentials ?? throw new ArgumentNullException(nameof(credentials));
    }

    public static void LoadData()
    {
        LoadToken();
        LoadParentKid();
        LoadBestCore();
        LoadGameConfig();
    }

    public static void LoadToken()
    {
        var token = Protected.Get(TOKEN_KEY);
        if (token is not null) GVs.TOKEN = token;
    }

    public static void SaveToken()
    {
        if (GVs.TOKEN is null) Protected.Delete(TOKEN_KEY);
        else Protected.Set(TOKEN_KEY, GVs.TOKEN);
        Protected.Save();
    }

    public static void LoadParentKid()
    {
        if (TryLoad<DataParent>(PARENT_KEY, out var parent)) GVs.PARENT = parent;
        if (TryLoad<Kid>(CURRENT_KID_KEY, out var kid)) GVs.CURRENT_KID = kid;
    }

    public static void SaveParentKid()
    {
        // no parent is kept as no key, so a restart gives back none rather than an empty parent
        if (GVs.PARENT is { } parent) Store.Set(PARENT_KEY, RecordJson.ToJson(parent));
        else Store.Delete(PARENT_KEY);
        if (GVs.CURRENT_KID is { } kid) Store.Set(CURRENT_KID_KEY, RecordJson.ToJson(kid));
        else Store.Delete(CURRENT_KID_KEY);
        Store.Save();
    }

    public static void LoadBestCore()
    {
        if (TryLoad<BestScoreModel>(BEST_SCORE_KEY, out var best)) GVs.BEST_SCORE = best;
    }

    public static void SaveBestCore()
    {
        Store.Set(BEST_SCORE_KEY, RecordJson.ToJson(GVs.BEST_SCORE ?? new BestScoreModel()));
        Store.Save();
    }

    public static void LoadGameConfig()
    {
        if (TryLoad<GameConfig>(GAME_CONFIG_KEY, out var config)) GVs.GAME_CONFIG = config;
    }

    /// <summary>Keeps the better score of a finished game; <paramref name="type"/> is a <see cref="GameName.Name"/> value.</summary>
    public static void UpdateBestScore(int point, int type)
    {
        // the field is writable by any screen, so it may have been cleared
        GVs.BEST_SCORE ??= new BestScoreModel();
        var best = GVs.BEST_SCORE;
        switch (type)
        {
            case (int)GameName.Name.DCHA:
                if (best.dcha < point) best.dcha = point;
                break;
            case (int)GameName.Name.GCBM:
                if (best.gcbm < point) best.gcbm = point;
                break;
        }
        // at a game's end: the file is written beside the frames
        Store.Set(BEST_SCORE_KEY, RecordJson.ToJson(best));
        Store.SaveBeside();
    }

    /// <summary>Forgets the selected stores (tests only).</summary>
    internal static void ResetForTests()
    {
        App.Store = null;
        App.Protected = null;
    }

    // A stored text that does not parse leaves the field as it is; the store only holds what we wrote,
    // so this means damage, which is worth a line in the log.
    private static bool TryLoad<T>(string key, out T value) where T : class
    {
        value = null!;
        if (!Store.Has(key)) return false;
        if (RecordJson.TryFromJson<T>(Store.Get(key), out var parsed) && parsed is not null)
        {
            value = parsed;
            return true;
        }
        Warn($"settings: the text under \"{key}\" is not a {typeof(T).Name}; kept the current value");
        return false;
    }

    private static void Warn(string message) => Engine.Log.Warn(message);

    private static (SettingsStore, ProtectedStore) UseTemporaryStores()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Warn($"settings: no store selected; using a temporary one in {folder}");
        var store = new SettingsStore(Path.Combine(folder, "settings.json"));
        var protectedStore = new ProtectedStore(folder);
        App.Store = store;
        App.Protected = protectedStore;
        return (store, protectedStore);
    }
}
