using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace KidMotion.Tests.Postgres;

/// <summary>
/// A throw-away PostgreSQL cluster for this test process: made with the system's initdb in a
/// temporary folder, started on a free loopback port, stopped and deleted when the process ends.
/// initdb refuses to run as root, so under root the cluster runs as the package's postgres user.
/// Each test server gets its own database.
/// </summary>
public static class PgCluster
{
    /// <summary>Set to "postgres" to run every test server of this process on PostgreSQL.</summary>
    public const string EngineVariable = "KIDMOTION_TEST_DB";

    public static bool Default => Environment.GetEnvironmentVariable(EngineVariable) == "postgres";

    /// <summary>Keeps PostgreSQL's durable defaults (for measurements); tests turn syncing off for speed. Set before first use.</summary>
    public static bool Durable { get; set; }

    private static readonly Lazy<(string Folder, int Port)> cluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static int Port => cluster.Value.Port;

    /// <summary>A connection string to a database of this name, created on first use.</summary>
    public static string Database(string name)
    {
        var port = Port;
        var admin = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = @n", c);
            exists.Parameters.AddWithValue("n", name);
            if (exists.ExecuteScalar() is null)
            {
                // database names cannot be parameters; ours is made of hex digits below
                using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
                try { create.ExecuteNonQuery(); }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DuplicateDatabase) { }
            }
        }
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database={name}";
    }

    /// <summary>The database that belongs to a data folder, so a restarted server finds its state again.</summary>
    public static string DatabaseFor(string folder) =>
        Database("kt_" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder))))[..24].ToLowerInvariant());

    private static string Bin(string tool)
    {
        var dirs = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        var found = dirs.OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
            .Select(d => Path.Combine(d, "bin", tool)).FirstOrDefault(File.Exists);
        return found ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql)");
    }

    private static bool Root => Environment.UserName == "root";

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Root ? "runuser" : Bin(tool)) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Root)
        {
            foreach (var a in new[] { "-u", "postgres", "--", Bin(tool) })
                psi.ArgumentList.Add(a);
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {error} {output.Result}");
    }

    private static (string, int) Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (Root)
            Run0("chown", "postgres:postgres", folder);
        var data = Path.Combine(folder, "data");
        Run("initdb", "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8", "--locale=C");
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Run("pg_ctl", "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400"
                + (Durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off"),
            "start");
        // the test host may be ended without running exit handlers: a detached watcher stops the
        // cluster and deletes its folder once this process is gone
        var stop = (Root ? "runuser -u postgres -- " : "") + $"'{Bin("pg_ctl")}' -D '{data}' -m immediate -w stop";
        var watch = new ProcessStartInfo("setsid") { RedirectStandardOutput = false, UseShellExecute = false };
        foreach (var a in new[] { "-f", "/bin/sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.3; done; {stop} >/dev/null 2>&1; rm -rf '{folder}'" })
            watch.ArgumentList.Add(a);
        Process.Start(watch)?.Dispose();
        return (folder, port);
    }

    private static void Run0(string file, params string[] args)
    {
        using var p = Process.Start(file, args);
        p.WaitForExit();
    }
}
