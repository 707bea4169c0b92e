/*
 * Prints two costs of the app's networking: the time to encode and decode one JSON envelope, and
 * the extra time a headless frame takes while requests wait for an answer. Run makes a random key
 * and IV, hands them to GVs.Configure and to Cipher, then calls RequestSteps for 100 and for 1000
 * requests. RequestSteps times one host before and after queueing the requests, so the difference
 * between the two PerFrame medians is the cost of waiting. Both measurements throw when the work
 * did not go as expected, before any figure is printed for it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.App.Records;

namespace KidMotion.Bench;

/// <summary>
/// net: the payload cipher on a typical envelope, and what 100 (and 1000) pending game-server requests cost
/// the frame loop (their per-frame steps), against a server that accepts and never answers.
/// </summary>
public static class NetBench
{
    public static int Run(string[] args)
    {
        // throwaway key material, made here so no key is written in code
        var key = RandomText(32);
        var iv = RandomText(16);
        GVs.Configure(new AppSettings { Key = key, Iv = iv, ServerUrl = "http://127.0.0.1:1/" });
        Log.WriteToConsole = false;
        Cipher(key, iv);
        RequestSteps(100);
        RequestSteps(1000);
        return 0;
    }

    static void Cipher(string key, string iv)
    {
        var parent = new DataParent
        {
            id = 1234, phone = "0912345678", email = "me.na@example.com", name = "Nguyễn Thị Mai", title = "Mẹ",
            kids = [new Kid { id = 42, parent_id = 1234, full_name = "Trần Bảo Anh", birth_year = "2018-05-20", class_code = "IUR101" }],
        };
        // Up to 400 characters this JSON is measured as it stands; a longer one gives way to an
        // envelope filled with x characters.
        var json = new ReqModel(parent).ToJson();
        // trim or pad to about 400 bytes, the size of a score or parent envelope
        json = json.Length > 400 ? new ReqModel().SetData(new string('x', 400 - new ReqModel().ToJson().Length)).ToJson() : json;
        var bytes = System.Text.Encoding.UTF8.GetByteCount(json);

        const int perRound = 20_000;
        var rounds = new List<double>();
        for (var round = 0; round < 7; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < perRound; i++)
            {
                var back = AesEncryptor.decode(AesEncryptor.encode(json, key, iv), key, iv);
                // Comparing lengths costs little next to the cipher, so the check can stay inside
                // the timed loop.
                if (back.Length != json.Length) throw new InvalidOperationException("round trip changed the text");
            }
            rounds.Add(watch.Elapsed.TotalMicroseconds / perRound);
        }
        // The first two of the seven rounds are warm-up; the median is the third smallest of the
        // other five.
        Console.WriteLine($"cipher: encode+decode of a {bytes}-byte envelope: median {Median(rounds.Skip(2)):F2} µs per call pair");
    }

    static void RequestSteps(int pending)
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            // Accepted sockets are kept but never read or answered, which leaves the requests
            // pending. Stopping the listener makes the accept throw, and that ends this loop.
            try { while (true) held.Add(await server.AcceptSocketAsync()); }
            catch (Exception) { }
        });
        var url = $"http://127.0.0.1:{((IPEndPoint)server.LocalEndpoint).Port}/users/online";

        var host = new HeadlessHost();
        host.Step();
        var client = host.Runtime.Scenes.Active.Root.AddChild("Net").AddComponent<HTTPRequest>();
        const int frames = 20_000;

        var idle = PerFrame(host, frames);
        var answered = 0;
        for (var i = 0; i < pending; i++) client.Request(url, new ReqModel(), _ => answered++, null, 1e9f);
        // one more with a short budget proves the steps really run every frame
        client.Request(url, new ReqModel(), _ => answered += 1000, null, 0.5f);
        SpinWait.SpinUntil(() => held.Count >= pending, TimeSpan.FromSeconds(10));
        var busy = PerFrame(host, frames);
        // The short request adds 1000 when its callback runs and each long one adds 1, so 1000
        // means the short one ended alone. With 1000 pending, the long ones could also add up to
        // 1000; the count of pending requests below rules that out.
        if (answered != 1000) throw new InvalidOperationException($"steps did not run as expected ({answered})");
        if (client.Pending.Count != pending) throw new InvalidOperationException($"{client.Pending.Count} requests pending, expected {pending}");

        Console.WriteLine($"request steps: frame with 0 pending {idle:F2} µs, with {pending} pending {busy:F2} µs: " +
                          $"{busy - idle:F2} µs more per frame, {(busy - idle) * 1000 / pending:F1} ns per pending request");
        client.Node.Destroy();
        server.Stop();
        foreach (var s in held) s.Dispose();
    }

    static double PerFrame(HeadlessHost host, int frames)
    {
        // warm-up long enough for the tiered JIT to settle on optimised code
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) host.Step(100);
        var rounds = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            host.Step(frames);
            rounds.Add(watch.Elapsed.TotalMicroseconds / frames);
        }
        return Median(rounds);
    }

    static double Median(IEnumerable<double> values)
    {
        // For an even count this takes the upper middle: of four values, the third smallest.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    static string RandomText(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Concat(Enumerable.Range(0, length).Select(_ => alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)]));
    }
}
