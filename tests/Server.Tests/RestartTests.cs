/*
 * Checks what survives on disk between two uses of the same folder. The first test runs a server,
 * stops it, starts another on that folder and looks for the earlier account, score and challenge.
 * The second loads the payload key twice and expects the same one. Each test works in its own
 * temporary folder, named with a fresh Guid, and removes it at the end.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public class RestartTests
{
    [Fact]
    public async Task A_restarted_server_keeps_accounts_scores_and_challenges()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-restart-" + Guid.NewGuid().ToString("N"));
        var key = TestServer.Random(32);
        var iv = TestServer.Random(16);
        // Key and IV are drawn once and given to both starts, so the second server talks to
        // clients under the same ones as the first.
        void Same(LocalServerOptions o) { o.Key = key; o.Iv = iv; }
        try
        {
            // Declared outside the blocks because these values are all that the second run knows
            // about the first.
            string phone, token, challenge;
            JsonObject kidA, kidB;
            // The block's end disposes this server before the next one opens the folder, which
            // makes it a restart and not two servers side by side.
            await using (var t = await TestServer.StartAsync(Same, folder))
            {
                var (a, p) = await t.ParentAsync("654321", "dev-1");
                var (b, _) = await t.ParentAsync("654321", "dev-2");
                phone = p;
                token = a.Token!;
                kidA = await TestServer.KidAsync(a, "Tú");
                kidB = await TestServer.KidAsync(b, "Vy");
                await a.Game("users/gcbm/create", new JsonObject { ["kidId"] = kidA["id"]!.ToString(), ["point"] = 77 , ["time"] = 600, ["level"] = 2});
                var inv = await a.Game("users/challenge/invite", new JsonObject { ["gameName"] = "dcha", ["idUser1"] = kidA["id"]!.ToString(), ["idUser2"] = kidB["id"]!.ToString() });
                challenge = (string)inv.Json!["_id"]!;
            }

            await using (var t = await TestServer.StartAsync(Same, folder))
            {
                using var a = t.Client("dev-1");
                // The token issued before the restart must still be accepted, without a new login.
                a.Token = token;
                Assert.Equal("Tú", (string)(await a.Get("user")).Data!["kids"]![0]!["full_name"]!);
                // Clearing the token makes the login rest on the stored phone number and password
                // alone.
                a.Token = null;
                Assert.Equal(200, (await a.Post("auth/login", ("phone_number", phone), ("password", "654321"), ("user_type", "moxactive"))).Status);
                Assert.Equal(77, (int)(await a.Game("users/bestScore", kidA)).Json!["gcbm"]!);
                Assert.Equal(challenge, (string)Assert.Single((await a.Game("users/challenge/enemyList", kidA["id"]!.ToString())).List)!["_id"]!);
                // the device binding survived too: the inviting kid can still withdraw
                Assert.Equal(1, (await a.Game("users/challenge/cancel", challenge)).success);
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so no data folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Key_material_made_on_first_use_is_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is new, so this call has to create the key and report Created; the next
            // must read the same values back.
            var first = PayloadKeyFile.LoadOrCreate(folder);
            var again = PayloadKeyFile.LoadOrCreate(folder);
            Assert.True(first.Created);
            Assert.False(again.Created);
            Assert.Equal((first.Key, first.Iv), (again.Key, again.Iv));
            Assert.Equal((32, 16), (first.Key.Length, first.Iv.Length));
            // The key file may be read and written by its owner and nobody else. Unix file modes
            // are not supported on Windows, where the call would throw.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, PayloadKeyFile.FileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
