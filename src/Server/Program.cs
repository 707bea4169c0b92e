using System.Runtime.InteropServices;
using KidMotion.Server;
using Microsoft.Extensions.Configuration;

// Standalone: settings from appsettings.json, KIDMOTION_ environment variables and the command line.
var seedDemo = args.Contains("--seed-demo");
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
    .AddEnvironmentVariables("KIDMOTION_")
    .AddCommandLine(args.Where(a => a != "--seed-demo").ToArray(), new Dictionary<string, string>
    {
        ["--port"] = "Server:Port",
        ["--bind"] = "Server:BindAddress",
        ["--data"] = "Server:DataFolder",
        ["--key"] = "Server:Key",
        ["--iv"] = "Server:Iv",
        ["--min-version"] = "Server:MinAppVersion",
        ["--win-zpoint"] = "Server:WinZpoint",
        ["--lose-zpoint"] = "Server:LoseZpoint",
        ["--enable-challenge"] = "Server:EnableChallenge",
    })
    .Build();

var section = config.GetSection("Server");
var options = new LocalServerOptions
{
    Port = section.GetValue("Port", 5080),
    BindAddress = section.GetValue("BindAddress", "127.0.0.1")!,
    DataFolder = section.GetValue<string>("DataFolder") is { Length: > 0 } folder
        ? folder
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KidMotion", "server"),
    Key = section.GetValue("Key", "")!,
    Iv = section.GetValue("Iv", "")!,
    MinAppVersion = section.GetValue("MinAppVersion", "")!,
    WinZpoint = section.GetValue("WinZpoint", 10),
    LoseZpoint = section.GetValue("LoseZpoint", 5),
    EnableChallenge = section.GetValue("EnableChallenge", true),
    SeedDemo = seedDemo || section.GetValue("SeedDemo", false),
};

if (options.Key.Length == 0 && options.Iv.Length == 0)
{
    var (key, iv, created) = PayloadKeyFile.LoadOrCreate(options.DataFolder);
    options.Key = key;
    options.Iv = iv;
    Console.WriteLine(created
        ? $"No payload key configured: made a random key and IV and saved them in {Path.Combine(options.DataFolder, PayloadKeyFile.FileName)}"
        : $"No payload key configured: using the key and IV saved in {Path.Combine(options.DataFolder, PayloadKeyFile.FileName)}");
}

LocalServer server;
try
{
    server = await LocalServer.StartAsync(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Cannot start: " + e.Message);
    return 2;
}

Console.WriteLine($"Game server:     {server.GameServerUrl}");
Console.WriteLine($"Account service: {server.AccountServiceUrl}");
Console.WriteLine($"Kiosk server:    {server.KioskServerUrl}");
Console.WriteLine($"Kiosk page:      {server.KioskPageUrl}");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.DisposeAsync();
return 0;
