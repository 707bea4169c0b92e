using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.App.Records;
using KidMotion.App.Results;

namespace KidMotion.WindowSmoke;

/// <summary>
/// A family with three kids and a few weeks of kept games, for looking at the kid screens in the
/// real window without a server ("--kids SCREEN", optionally "--open PATH" to tap a button first).
/// </summary>
public static class KidDemo
{
    public static void Prepare(Runtime runtime, string folder, bool withKids = true)
    {
        GVs.ABLE = true;
        GVs.GAME_CONFIG = new GameConfig { enableChallenge = false };
        var kids = new List<Kid>
        {
            new() { id = 11, parent_id = 3, full_name = "Nguyễn Minh Khôi", gender = 0, birth_year = "2017-06-01" },
            new() { id = 12, parent_id = 3, full_name = "Nguyễn Bảo Anh", gender = 1, birth_year = "2019-02-14" },
            new() { id = 13, parent_id = 3, full_name = "Nguyễn Gia Huy", gender = 0, birth_year = "2021-09-30" },
        };
        GVs.PARENT = new DataParent { id = 3, phone = "0912345678", name = "Mẹ Khôi", title = "Mẹ", kids = withKids ? kids : [] };
        GVs.CURRENT_KID = kids[0];
        GVs.SELECTED_UPDATE_KID = kids[1];
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 42, dcha = 27, zpoint = 130 };
        var store = new ProgressStore(Path.Combine(folder, ProgressStore.FileName));
        var rng = new Random(5);
        var today = DateTime.Now;
        for (int d = 50; d >= 0; d--)
        {
            if (rng.Next(3) == 0) continue;
            for (int g = 0; g < 1 + rng.Next(3); g++)
            {
                var game = rng.Next(2) == 0 ? GameName.Name.GCBM : GameName.Name.DCHA;
                store.Record(11, game, 10 + (50 - d) / 2 + rng.Next(15), 60 + rng.Next(180), today.Date.AddDays(-d).AddHours(17 + g));
            }
        }
        runtime.Services.Set(store);
        ScreenRegistry.RegisterAll(runtime.Scenes);
    }
}
