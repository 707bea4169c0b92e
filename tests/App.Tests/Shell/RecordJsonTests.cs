/*
 * Pins the JSON that RecordJson writes and the loose input it accepts for the records swapped with
 * the server. Most tests parse a literal body and compare the resulting fields, and some also
 * write the record back to fix the exact output text. Together they hold one rule: null, missing
 * or loosely typed values become plain defaults, while values that cannot be converted make the
 * parse fail.
 */
using System.Text.Json;
using KidMotion.App.Accounts;
using KidMotion.App.Challenges;
using KidMotion.App.Shell;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Shell;

public class RecordJsonTests : ScopedTest
{
    [Fact]
    public void A_challenge_turn_report_carries_all_twelve_keys()
    {
        // Only the id and point are set, so the expected text also fixes the defaults: empty
        // strings, zeros and nested detail objects instead of null. The comparison is on the whole
        // string, so key order counts too.
        var model = new ChallengeModel("c-42") { point = 17 };
        Assert.Equal(
            "{\"_id\":\"c-42\",\"gameName\":\"\",\"idUser1\":\"\",\"idUser2\":\"\",\"fullname1\":\"\",\"fullname2\":\"\"," +
            "\"result\":0,\"detail1\":{\"point\":0},\"detail2\":{\"point\":0},\"point\":17,\"status\":0,\"createTime\":\"\"}",
            RecordJson.ToJson(model));
    }

    [Fact]
    public void Server_lists_read_by_field_name_with_missing_and_unknown_keys_tolerated()
    {
        const string invites = """
            [{"_id":"a","game":"gcbm","idUser1":"1","idUser2":"2","result":2,"status":5,"win":3,"extra":{"x":1}},
             {"_id":"b","fullname1":null}]
            """;
        var list = RecordJson.FromJson<List<InviteModel>>(invites)!;
        Assert.Equal(2, list.Count);
        // The number 3 sent for win arrives as the text "3", because win is a string on this
        // model; the unknown extra object is skipped.
        Assert.Equal(("a", "gcbm", 2, 5, "3"), (list[0]._id, list[0].game, list[0].result, list[0].status, list[0].win));
        // An explicit null and an absent key both end as an empty string, so callers need no null
        // check on these fields.
        Assert.Equal("", list[1].fullname1);
        Assert.Equal("", list[1].game);

        var ranks = RecordJson.FromJson<List<MyRankModel>>("[{\"game\":\"GCBM\",\"win\":\"4\",\"tie\":\"0\",\"lose\":\"1\"}]")!;
        Assert.Equal("4", ranks[0].win);

        // Here win, lose and tie are integers, unlike the strings in MyRankModel above.
        var enemies = RecordJson.FromJson<List<EnemyModel>>("[{\"_id\":\"9\",\"fullname\":\"An\",\"point\":12.5,\"win\":1,\"lose\":2,\"tie\":3}]")!;
        Assert.Equal((12.5f, 1, 2, 3), (enemies[0].point, enemies[0].win, enemies[0].lose, enemies[0].tie));
        Assert.Equal("{\"_id\":\"9\",\"gameName\":\"\",\"fullname\":\"An\",\"point\":12.5,\"win\":1,\"lose\":2,\"tie\":3}", RecordJson.ToJson(enemies[0]));
    }

    [Fact]
    public void The_parent_answer_reads_with_odd_date_formats_and_an_empty_kid_list()
    {
        const string body = """
            {"data":{"id":3,"phone":"0900000000","email":null,"name":"Hà","title":"Mẹ","created_at":"not a date","kids":[]},"message":"ok"}
            """;
        var res = RecordJson.FromJson<UserDataRes>(body)!;
        Assert.Equal((3, "Hà", "", "Mẹ"), (res.data.id, res.data.name, res.data.email, res.data.title));
        Assert.Empty(res.data.kids);
        // An unreadable date becomes null without failing the parse, and the null key is then left
        // out when the record is written.
        Assert.Null(res.data.created_at);
        Assert.Equal("{\"id\":3,\"phone\":\"0900000000\",\"email\":\"\",\"name\":\"Hà\",\"title\":\"Mẹ\",\"kids\":[]}", RecordJson.ToJson(res.data));
        // An array where an object is expected makes TryFromJson return false, not throw.
        Assert.False(RecordJson.TryFromJson<DataParent>("[1,2]", out _));
        Assert.Equal("gcbm", GameName.WireName(GameName.Name.GCBM));
    }

    [Theory]
    // a kid as a service may send it: numbers null (no class yet), written as 3.0 or as text
    [InlineData("\"class_id\":null,\"level_id\":null,\"total_star\":null", 0, 0, 0)]
    [InlineData("\"class_id\":3.0,\"level_id\":\"2\",\"total_star\":15", 3, 2, 15)]
    [InlineData("\"class_id\":-1,\"level_id\":\" 4 \",\"total_star\":1e1", -1, 4, 10)]
    public void A_kid_with_null_or_loosely_written_numbers_still_reads(string numbers, int classId, int levelId, int totalStar)
    {
        var body = "{\"data\":{\"id\":3,\"name\":\"Hà\",\"kids\":[{\"id\":8,\"full_name\":\"Minh\"," + numbers + "}]},\"message\":\"ok\"}";

        Assert.True(RecordJson.TryFromJson<UserDataRes>(body, out var res));
        var kid = Assert.Single(res!.data.kids);
        Assert.Equal((8, "Minh", classId, levelId, totalStar), (kid.id, kid.full_name, kid.class_id, kid.level_id, kid.total_star));
        // The number is written back as a plain integer: 3.0 comes in and 3 goes out.
        Assert.Contains($"\"class_id\":{classId},", RecordJson.ToJson(kid));
    }

    /// <summary>
    /// Text holding a whole number is accepted ("5" gives 5), but "ten" and 10.5 fail the whole
    /// object. In those refused rows the last three arguments are never compared.
    /// </summary>
    [Theory]
    [InlineData("{\"winZpoint\":null,\"loseZpoint\":5,\"enableChallenge\":null}", true, 0, 5, false)]
    [InlineData("{\"winZpoint\":10,\"loseZpoint\":\"5\",\"enableChallenge\":true}", true, 10, 5, true)]
    [InlineData("{\"winZpoint\":\"ten\",\"loseZpoint\":5,\"enableChallenge\":true}", false, 0, 0, false)]
    [InlineData("{\"winZpoint\":10.5,\"loseZpoint\":5,\"enableChallenge\":true}", false, 0, 0, false)]
    public void Game_settings_read_nulls_as_zero_and_off_but_refuse_what_is_no_number(string json, bool parses, int win, int lose, bool enabled)
    {
        Assert.Equal(parses, RecordJson.TryFromJson<GameConfig>(json, out var config));
        if (!parses) return;
        Assert.Equal((win, lose, enabled), (config!.winZpoint, config.loseZpoint, config.enableChallenge));
    }
}
