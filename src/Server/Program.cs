/*
 * Runs the server as a console process: settings are loaded, a missing payload key is filled in,
 * the server starts and its addresses are printed. It then waits for Ctrl+C or SIGTERM and
 * disposes the server before exiting with 0; a start that fails with a listed exception exits with
 * 2.
 */
using System.Runtime.InteropServices;
using KidMotion.Server;

LocalServer server;
try
{
    var options = StandaloneSettings.Load(args);
    // Only when both are empty is the saved pair used; a half-configured pair goes on to
    // StartAsync as it is.
    if (options.Key.Length == 0 && options.Iv.Length == 0)
    {
        var (key, iv, created) = PayloadKeyFile.LoadOrCreate(options.DataFolder);
        options.Key = key;
        options.Iv = iv;
        var file = Path.Combine(options.DataFolder, PayloadKeyFile.FileName);
        Console.WriteLine(created
            ? $"No payload key configured: made a random key and IV and saved them in {file}"
            : $"No payload key configured: using the key and IV saved in {file}");
    }
    server = await LocalServer.StartAsync(options);
}
// a setting, the folder or the database is wrong: one line saying which, not a stack trace
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException
    or System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
{
    Console.Error.WriteLine("Cannot start: " + e.Message);
    return 2;
}

Console.WriteLine($"Game server:     {server.GameServerUrl}");
Console.WriteLine($"Account service: {server.AccountServiceUrl}");
Console.WriteLine($"Kiosk server:    {server.KioskServerUrl}");
Console.WriteLine($"Kiosk page:      {server.KioskPageUrl}");

var stop = new TaskCompletionSource();
// Cancel = true keeps the runtime from ending the process at once, so DisposeAsync below still
// runs; TrySetResult tolerates a repeated signal.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.DisposeAsync();
return 0;
