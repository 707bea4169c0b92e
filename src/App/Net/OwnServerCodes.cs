using KidMotion.Server.Accounts;

namespace KidMotion.App.Net;

/// <summary>
/// The one-time codes this computer's own server made. A parent who started the app from a
/// desktop entry has no terminal and no SMS arrives, so the code screens show the code from here.
/// Exists (as a runtime service) only while the account service is the embedded server.
/// </summary>
public sealed class OwnServerCodes
{
    private readonly Lock gate = new();
    private readonly Dictionary<(string Phone, string Purpose), (long Seq, string Code)> latest = [];
    private long seq;

    /// <summary>Counts every code kept so far; a screen shows only codes newer than its own start.</summary>
    public long Seq
    {
        get { lock (gate) return seq; }
    }

    /// <summary>Keeps a code the server's code sink wrote (called on the server's request thread).</summary>
    public void Keep(OtpMessage message)
    {
        lock (gate) latest[(message.Phone, message.Purpose)] = (++seq, message.Code);
    }

    /// <summary>The newest code for the phone and purpose kept after <paramref name="after"/>, or null.</summary>
    public string? Latest(string phone, string purpose, long after = 0)
    {
        lock (gate)
            return latest.TryGetValue((phone, purpose), out var kept) && kept.Seq > after ? kept.Code : null;
    }
}
