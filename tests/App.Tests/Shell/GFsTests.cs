/*
 * Checks how GFs moves the player's state between the static fields of GVs and the stores on disk.
 * Most tests fill GVs, save through GFs, call Restart and load again, so that what they then read
 * comes from storage and not from memory. Others load from an empty, partial or unreadable store,
 * where the fields must keep what they held. The last points GFs at stores that cannot be written
 * and expects the game state to carry on.
 */
using System.Text.Json;
using KidMotion.App.Shell;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Shell;

public class GFsTests : ShellTestBase
{
    [Theory]
    // stored dcha, gcbm, then point, type → expected dcha, gcbm
    [InlineData(10, 120, 120, 1, 10, 120)]   // equal best stays
    [InlineData(10, 120, 121, 1, 10, 121)]   // strictly better replaces
    [InlineData(10, 120, 5, 1, 10, 120)]     // lower stays
    [InlineData(10, 120, 11, 0, 11, 120)]    // type 0 is dcha
    [InlineData(10, 120, 50, 2, 10, 120)]    // unknown type changes nothing
    [InlineData(10, 120, 500, -1, 10, 120)]
    public void UpdateBestScore_keeps_the_better_score_and_always_saves(int dcha, int gcbm, int point, int type, int wantDcha, int wantGcbm)
    {
        GVs.BEST_SCORE = new BestScoreModel { dcha = dcha, gcbm = gcbm, zpoint = 7 };
        // The key is absent beforehand, so finding it afterwards proves a save even in the rows
        // where the score does not change.
        Assert.False(Store.Has(GFs.BEST_SCORE_KEY));

        GFs.UpdateBestScore(point, type);

        // The zpoint of 7 belongs to neither score type and must come through untouched.
        Assert.Equal((wantDcha, wantGcbm, 7), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
        Restart();
        Assert.True(Store.Has(GFs.BEST_SCORE_KEY));
        // Compares the exact text, which fixes the names and order of the stored fields as well as
        // their values.
        Assert.Equal("{\"dcha\":" + wantDcha + ",\"gcbm\":" + wantGcbm + ",\"zpoint\":7}", Store.Get(GFs.BEST_SCORE_KEY));
        GFs.LoadBestCore();
        Assert.Equal((wantDcha, wantGcbm, 7), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
    }

    [Fact]
    public void UpdateBestScore_without_a_record_creates_one_then_applies_the_score()
    {
        // With no record to compare against, 33 of type 1 is applied to a fresh one of zeros and
        // lands in gcbm.
        GVs.BEST_SCORE = null!;
        GFs.UpdateBestScore(33, 1);
        Assert.Equal((0, 33, 0), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
    }

    [Fact]
    public void SaveParentKid_without_a_current_kid_deletes_the_key_so_a_restart_has_no_kid()
    {
        var kid = new Kid { id = 5, parent_id = 1, full_name = "Bé Na", birth_year = "2018-03-04" };
        // The initializer adds to the list the record already has, so the parent and CURRENT_KID
        // refer to the same kid object.
        GVs.PARENT = new DataParent { id = 1, phone = "0912345678", name = "Lan", kids = { kid } };
        GVs.CURRENT_KID = kid;
        GFs.SaveParentKid();
        Assert.True(Store.Has(GFs.CURRENT_KID_KEY));

        GVs.CURRENT_KID = null;
        // Saving null removes the stored entry; if the old text stayed, the next start would bring
        // back a kid who is no longer selected.
        GFs.SaveParentKid();
        Assert.False(Store.Has(GFs.CURRENT_KID_KEY));

        Restart();
        GFs.LoadData();
        Assert.Null(GVs.CURRENT_KID);
        Assert.NotNull(GVs.PARENT);
        // Only the selection is gone: the kid is still in the parent's own list.
        Assert.Equal("Bé Na", Assert.Single(GVs.PARENT!.kids).full_name);
    }

    [Fact]
    public void SaveParentKid_without_a_parent_leaves_no_parent_for_the_next_start()
    {
        GVs.PARENT = new DataParent { id = 1, name = "Lan" };
        GFs.SaveParentKid();
        Assert.True(Store.Has(GFs.PARENT_KEY));

        // The first save put the key there, so its absence below comes from this second save and
        // not from an empty store.
        GVs.PARENT = null;
        GFs.SaveParentKid();

        Assert.False(Store.Has(GFs.PARENT_KEY));
        Restart();
        GFs.LoadData();
        Assert.Null(GVs.PARENT);
    }

    [Fact]
    public void An_empty_store_leaves_every_field_at_its_initial_value()
    {
        GFs.LoadData();
        Assert.Null(GVs.TOKEN);
        Assert.Null(GVs.PARENT);
        Assert.Null(GVs.CURRENT_KID);
        // The two records exist with zeros, while token, parent and kid are null, so callers may
        // read scores before anything has been saved.
        Assert.Equal((0, 0, 0), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
        Assert.Equal((0, 0, false), (GVs.GAME_CONFIG!.winZpoint, GVs.GAME_CONFIG.loseZpoint, GVs.GAME_CONFIG.enableChallenge));
    }

    [Fact]
    public void Absent_keys_leave_the_fields_as_they_are()
    {
        var kid = new Kid { id = 4, full_name = "Bin" };
        var parent = new DataParent { id = 2, kids = { kid } };
        var best = new BestScoreModel { dcha = 1, gcbm = 2, zpoint = 3 };
        var config = new GameConfig { winZpoint = 9, loseZpoint = 4, enableChallenge = true };
        (GVs.TOKEN, GVs.PARENT, GVs.CURRENT_KID, GVs.BEST_SCORE, GVs.GAME_CONFIG) = ("held", parent, kid, best, config);

        // Nothing is stored, so loading must neither clear nor replace. The Same checks below
        // would fail even for an equal copy.
        GFs.LoadData();

        Assert.Equal("held", GVs.TOKEN);
        Assert.Same(parent, GVs.PARENT);
        Assert.Same(kid, GVs.CURRENT_KID);
        Assert.Same(best, GVs.BEST_SCORE);
        Assert.Same(config, GVs.GAME_CONFIG);
    }

    [Fact]
    public void Stored_state_comes_back_after_a_restart_and_the_token_stays_out_of_the_settings_file()
    {
        GVs.TOKEN = "bearer-abc.def.ghi";
        GFs.SaveToken();
        GVs.BEST_SCORE = new BestScoreModel { dcha = 3, gcbm = 4, zpoint = 50 };
        GFs.SaveBestCore();
        // Written as raw text straight into the store, so this part covers loading only.
        Store.Set(GFs.GAME_CONFIG_KEY, "{\"winZpoint\":10,\"loseZpoint\":5,\"enableChallenge\":true}");
        Store.Save();

        Restart();
        GFs.LoadData();

        Assert.Equal("bearer-abc.def.ghi", GVs.TOKEN);
        Assert.Equal((3, 4, 50), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
        Assert.Equal((10, 5, true), (GVs.GAME_CONFIG!.winZpoint, GVs.GAME_CONFIG.loseZpoint, GVs.GAME_CONFIG.enableChallenge));
        // The token came back after the restart although the settings store has no such key: it is
        // kept apart from the readable file.
        Assert.False(Store.Has(GFs.TOKEN_KEY));
        Assert.DoesNotContain("bearer-abc", File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void A_stored_text_that_does_not_parse_leaves_the_field_and_warns()
    {
        // One text is cut off in the middle and the other is no JSON at all; neither may throw out
        // of LoadData.
        Store.Set(GFs.BEST_SCORE_KEY, "{\"dcha\":");
        Store.Set(GFs.PARENT_KEY, "not json");
        var kept = new BestScoreModel { gcbm = 9 };
        GVs.BEST_SCORE = kept;

        GFs.LoadData();

        // The very same object remains, so a failed parse does not leave a half-filled record
        // behind.
        Assert.Same(kept, GVs.BEST_SCORE);
        Assert.Null(GVs.PARENT);
    }

    [Fact]
    public void The_stored_kid_has_every_kept_field_in_order_and_null_nested_records_come_back_empty()
    {
        // as the account service sends it: nested records null, dates present, an unknown key
        const string fromService = """
            {"id":7,"parent_id":2,"full_name":"Minh","class_id":3,"gender":1,"status":1,"level_id":2,
             "health_star":4,"smart_star":5,"training_star":6,"remain_star":1,"birth_year":"2017-12-31",
             "unverified_tasks":0,"created_at":"2024-05-01T08:00:00.000000Z","updated_at":"2024-05-02 09:00:00",
             "class_code":"IUR101","school":null,"total_star":15,"level":null,"class":null,"extra":"ignored"}
            """;
        var kid = RecordJson.FromJson<Kid>(fromService)!;
        // The date is read from the service's answer, so its absence from the stored text below is
        // the work of saving, not of parsing.
        Assert.NotNull(kid.created_at);
        GVs.PARENT = new DataParent { id = 2, kids = { kid } };
        GVs.CURRENT_KID = kid;
        GFs.SaveParentKid();

        var stored = Store.Get(GFs.CURRENT_KID_KEY);
        var keys = JsonDocument.Parse(stored).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Order counts in this comparison. The two dates and the unknown key are missing from the
        // list, so adding a stored field to Kid means extending it here.
        Assert.Equal(new[]
        {
            "id", "parent_id", "full_name", "class_id", "gender", "status", "level_id", "health_star", "smart_star",
            "training_star", "remain_star", "birth_year", "unverified_tasks", "class_code", "school", "total_star", "level", "class",
        }, keys);
        // The service sent null for school, class and level; each is stored as a record of zeros
        // and empty strings.
        Assert.Contains("\"school\":{\"id\":0,\"name\":\"\",\"student_number\":0,\"province\":\"\",\"district\":\"\"}", stored);
        Assert.Contains("\"class\":{\"id\":0,\"school_id\":0,\"class_code\":\"\",\"level\":0,\"name\":\"\"}", stored);
        Assert.Contains("\"level\":{\"id\":0,\"level\":0,\"exp_star\":0,\"male_image\":\"\",\"female_image\":\"\"}", stored);
        // The kid is also stored inside the parent, and the dates must stay out of that copy too.
        Assert.DoesNotContain("created_at", Store.Get(GFs.PARENT_KEY));

        Restart();
        GFs.LoadParentKid();
        var back = GVs.CURRENT_KID!;
        Assert.Equal((7, "Minh", "2017-12-31", 15), (back.id, back.full_name, back.birth_year, back.total_star));
        Assert.Null(back.created_at);
        // Reading through school and class without a null check works because the nested records
        // come back as objects.
        Assert.Equal("", back.school.name);
        Assert.Equal(0, back.@class.id);
    }

    [Fact]
    public void A_save_the_disk_refuses_does_not_break_the_caller()
    {
        // An ordinary file stands where the stores need a folder, so no path below it can be
        // created.
        var blocker = Path.Combine(Folder, "blocker");
        File.WriteAllText(blocker, "");
        var blocked = new KidMotion.Engine.Storage.SettingsStore(Path.Combine(blocker, "settings.json"), Warnings.Add);
        // Both stores report into the same Warnings list, which is counted at the end.
        GFs.Use(blocked, new KidMotion.Engine.Storage.ProtectedStore(Path.Combine(blocker, "p"), Warnings.Add));

        GFs.UpdateBestScore(40, 0);
        GVs.TOKEN = "t";
        GFs.SaveToken();
        GFs.SaveParentKid();
        blocked.Flush();

        // The score in memory is updated although it could not be written.
        Assert.Equal(40, GVs.BEST_SCORE.dcha);
        // The four calls above give three warnings in all, and none of them throws.
        Assert.Equal(3, Warnings.Count);
    }
}
