namespace KidMotion.App.Shell;

/// <summary>
/// Says that the game server answers now: a connectivity check passed, a login went through, a
/// family that lost the server has it back. Work kept for the server (the result queue) listens
/// and sends; nobody else decides when kept work leaves. The listener finds the app it belongs to
/// itself (the caller's app), so one listener serves every app in the process.
/// </summary>
public static class ServerContact
{
    private static Action? listener;

    public static void Answered() => listener?.Invoke();

    /// <summary>Makes <paramref name="run"/> the one listener.</summary>
    public static void Listen(Action run) => listener = run;
}
