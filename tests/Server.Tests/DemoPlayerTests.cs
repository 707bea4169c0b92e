/*
 * Checks that a seeded demo kid plays its challenge turn without a client, and which settings
 * allow that. The first test invites a demo kid and waits for the server's TurnPlayed event before
 * reading the challenge back; the others check the options alone.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public class DemoPlayerTests
{
    private static JsonObject Invitation(string user1, string user2) => new()
    {
        ["_id"] = "", ["gameName"] = "dcha", ["idUser1"] = user1, ["idUser2"] = user2, ["fullname1"] = "", ["fullname2"] = "",
    };

    [Fact]
    public async Task A_demo_kid_answers_on_its_own_when_the_server_lets_it()
    {
        await using var t = await TestServer.StartAsync(o => { o.SeedDemo = true; o.DemoReplySeconds = 0; });
        // Continuations run elsewhere, so the rest of the test does not run inside the server's
        // event call.
        var played = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the invitation: with a delay of 0 the turn could be over before a
        // later handler is attached.
        t.Server.Demo!.TurnPlayed += id => played.TrySetResult(id);
        var (c, _) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "Bơ");
        var demo = (await c.Game("users/challenge/listEnemy", new JsonObject { ["gameName"] = "dcha", ["idUser1"] = kid["id"]!.ToString() })).List
            .First(e => (string)e!["fullname"]! == "Gia Huy")!;
        var invite = await c.Game("users/challenge/invite", Invitation(kid["id"]!.ToString(), (string)demo["_id"]!));
        Assert.Equal(1, invite.success);

        // the server's own loop plays the turn: wait for it, not for a time
        var id = await played.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((string)invite.Json!["_id"]!, id);
        var sent = Assert.Single((await c.Game("users/challenge/enemyList", kid["id"]!.ToString())).List)!;
        Assert.Equal(3, (int)sent["status"]!);
    }

    /// <summary>
    /// Each row switches on one of the two settings, and neither is enough alone.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Demo_play_needs_the_demo_kids_and_its_own_setting(bool seed, bool play)
    {
        await using var t = await TestServer.StartAsync(o => { o.SeedDemo = seed; o.DemoPlay = play; });
        Assert.Null(t.Server.Demo);
    }

    [Fact]
    public void The_standalone_server_turns_demo_play_off_and_sets_its_delay()
    {
        // Leaving the environment out keeps variables set on the machine from changing the
        // expected values.
        var o = StandaloneSettings.Load(["--seed-demo", "--demo-play", "false", "--demo-reply-seconds", "2.5"], Path.GetTempPath(), includeEnvironment: false);
        Assert.Equal((true, false, 2.5), (o.SeedDemo, o.DemoPlay, o.DemoReplySeconds));
        // No arguments at all gives the defaults: demo play on, with a delay of 4 seconds.
        var d = StandaloneSettings.Load([], Path.GetTempPath(), includeEnvironment: false);
        Assert.Equal((true, 4.0), (d.DemoPlay, d.DemoReplySeconds));
    }
}
