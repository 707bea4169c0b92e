using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Accounts;

/// <summary>A one-time code to deliver to a phone. <see cref="Purpose"/> is "new_user" or "forgot_password".</summary>
public sealed record OtpMessage(string Phone, string Code, string Purpose);

/// <summary>Delivers one-time codes (an SMS gateway in a real deployment).</summary>
public interface IOtpSender
{
    Task SendAsync(OtpMessage message, CancellationToken ct);
}

internal static class OtpSenders
{
    /// <summary>The channel the settings choose: the given sender, the SMS gateway's webhook, or the local sink.</summary>
    public static IOtpSender Create(LocalServerOptions options, string folder, ILoggerFactory logs)
    {
        if (options.OtpSender is { } given)
            return given;
        var log = logs.CreateLogger("KidMotion.Server.Otp");
        if (options.SmsWebhookUrl.Length > 0)
            return new SmsWebhookSender(new Uri(options.SmsWebhookUrl), log);
        return new LocalOtpSink(Path.Combine(folder, LocalServer.OtpFileName), log, options.OtpTerminal, options.LogOtpCodes, options.OtpKept);
    }
}

/// <summary>
/// The local code sink: no SMS is sent; the code goes to a file in the data folder, to the
/// terminal the server runs in and, unless told not to, to the server log, so whoever runs the
/// server locally can read it. Never part of an HTTP answer.
/// </summary>
internal sealed class LocalOtpSink(string file, ILogger logger, TextWriter? terminal, bool logCodes, Action<OtpMessage>? kept = null) : IOtpSender
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public async Task SendAsync(OtpMessage message, CancellationToken ct)
    {
        if (logCodes)
            logger.LogInformation("Local OTP sink (no SMS is sent): code {Code} for phone {Phone} ({Purpose})",
                message.Code, message.Phone, message.Purpose);
        else
            logger.LogInformation("Local OTP sink (no SMS is sent): a code for phone {Phone} ({Purpose}) is on the terminal and in {File}",
                message.Phone, message.Purpose, file);
        kept?.Invoke(message);
        await gate.WaitAsync(ct);
        try
        {
            if (terminal is not null)
            {
                var purpose = message.Purpose == "forgot_password" ? "đặt lại mật khẩu" : "đăng ký";
                await terminal.WriteLineAsync($"*** Mã OTP ({purpose}) cho số {message.Phone}: {message.Code} ***");
                await terminal.FlushAsync(ct);
            }
            // a link planted after the start would send the codes elsewhere: refused, the codes stay on the terminal and in the log
            if (Storage.PrivateFiles.IsLink(file))
            {
                logger.LogError("The code sink {File} has become a symbolic link; no code is written to it", file);
                return;
            }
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
