using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// A headless app with the real screen registry, its game server and account service played by a
/// loopback fixture. Frames only move on once every transfer has ended, so the frame-counted
/// budgets never run out because the machine is slow: the tests stay deterministic.
/// </summary>
public abstract class ScreenTestBase : ShellTestBase, IDisposable
{
    public const string TestKey = "shell-test-key-0123456789abcdefg";
    public const string TestIv = "shell-test-iv-16";

    protected ScreenTestBase()
    {
        Log.WriteToConsole = false;
        Lines = Log.Capture();
        Server = new StartupFixture(TestKey, TestIv);
        GVs.ResetForTests(new AppSettings
        {
            ServerUrl = Server.GameUrl,
            MoxServerUrl = Server.AccountUrl,
            ServerAtmUrl = Server.BaseUrl + "kiosk/",
            Key = TestKey,
            Iv = TestIv,
        });
        Host = new HeadlessHost();
        ScreenRegistry.RegisterAll(Scenes);
    }

    protected StartupFixture Server { get; }
    protected HeadlessHost Host { get; }
    protected SceneManager Scenes => Host.Runtime.Scenes;
    protected LogCapture Lines { get; }
    protected TestDriver Driver => Host.Driver;

    /// <summary>Steps frames until the condition holds, waiting for transfers between frames.</summary>
    protected bool Drive(Func<bool> until, int maxFrames = 3000) => Host.StepSettled(until, maxFrames);

    protected static void WaitForTransfers() => Transfers.Settle();

    protected void Open(string screen)
    {
        Scenes.LoadNow(screen);
        Host.Step();
    }

    protected void Tap(string path)
    {
        WaitForTransfers();
        Driver.Tap(path);
    }

    public new void Dispose()
    {
        Server.Dispose();
        Lines.Dispose();
        base.Dispose();
    }
}
