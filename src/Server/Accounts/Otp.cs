using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Accounts;

/// <summary>A one-time code to deliver to a phone. <see cref="Purpose"/> is "new_user" or "forgot_password".</summary>
public sealed record OtpMessage(string Phone, string Code, string Purpose);

/// <summary>Delivers one-time codes (an SMS gateway in a real deployment).</summary>
public interface IOtpSender
{
    Task SendAsync(OtpMessage message, CancellationToken ct);
}

/// <summary>
/// The local code sink: no SMS is sent; the code goes to the server log and to a file in the
/// data folder, so whoever runs the server locally can read it. Never part of an HTTP answer.
/// </summary>
internal sealed class LocalOtpSink(string file, ILogger logger) : IOtpSender
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public async Task SendAsync(OtpMessage message, CancellationToken ct)
    {
        logger.LogInformation("Local OTP sink (no SMS is sent): code {Code} for phone {Phone} ({Purpose})",
            message.Code, message.Phone, message.Purpose);
        await gate.WaitAsync(ct);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite; // codes are for this user only
            await using var stream = new FileStream(file, options);
            await using var writer = new StreamWriter(stream);
            await writer.WriteAsync($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}\t{message.Phone}\t{message.Purpose}\t{message.Code}\n".AsMemory(), ct);
        }
        finally
        {
            gate.Release();
        }
    }
}
