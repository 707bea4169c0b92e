using System.Net;
using System.Runtime.CompilerServices;
using OpenTelemetry.Metrics;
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
using Microsoft.AspNetCore.Server.Kestrel.Core;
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

    /// <summary>The Prometheus scrape address, when metrics are on.</summary>
    public string? MetricsUrl { get; private init; }

    private readonly CancellationTokenSource stopping = new();
    private Task pruning = Task.CompletedTask;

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
        var certificate = options.LoadCertificate();
        var folder = Path.GetFullPath(options.DataFolder);
        // the folder holds password hashes and the code sink: a new one is for this user only
        PayloadKeyFile.CreatePrivateFolder(folder);
        PrivateFiles.CheckFolder(folder);
        if (PrivateFiles.IsLink(Path.Combine(folder, OtpFileName)))
            throw new IOException($"{Path.Combine(folder, OtpFileName)} is a symbolic link; codes are written to no file but the folder's own.");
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
        // a request for any other host name is refused before it reaches an endpoint
        var hosts = options.AllowedHostList();
        if (hosts is not null)
            AddHostFiltering(builder, hosts);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.LoggerProvider is not null)
            builder.Logging.AddProvider(options.LoggerProvider);
        else
            AddConsoleLog(builder, options.LogFormat);
        if (options.MetricsPort is not null)
            AddMetrics(builder);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            // passwords, tokens and codes cross the network only encrypted when a certificate is set
            void Tls(ListenOptions listen)
            {
                if (certificate is not null)
                    listen.UseHttps(certificate);
            }
            if (options.ListenHandle != 0) k.ListenHandle(options.ListenHandle, Tls);
            else k.Listen(IPAddress.Parse(options.BindAddress), options.Port, Tls);
            // the scrape port stays plain HTTP on the bind address: it is for a local collector
            if (options.MetricsPort is { } metricsPort)
                k.Listen(IPAddress.Parse(options.BindAddress), metricsPort);
        });
        var app = builder.Build();

        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var log = logs.CreateLogger("KidMotion.Server");
        IStore db = options.Database.Trim().Length == 0
            ? new SqliteStore(Path.Combine(folder, DatabaseFileName))
            : new PostgresStore(options.Database.Trim(), logs.CreateLogger("KidMotion.Server.Storage"), options.PostgresBatch, options.PostgresWriters);
        try
        {
            await db.MigrateAsync(ct);
            // a store that opens but cannot be written (a read-only folder or database) refuses the start
            if (await Health.ProbeAsync(db, options.Time, ct) is { } fault)
                throw new IOException("the store cannot be written: " + fault.Message, fault);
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

        app.Use(RequestLog.Middleware(options.RequestLog ? logs.CreateLogger("KidMotion.Server.Requests") : null));
        var metricsOn = new StrongBox<int>(-1);
        if (options.MetricsPort is not null)
        {
            // the scrape port answers "/metrics" and nothing else; the service port never answers it
            app.Use((HttpContext ctx, RequestDelegate next) =>
            {
                if (ctx.Connection.LocalPort != metricsOn.Value)
                    return next(ctx);
                if (ctx.Request.Path != "/metrics")
                {
                    ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
                return next(ctx);
            });
            UseMetricsEndpoint(app, metricsOn);
        }
        // behind a trusted balancer the client is the one it names; a header from anyone else is ignored
        if (options.TrustedProxyNetworks() is { Count: > 0 } proxies)
            UseForwardedHeaders(app, proxies);
        var faults = context.Faults;
        if (hosts is not null)
            UseHostFiltering(app);
        app.Use(async (HttpContext ctx, RequestDelegate next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is not OperationCanceledException && !ctx.Response.HasStarted)
            {
                faults.Report(e, RequestLog.Route(ctx));
                ctx.Response.Clear();
                await AccountApi.Error(500, AccountApi.ErrValidation, "Lỗi máy chủ, vui lòng thử lại sau").ExecuteAsync(ctx);
            }
        });
        app.MapGet("/hello", Handlers.Run(_ => Task.FromResult(Results.Text("hello"))));
        Health.Map(app, context);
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
        // addresses come in the order they were asked for: the service's, then the scrape port
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        var port = options.ListenHandle != 0 ? options.Port : new Uri(addresses[0]).Port;
        if (options.MetricsPort is not null)
            metricsOn.Value = new Uri(addresses[^1]).Port;
        var host = options.BindAddress switch
        {
            "0.0.0.0" => "127.0.0.1",
            "::" => "[::1]",
            var a when a.Contains(':') => $"[{a}]",
            var a => a,
        };
        var scheme = certificate is null ? "http" : "https";
        var server = new LocalServer(app, context, $"{scheme}://{host}:{port}/")
        {
            Demo = demo,
            MetricsUrl = options.MetricsPort is null ? null : $"http://{host}:{metricsOn.Value}/metrics",
        };
        server.pruning = Pruning.LoopAsync(db, options.Time, options.PruneEvery, logs.CreateLogger("KidMotion.Server.Storage"), server.stopping.Token);
        demo?.Start();
        log.LogInformation("Local server on {Url} (data in {Folder}, {Engine} storage)", server.BaseUrl, folder, db.Engine);
        return server;
    }

    // What only some deployments use is set up in methods of its own: the app's embedded server then
    // never loads those libraries (compiling a method loads what it calls, taken branch or not).

    private static void AddHostFiltering(WebApplicationBuilder builder, IList<string> hosts) =>
        builder.Services.AddHostFiltering(h => h.AllowedHosts = hosts);

    private static void UseHostFiltering(WebApplication app) => app.UseHostFiltering();

    private static void AddConsoleLog(WebApplicationBuilder builder, string format)
    {
        if (format.Equals("json", StringComparison.OrdinalIgnoreCase))
            builder.Logging.AddJsonConsole(c => { c.UseUtcTimestamp = true; c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
        else
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
    }

    private static void AddMetrics(WebApplicationBuilder builder) =>
        builder.Services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(ServerMetrics.MeterName).AddPrometheusExporter());

    private static void UseMetricsEndpoint(WebApplication app, StrongBox<int> metricsOn) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => ctx.Connection.LocalPort == metricsOn.Value && ctx.Request.Path == "/metrics");

    private static void UseForwardedHeaders(WebApplication app, IEnumerable<System.Net.IPNetwork> proxies)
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

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        if (Demo is not null)
            await Demo.DisposeAsync();
        await stopping.CancelAsync();
        try { await pruning; } catch (OperationCanceledException) { }
        await app.StopAsync();
        await app.DisposeAsync();
        await Context.Db.DisposeAsync();
        Context.Hashing.Dispose();
    }
}
