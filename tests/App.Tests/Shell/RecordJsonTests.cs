using System.Text.Json;
using KidMotion.App.Accounts;
using KidMotion.App.Challenges;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Shell;

public class RecordJsonTests
{
    [Fact]
    public void A_challenge_turn_report_carries_all_twelve_keys()
    {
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
        Assert.Equal(("a", "gcbm", 2, 5, "3"), (list[0]._id, list[0].game, list[0].result, list[0].status, list[0].win));
        Assert.Equal("", list[1].fullname1);
        Assert.Equal("", list[1].game);

        var ranks = RecordJson.FromJson<List<MyRankModel>>("[{\"game\":\"GCBM\",\"win\":\"4\",\"tie\":\"0\",\"lose\":\"1\"}]")!;
        Assert.Equal("4", ranks[0].win);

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
        Assert.Null(res.data.created_at);
        Assert.Equal("{\"id\":3,\"phone\":\"0900000000\",\"email\":\"\",\"name\":\"Hà\",\"title\":\"Mẹ\",\"kids\":[]}", RecordJson.ToJson(res.data));
        Assert.False(RecordJson.TryFromJson<DataParent>("[1,2]", out _));
        Assert.Equal("gcbm", GameName.WireName(GameName.Name.GCBM));
    }
}
