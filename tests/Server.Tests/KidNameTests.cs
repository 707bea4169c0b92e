/*
 * Checks how kids' names are shown, from the shortening rule itself to the lists a family
 * receives. The middle test sets up two families with known scores and one challenge, then reads
 * each list as one family and compares its own kids' names with the other's, once with the setting
 * on and once off. It ends by looking at the stored name, which must not change with the setting.
 * The last test covers the setting's defaults for the standalone and the embedded server.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

/// <summary>On a shared server other families' kids are shown by given name and initial; a family sees its own in full.</summary>
public class KidNameTests
{
    /// <summary>
    /// The last word is kept and the first word gives its initial, in upper case with a dot; middle
    /// words and extra spaces drop out. "  Lê   Bảo  Ngọc " gives "Ngọc L.", "đỗ minh" gives "minh
    /// Đ." with the given name left as typed, and a single word stays alone.
    /// </summary>
    [Theory]
    [InlineData("Nguyễn Văn An", "An N.")]
    [InlineData("  Lê   Bảo  Ngọc ", "Ngọc L.")]
    [InlineData("đỗ minh", "minh Đ.")]
    [InlineData("Bi", "Bi")]
    public void A_name_becomes_its_given_name_and_the_family_initial(string full, string shown) =>
        Assert.Equal(shown, Game.KidNames.Short(full));

    private static JsonObject Score(JsonObject kid, int point) => new() { ["kidId"] = ((long)kid["id"]!).ToString(), ["point"] = point, ["time"] = 600 };

    /// <summary>
    /// Casts every entry's field to a string, in list order, so the checks below can compare order
    /// as well as content.
    /// </summary>
    private static IEnumerable<string> Names(JsonNode list, string key) => list.AsArray().Select(e => (string)e![key]!);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Rankings_opponents_and_challenges_show_other_families_kids_by_the_setting(bool shortNames)
    {
        await using var t = await TestServer.StartAsync(o => o.ShortKidNames = shortNames);
        var (a, _) = await t.ParentAsync(device: "home-a");
        var (b, _) = await t.ParentAsync(device: "home-b");
        // Two kids in one family, so the lists can show that a sibling's name stays full as well
        // as the asking kid's own.
        var an = await TestServer.KidAsync(a, "Nguyễn Văn An");
        var em = await TestServer.KidAsync(a, "Nguyễn Thị Em");
        var binh = await TestServer.KidAsync(b, "Trần Thị Bình");
        // The points 40, 30 and 20 put Bình before An before Em, the order the exact comparisons
        // below rely on.
        foreach (var (c, kid, point) in new[] { (a, an, 30), (a, em, 20), (b, binh, 40) })
            Assert.Equal(1, (await c.Game("users/gcbm/create", Score(kid, point))).success);
        var invite = await b.Game("users/challenge/invite", new JsonObject { ["gameName"] = "gcbm", ["idUser1"] = ((long)binh["id"]!).ToString(), ["idUser2"] = ((long)an["id"]!).ToString() });
        Assert.Equal(1, invite.success);
        var other = shortNames ? "Bình T." : "Trần Thị Bình";
        var id = ((long)an["id"]!).ToString();

        var rank = (await a.Game("users/ranking/getRankGame", new JsonObject { ["gameName"] = "gcbm", ["_id"] = id })).Json!;
        // Three kids give four names: the ranking from 40 down to 20, then the asking kid's own
        // entry once more at the end.
        Assert.Equal([other, "Nguyễn Văn An", "Nguyễn Thị Em", "Nguyễn Văn An"], Names(rank, "fullname"));
        var top = (await a.Game("users/ranking/topRanking", id)).Json!;
        Assert.Contains(other, Names(top, "fullname"));
        Assert.Contains("Nguyễn Thị Em", Names(top, "fullname"));
        var enemies = (await a.Game("users/challenge/listEnemy", new JsonObject { ["gameName"] = "gcbm", ["idUser1"] = id })).Json!;
        // An, who asks, is left out of the possible opponents; the sibling Em is offered and named
        // in full.
        Assert.Equal([other, "Nguyễn Thị Em"], Names(enemies, "fullname"));
        var received = (await a.Game("users/challenge/inviteList", id)).Json!;
        // Bình sent the invitation, so the first name is the other family's and follows the
        // setting, while the second is An's own.
        Assert.Equal(other, Assert.Single(Names(received, "fullname1")));
        Assert.Equal("Nguyễn Văn An", Assert.Single(Names(received, "fullname2")));
        // the other family sees this one the same way; the stored names stay whole
        var sent = (await b.Game("users/challenge/enemyList", ((long)binh["id"]!).ToString())).Json!;
        Assert.Equal(shortNames ? "An N." : "Nguyễn Văn An", Assert.Single(Names(sent, "fullname2")));
        // Holds for both settings, so shortening happens when an answer is made for a viewer and
        // not when the challenge is saved.
        Assert.Equal("Nguyễn Văn An", await t.Server.Context.Db.ReadAsync(q => (string)q.Scalar("SELECT fullname2 FROM challenges")!));
    }

    [Fact]
    public void The_standalone_server_shortens_names_unless_told_not_to()
    {
        // The environment is left out so that variables on the machine running the tests cannot
        // change the result.
        Assert.True(StandaloneSettings.Load([], Path.GetTempPath(), includeEnvironment: false).ShortKidNames);
        Assert.False(StandaloneSettings.Load(["--short-kid-names", "false"], Path.GetTempPath(), includeEnvironment: false).ShortKidNames);
        Assert.False(new LocalServerOptions().ShortKidNames); // the embedded server: one family
    }
}
