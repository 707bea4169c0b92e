using KidMotion.App.Shell;
using KidMotion.Server;
using Microsoft.Extensions.Logging;
using EngineLog = KidMotion.Engine.Log;

namespace KidMotion.App.Net;

/// <summary>
/// Runs the local reference server inside the app when no remote service is configured, so a
/// fresh machine plays with accounts, challenges and rankings. Start-up runs it before
/// <see cref="GVs.Configure"/> unless the runtime has its own <see cref="EmbeddedServerStarter"/>.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>A running embedded server; disposing it stops the server.</summary>
    public sealed class Handle(LocalServer server, OwnServerCodes? codes = null) : IDisposable
    {
        public LocalServer Server { get; } = server;

        /// <summary>The codes the server made, when it is the account service (null when that is remote).</summary>
        public OwnServerCodes? Codes { get; } = codes;

        // off the caller's context: start-up and shut-down run on the main thread
        public void Dispose() => Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
    }

    /// <summary>The blocking form of <see cref="StartIfNeededAsync"/>, for the start-up hook.</summary>
    public static IDisposable? Start(AppSettings settings)
    {
        // only codes of our own account service may be shown; a remote one sends its own
        var codes = settings.MoxServerUrl.Length == 0 ? new OwnServerCodes() : null;
        return Task.Run(() => StartIfNeededAsync(settings, codes)).GetAwaiter().GetResult() is { } server ? new Handle(server, codes) : null;
    }

    /// <summary>True when at least one of the three base addresses is left empty.</summary>
    public static bool IsNeeded(AppSettings settings) =>
        settings.ServerUrl.Length == 0 || settings.MoxServerUrl.Length == 0 || settings.ServerAtmUrl.Length == 0;

    /// <summary>
    /// When an address is missing: starts the server on a free loopback port, with its data in
    /// "server" under the app's data folder, and writes its addresses into the empty ones. Without
    /// a configured key and IV both sides use a random pair made on first run and kept in the
    /// app's data folder. Returns null when every address is configured; dispose the server at exit.
    /// <paramref name="codes"/> gets each one-time code the server's code sink keeps.
    /// </summary>
    public static async Task<LocalServer?> StartIfNeededAsync(AppSettings settings, OwnServerCodes? codes = null, CancellationToken ct = default)
    {
        if (!IsNeeded(settings))
            return null;
        if (settings.Key.Length == 0 && settings.Iv.Length == 0)
        {
            var (key, iv, created) = PayloadKeyFile.LoadOrCreate(settings.DataFolder);
            settings.Key = key;
            settings.Iv = iv;
            if (created)
                EngineLog.Info($"Made a payload key and IV for the local server, kept in {Path.Combine(settings.DataFolder, PayloadKeyFile.FileName)}");
        }
        var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(settings.DataFolder, "server"),
            Key = settings.Key,
            Iv = settings.Iv,
            AccountMode = settings.AccountMode,
            // one family on one machine still has opponents who answer
            SeedDemo = true,
            LoggerProvider = new EngineLogProvider(),
            // codes are for the person at the terminal, not for the app's log
            OtpTerminal = Console.Out,
            LogOtpCodes = false,
            OtpKept = codes is null ? null : codes.Keep,
        }, ct);
        if (settings.ServerUrl.Length == 0) settings.ServerUrl = server.GameServerUrl;
        if (settings.MoxServerUrl.Length == 0) settings.MoxServerUrl = server.AccountServiceUrl;
        if (settings.ServerAtmUrl.Length == 0) settings.ServerAtmUrl = server.KioskServerUrl;
        EngineLog.Info($"Local server started on {server.BaseUrl}; kiosk page {server.KioskPageUrl}");
        return server;
    }

    /// <summary>Server log lines go to the app's log.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Forward(categoryName);
        public void Dispose() { }

        private sealed class Forward(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Information;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(level))
                    return;
                var text = $"{category}: {formatter(state, exception)}" + (exception is null ? "" : " " + exception.Message);
                EngineLog.Write(level switch
                {
                    >= Microsoft.Extensions.Logging.LogLevel.Error => Engine.LogLevel.Error,
                    Microsoft.Extensions.Logging.LogLevel.Warning => Engine.LogLevel.Warning,
                    _ => Engine.LogLevel.Info,
                }, text);
            }
        }
    }
}
