using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Tests.Http;

namespace KidMotion.App.Tests.Net;

/// <summary>
/// A headless app whose game server and account service are one loopback fixture, with both
/// clients in the screen. The transfers run in wall time while frames are instant, so tests
/// wait for a transfer to end (<see cref="WaitForTransfers"/>) before stepping the frames that matter.
/// </summary>
public abstract class NetTestBase : ShellTestBase, IDisposable
{
    public const string TestKey = "kidmotion-test-key-0123456789abc";
    public const string TestIv = "iv-for-tests-16b";

    /// <summary>Exactly representable, so budgets of whole frames reach 0 exactly.</summary>
    public const double FrameStep = 1.0 / 64;

    protected NetTestBase()
    {
        Server = new LoopbackServer();
        GVs.ResetForTests(new AppSettings
        {
            ServerUrl = Server.BaseUrl,
            MoxServerUrl = Server.BaseUrl + "api/",
            ServerAtmUrl = Server.BaseUrl + "kiosk/",
            Key = TestKey,
            Iv = TestIv,
        });
        Host = new HeadlessHost(FrameStep);
        Host.Step();
        var clients = Host.Runtime.Scenes.Active.Root.AddChild("Net");
        Game = clients.AddComponent<HTTPRequest>();
        Mox = clients.AddComponent<HTTPRequestMoxAPI>();
        LogLines = Log.Capture();
        Log.WriteToConsole = false;
    }

    protected LoopbackServer Server { get; }
    protected HeadlessHost Host { get; }
    protected HTTPRequest Game { get; }
    protected HTTPRequestMoxAPI Mox { get; }
    protected LogCapture LogLines { get; }

    protected static string Encrypt(string json) => AesEncryptor.encode(json, TestKey, TestIv);

    protected static Reply Encrypted(string json, int status = 200) => Reply.Text(Encrypt(json), status);

    /// <summary>Waits in wall time until every transfer of both clients has ended (no frames pass).</summary>
    protected void WaitForTransfers()
    {
        var ended = SpinWait.SpinUntil(
            () => Game.Pending.All(r => r.IsDone) && Mox.Pending.All(r => r.IsDone),
            TimeSpan.FromSeconds(20));
        Assert.True(ended, "transfers did not end");
    }

    /// <summary>A gate the fixture waits on before answering.</summary>
    protected static TaskCompletionSource<Reply> Gate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Extra clean-up of a test class, before the fixture goes.</summary>
    protected virtual void Cleanup() { }

    void IDisposable.Dispose()
    {
        Cleanup();
        Log.WriteToConsole = true;
        LogLines.Dispose();
        Server.Dispose();
        Dispose();
    }
}
