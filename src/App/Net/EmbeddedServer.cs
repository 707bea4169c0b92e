using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using KidMotion.App.Shell;
using KidMotion.Server;
using Microsoft.Extensions.Logging;
using EngineLog = KidMotion.Engine.Log;

namespace KidMotion.App.Net;

/// <summary>
/// Runs the local reference server inside the app when no remote service is configured, so a
/// fresh machine plays with accounts, challenges and rankings. Start-up reserves its address
/// before <see cref="GVs.Configure"/> and lets it come up beside the first frames (see
/// <see cref="StartBeside"/>) unless the runtime has its own <see cref="EmbeddedServerStarter"/>.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>
    /// A local server coming up on a thread of its own. Its addresses are in the settings from
    /// the start, on a loopback socket that already listens, so a request made before the server
    /// is up waits for it instead of failing. Disposing it waits for the start, then stops the server.
    /// </summary>
    public sealed class Background : IDisposable
    {
        private readonly Task<LocalServer> start;
        private readonly Socket reserved;

        internal Background(Task<LocalServer> start, Socket reserved, OwnServerCodes? codes)
        {
            this.start = start;
            this.reserved = reserved;
            Codes = codes;
        }

        /// <summary>The codes the server makes, when it is the account service (null when that is remote).</summary>
        public OwnServerCodes? Codes { get; }

        /// <summary>True once the server answers.</summary>
        public bool IsUp => start.IsCompletedSuccessfully;

        /// <summary>True when the server could not start (requests to it then fail at once).</summary>
        public bool Failed => start.IsFaulted || start.IsCanceled;

        /// <summary>The start; the server once it is up.</summary>
        public Task<LocalServer> Started => start;

        public void Dispose()
        {
            try
            {
                var server = Task.Run(async () => await start).GetAwaiter().GetResult();
                Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
            }
            catch (Exception) when (start.IsFaulted || start.IsCanceled)
            {
                // said when it failed
            }
            finally
            {
                reserved.Dispose();
            }
        }
    }

    /// <summary>
    /// Starts the server beside the caller when an address is missing: the payload key, a
    /// listening loopback socket and the empty addresses are settled here at once (so
    /// <see cref="GVs.Configure"/> can follow), the rest runs on another thread once
    /// <paramref name="after"/> has completed. Where a listening socket cannot be handed over the
    /// server is started before this returns. Null when every address is configured.
    /// <paramref name="adjust"/> changes the server's options last (a tool filling it with data lifts its limits).
    /// </summary>
    public static IDisposable? StartBeside(AppSettings settings, Task? after = null, Action<LocalServerOptions>? adjust = null)
    {
        if (!IsNeeded(settings))
            return null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Start(settings);
        var codes = settings.MoxServerUrl.Length == 0 ? new OwnServerCodes() : null;
        UseKeyFile(settings);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        int handle;
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            // the server owns a copy of the descriptor and closes it; this one stays ours
            handle = Dup((int)socket.SafeHandle.DangerousGetHandle());
            if (handle < 0)
                throw new SocketException(Marshal.GetLastPInvokeError());
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        FillAddresses(settings, $"http://127.0.0.1:{port}/");
        var options = Options(settings, codes);
        adjust?.Invoke(options);
        options.Port = port;
        options.ListenHandle = (ulong)handle;
        var start = Task.Run(async () =>
        {
            if (after is not null)
                await after;
            var server = await LocalServer.StartAsync(options);
            EngineLog.Info($"Local server started on {server.BaseUrl}; kiosk page {server.KioskPageUrl}");
            return server;
        });
        start.ContinueWith(t =>
        {
            EngineLog.Error($"embedded server did not start: {t.Exception?.GetBaseException().Message}");
            // whatever waits in the backlog is turned away now rather than at its time-out
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { }
        }, TaskContinuationOptions.NotOnRanToCompletion);
        return new Background(start, socket, codes);
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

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
        UseKeyFile(settings);
        var server = await LocalServer.StartAsync(Options(settings, codes), ct);
        FillAddresses(settings, server.BaseUrl);
        EngineLog.Info($"Local server started on {server.BaseUrl}; kiosk page {server.KioskPageUrl}");
        return server;
    }

    // without a configured key and IV both sides use the pair kept in the data folder
    private static void UseKeyFile(AppSettings settings)
    {
        if (settings.Key.Length != 0 || settings.Iv.Length != 0)
            return;
        var (key, iv, created) = PayloadKeyFile.LoadOrCreate(settings.DataFolder);
        settings.Key = key;
        settings.Iv = iv;
        if (created)
            EngineLog.Info($"Made a payload key and IV for the local server, kept in {Path.Combine(settings.DataFolder, PayloadKeyFile.FileName)}");
    }

    private static void FillAddresses(AppSettings settings, string baseUrl)
    {
        if (settings.ServerUrl.Length == 0) settings.ServerUrl = baseUrl + LocalServer.GamePath.TrimStart('/');
        if (settings.MoxServerUrl.Length == 0) settings.MoxServerUrl = baseUrl + LocalServer.AccountPath.TrimStart('/');
        if (settings.ServerAtmUrl.Length == 0) settings.ServerAtmUrl = baseUrl + LocalServer.KioskApiPath.TrimStart('/');
    }

    private static LocalServerOptions Options(AppSettings settings, OwnServerCodes? codes) =>
        new()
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
        };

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
