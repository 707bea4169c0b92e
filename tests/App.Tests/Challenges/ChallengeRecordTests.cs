/*
 * Pins down the JSON form of the challenge records and the small rules around them: default
 * values, which results count as outcomes, how a tally is found for a game, and how game names are
 * written. The tests work on values in memory, with no screens or server. Models are written with
 * RecordJson and parsed again as plain JSON, so that key order and raw values can be compared.
 */
using System.Text.Json;
using KidMotion.App.Challenges;
using KidMotion.App.Shell;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Challenges;

public class ChallengeRecordTests : ScopedTest
{
    /// <summary>
    /// The order matters: the constructor test below reads properties by their position in this
    /// list.
    /// </summary>
    private static readonly string[] TwelveKeys =
        { "_id", "gameName", "idUser1", "idUser2", "fullname1", "fullname2", "result", "detail1", "detail2", "point", "status", "createTime" };

    /// <summary>
    /// Each row holds a label, a model and the first six texts in key order. A lone argument fills
    /// _id, but with two the first becomes idUser1: ("7", "gcbm") leaves _id empty. Nulls are
    /// written as empty strings.
    /// </summary>
    public static TheoryData<string, ChallengeModel, string[]> Constructed => new()
    {
        { "empty", new ChallengeModel(), new[] { "", "", "", "", "", "" } },
        { "id", new ChallengeModel("c1"), new[] { "c1", "", "", "", "", "" } },
        { "id1, game", new ChallengeModel("7", "gcbm"), new[] { "", "gcbm", "7", "", "", "" } },
        { "all five", new ChallengeModel("7", "9", "dcha", "Bé An", "Bé Bình"), new[] { "", "dcha", "7", "9", "Bé An", "Bé Bình" } },
        { "nulls", new ChallengeModel(null!, null!, null!, null!, null!), new[] { "", "", "", "", "", "" } },
    };

    [Theory]
    [MemberData(nameof(Constructed))]
    public void Every_constructor_writes_all_twelve_keys_in_order(string _, ChallengeModel model, string[] texts)
    {
        using var doc = JsonDocument.Parse(RecordJson.ToJson(model));
        var props = doc.RootElement.EnumerateObject().ToList();
        // Compares as a sequence, so a missing, extra or moved key fails.
        Assert.Equal(TwelveKeys, props.Select(p => p.Name));
        Assert.Equal(texts, new[] { 0, 1, 2, 3, 4, 5 }.Select(i => props[i].Value.GetString()));
        Assert.Equal(0, props[6].Value.GetInt32());
        Assert.Equal("{\"point\":0}", props[7].Value.GetRawText());
        Assert.Equal("{\"point\":0}", props[8].Value.GetRawText());
        Assert.Equal(0, props[9].Value.GetInt32());
        Assert.Equal(0, props[10].Value.GetInt32());
        Assert.Equal("", props[11].Value.GetString());
    }

    [Fact]
    public void A_challenge_read_back_keeps_its_details()
    {
        var read = RecordJson.FromJson<ChallengeModel>(
            "{\"_id\":\"x\",\"detail1\":{\"point\":12},\"detail2\":null,\"result\":-1,\"status\":4,\"createTime\":\"2026-12-29\"}")!;
        // A null detail2 reads back as a detail with 0 points, so callers can use its point
        // without a null check.
        Assert.Equal(("x", 12, 0, -1, 4), (read._id, read.detail1.point, read.detail2.point, read.result, read.status));
    }

    /// <summary>
    /// 2 and -2 lie just outside the accepted range on either side.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(2, false)]
    [InlineData(-2, false)]
    public void Only_1_0_and_minus_1_are_outcomes(int result, bool decided) =>
        Assert.Equal(decided, new InviteModel { result = result }.HasOutcome());

    [Fact]
    public void A_tally_matches_its_game_whatever_the_case()
    {
        var ranks = RecordJson.FromJson<List<MyRankModel>>(
            "[{\"game\":\"DCHA\",\"win\":\"1\"},{\"game\":\"GCBM\",\"win\":\"4\"},{\"game\":\"gcbm\",\"win\":\"9\"}]")!;
        // Two entries match GCBM when case is ignored, and the first one wins: "4", not "9".
        Assert.Equal("4", MyRankModel.ForGame(ranks, ChallengeGames.GCBM)!.win);
        Assert.Equal("1", MyRankModel.ForGame(ranks, "dcha")!.win);
        Assert.Null(MyRankModel.ForGame(ranks, "other"));
        // A missing list gives null, just like a game that is not in it.
        Assert.Null(MyRankModel.ForGame(null, "gcbm"));
    }

    [Theory]
    [InlineData(GameName.Name.DCHA, "dcha")]
    [InlineData(GameName.Name.GCBM, "gcbm")]
    public void Game_names_on_the_wire_are_lower_case(GameName.Name game, string wire)
    {
        Assert.Equal(wire, ChallengeGames.WireName(game));
        Assert.Equal(game, ChallengeGames.FromWire(wire));
        Assert.Equal(game, ChallengeGames.FromWire(wire.ToUpperInvariant()));
        // An unknown name gives null instead of an exception or a default game.
        Assert.Null(ChallengeGames.FromWire("chess"));
    }

    [Fact]
    public void No_challenge_runs_in_a_fresh_process()
    {
        GVs.ResetForTests();
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);
        // GetValues returns the values in ascending order, so adding, removing or renumbering a
        // status fails here.
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<GVs.ChallengeStatus>().Select(v => (int)v));
    }
}
