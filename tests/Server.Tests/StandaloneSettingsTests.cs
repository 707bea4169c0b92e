namespace KidMotion.Server.Tests;

public class StandaloneSettingsTests
{
    [Fact]
    public void Command_line_beats_the_settings_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kidmotion-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "appsettings.json"),
                """{ "Server": { "Port": 6000, "MinAppVersion": "1.5", "WinZpoint": 20, "EnableChallenge": false, "DataFolder": "/tmp/from-file" } }""");
            var o = StandaloneSettings.Load(["--port", "7001", "--lose-zpoint", "3", "--seed-demo", "--Server:Key=" + new string('k', 32),
                "--sms-webhook", "https://sms.example.net/send"], dir, includeEnvironment: false);
            Assert.Equal("https://sms.example.net/send", o.SmsWebhookUrl);
            Assert.Equal(7001, o.Port);
            Assert.Equal("1.5", o.MinAppVersion);
            Assert.Equal((20, 3), (o.WinZpoint, o.LoseZpoint));
            Assert.False(o.EnableChallenge);
            Assert.True(o.SeedDemo);
            Assert.Equal("/tmp/from-file", o.DataFolder);
            Assert.Equal(new string('k', 32), o.Key);
            Assert.Equal("", o.Iv);
            Assert.Equal("127.0.0.1", o.BindAddress);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Defaults_without_any_setting()
    {
        var o = StandaloneSettings.Load([], Path.GetTempPath(), includeEnvironment: false);
        Assert.Equal((StandaloneSettings.DefaultPort, "127.0.0.1", 10, 5, true, false), (o.Port, o.BindAddress, o.WinZpoint, o.LoseZpoint, o.EnableChallenge, o.SeedDemo));
        Assert.EndsWith(Path.Combine("KidMotion", "server"), o.DataFolder);
        Assert.Equal(("", "", ""), (o.Key, o.Iv, o.SmsWebhookUrl));
    }

    [Theory]
    [InlineData("postgres://kid:p%40ss@db.example:6432/kidmotion?sslmode=require", "db.example", 6432, "kid", "p@ss", "kidmotion")]
    [InlineData("postgresql://db.example/kidmotion", "db.example", 5432, null, null, "kidmotion")]
    [InlineData("Host=db.example;Port=7000;Database=kidmotion;Username=kid", "db.example", 7000, "kid", null, "kidmotion")]
    public void Database_addresses_become_connection_strings(string address, string host, int port, string? user, string? password, string database)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(Storage.PostgresStore.ConnectionString(address));
        Assert.Equal((host, port, user, password, database), (b.Host, b.Port, b.Username, b.Password, b.Database));
    }

    [Fact]
    public async Task The_db_switch_puts_the_state_in_PostgreSQL_and_a_bad_address_stops_the_start()
    {
        var name = "kt_url_" + Guid.NewGuid().ToString("N")[..12];
        PgCluster.Database(name);
        var url = $"postgres://postgres@127.0.0.1:{PgCluster.Port}/{name}";
        var o = StandaloneSettings.Load(["--db", url], Path.GetTempPath(), includeEnvironment: false);
        Assert.Equal(url, o.Database);
        await using (var t = await TestServer.StartAsync(x => x.Database = o.Database))
        {
            Assert.Equal("postgres", t.Server.Context.Db.Engine);
            var (_, phone) = await t.ParentAsync();
            Assert.Equal(1, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM parents WHERE phone = @p", ("@p", phone))));
        }
        await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(x => x.Database = "postgres://"));
    }
}
