using System.Net;
using KidMotion.Server.Accounts;
using KidMotion.Server.Game;
using KidMotion.Server.Kiosk;
using KidMotion.Server.Seed;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server;

/// <summary>
/// The local reference server: game server, account service and kiosk server on one Kestrel
/// port, each under its own path, with SQLite storage in the data folder or a shared PostgreSQL.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const string GamePath = "/game/";
    public const string AccountPath = "/account/api/";
    public const string KioskApiPath = "/kiosk/api/";
    public const string KioskPagePath = "/kiosk";
    public const string DatabaseFileName = "kidmotion.db";
    public const string OtpFileName = "otp-codes.log";

    private readonly WebApplication app;

    private LocalServer(WebApplication app, ServerContext context, string root)
    {
        this.app = app;
        Context = context;
        BaseUrl = root;
    }

    internal ServerContext Context { get; }

    /// <summary>The demo kids' player, when they play.</summary>
    internal DemoPlayer? Demo { get; private init; }

    /// <summary>Scheme, host and port, ending with "/".</summary>
    public string BaseUrl { get; }
    public int Port => new Uri(BaseUrl).Port;
    public string GameServerUrl => BaseUrl + GamePath.TrimStart('/');
    public string AccountServiceUrl => BaseUrl + AccountPath.TrimStart('/');
    public string KioskServerUrl => BaseUrl + KioskApiPath.TrimStart('/');
    public string KioskPageUrl => BaseUrl + KioskPagePath.TrimStart('/');
    public string DataFolder => Context.Options.DataFolder;

    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken ct = default)
    {
        options.Validate();
        var folder = Path.GetFullPath(options.DataFolder);
        // the folder holds password hashes and the code sink: a new one is for this user only
        PayloadKeyFile.CreatePrivateFolder(folder);
        options.DataFolder = folder;

        // an empty host: no configuration files, environment variables or header-rewriting
        // middleware unless asked for (trusted proxies), only Kestrel and routing (less code loaded in the app that embeds it)
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalServer).Assembly.GetName().Name,
            ContentRootPath = folder,
            Args = [],
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.LoggerProvider is not null)
            builder.Logging.AddProvider(options.LoggerProvider);
        else
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            if (options.ListenHandle != 0) k.ListenHandle(options.ListenHandle);
            else k.Listen(IPAddress.Parse(options.BindAddress), options.Port);
        });
        var app = builder.Build();

        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var log = logs.CreateLogger("KidMotion.Server");
        IStore db = options.Database.Trim().Length == 0
            ? new SqliteStore(Path.Combine(folder, DatabaseFileName))
            : new PostgresStore(options.Database.Trim(), logs.CreateLogger("KidMotion.Server.Storage"));
        try
        {
            await db.MigrateAsync(ct);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
        var otp = OtpSenders.Create(options, folder, logs);
        // an earlier sink file keeps no wider rights than this user's, whatever the folder allows
        PrivateFiles.Restrict(Path.Combine(folder, OtpFileName));
        var context = new ServerContext(options, db, new PayloadCipher(options.Key, options.Iv), otp, logs);
        if (options.SeedDemo)
            await DemoSeed.ApplyAsync(context);
        var demo = options.SeedDemo && options.DemoPlay ? new DemoPlayer(context) : null;

        // behind a trusted balancer the client is the one it names; a header from anyone else is ignored
        if (options.TrustedProxyNetworks() is { Count: > 0 } proxies)
        {
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                // a chain of trusted proxies is walked back to the first address none of them owns
                ForwardLimit = null,
            };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in proxies)
                forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(async (HttpContext ctx, RequestDelegate next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is not OperationCanceledException && !ctx.Response.HasStarted)
            {
                log.LogError(e, "Unhandled fault on {Path}", ctx.Request.Path);
                ctx.Response.Clear();
                await AccountApi.Error(500, AccountApi.ErrValidation, "Lỗi máy chủ, vui lòng thử lại sau").ExecuteAsync(ctx);
            }
        });
        app.MapGet("/hello", Handlers.Run(_ => Task.FromResult(Results.Text("hello"))));
        new GameEndpoints(context).Map(app, GamePath);
        new ChallengeEndpoints(context).Map(app, GamePath);
        new RankingEndpoints(context).Map(app, GamePath);
        new AccountEndpoints(context).Map(app, AccountPath);
        new KioskEndpoints(context).Map(app, KioskPagePath, KioskApiPath);

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await db.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
        var port = options.ListenHandle != 0 ? options.Port
            : new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        var host = options.BindAddress switch
        {
            "0.0.0.0" => "127.0.0.1",
            "::" => "[::1]",
            var a when a.Contains(':') => $"[{a}]",
            var a => a,
        };
        var server = new LocalServer(app, context, $"http://{host}:{port}/") { Demo = demo };
        demo?.Start();
        log.LogInformation("Local server on {Url} (data in {Folder}, {Engine} storage)", server.BaseUrl, folder, db.Engine);
        return server;
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        if (Demo is not null)
            await Demo.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        await Context.Db.DisposeAsync();
        Context.Hashing.Dispose();
    }
}
