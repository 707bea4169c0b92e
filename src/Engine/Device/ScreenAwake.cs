using System.Runtime.InteropServices;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Device;

/// <summary>Keeps the display from blanking or locking while held; a host registers one in the runtime's services.</summary>
public interface IScreenAwake
{
    /// <summary>One more holder; false when this platform cannot keep the screen awake.</summary>
    bool Hold();

    /// <summary>One holder less; the screen may sleep again once none is left.</summary>
    void Release();

    /// <summary>Called now and then while held, for screen savers that only watch for activity.</summary>
    void Nudge();
}

/// <summary>
/// The desktop's own switch: the X11 screen-saver extension suspends blanking and power saving
/// for as long as this process asks (it lifts by itself if the process dies), with a reset of the
/// idle timer now and then for savers that only watch activity; on Windows the thread's
/// execution state asks for the display to stay on.
/// </summary>
public sealed class PlatformScreenAwake : IScreenAwake, IDisposable
{
    private int holders;
    private nint display;
    private bool broken;

    public bool Hold()
    {
        if (broken) return false;
        if (holders++ > 0) return true;
        if (Apply(true)) return true;
        holders = 0;
        broken = true;
        return false;
    }

    public void Release()
    {
        if (holders == 0) return;
        if (--holders == 0) Apply(false);
    }

    public void Nudge()
    {
        if (holders == 0 || display == 0) return;
        XResetScreenSaver(display);
        XFlush(display);
    }

    private bool Apply(bool awake)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return SetThreadExecutionState(awake ? EsContinuous | EsDisplayRequired | EsSystemRequired : EsContinuous) != 0;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
            if (display == 0) display = XOpenDisplay(0);
            if (display == 0) return false;
            XScreenSaverSuspend(display, awake ? 1 : 0);
            if (awake) XResetScreenSaver(display);
            XFlush(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn($"screen: cannot keep the screen awake here ({e.Message})");
            return false;
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    private const uint EsContinuous = 0x80000000, EsSystemRequired = 0x1, EsDisplayRequired = 0x2;

    [DllImport("kernel32.dll")] private static extern uint SetThreadExecutionState(uint flags);
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XResetScreenSaver(nint display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libXss.so.1")] private static extern void XScreenSaverSuspend(nint display, int suspend);
}

/// <summary>Keeps the screen awake while its node is live and active (put it on a game screen).</summary>
public sealed class KeepScreenAwake : Component
{
    private IScreenAwake? held;
    private double sinceNudge;

    protected internal override void Update()
    {
        if (held is null) return;
        sinceNudge += Runtime.Clock.DeltaTime;
        if (sinceNudge < 30) return;
        sinceNudge = 0;
        held.Nudge();
    }

    protected internal override void OnEnable()
    {
        var keeper = Runtime.Services.Get<IScreenAwake>();
        if (keeper is null || !keeper.Hold()) return;
        held = keeper;
        Log.Info("screen: kept awake while the game runs");
    }

    protected internal override void OnDisable() => Let();

    protected internal override void OnDestroy() => Let();

    private void Let()
    {
        held?.Release();
        held = null;
    }
}
