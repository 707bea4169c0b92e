using System.Net.Http.Json;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Accounts;

/// <summary>
/// Hands each one-time code to an SMS gateway: a POST of JSON {"phone", "code", "message"} to the
/// configured address. A failure is logged, never with the code, and the request that asked for
/// the code is answered as usual: the parent can ask again once the resend count-down ends.
/// </summary>
internal sealed class SmsWebhookSender(Uri address, ILogger logger) : IOtpSender
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Only HTTPS leaves the machine; plain HTTP is allowed to this machine's own relay.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));

    public async Task SendAsync(OtpMessage message, CancellationToken ct)
    {
        var body = new Dictionary<string, string>
        {
            ["phone"] = message.Phone,
            ["code"] = message.Code,
            ["message"] = $"Ma OTP KidMotion cua ban la {message.Code}. Ma co hieu luc trong 5 phut.",
        };
        try
        {
            using var answer = await Http.PostAsJsonAsync(address, body, ct);
            if (answer.IsSuccessStatusCode)
                logger.LogInformation("SMS gateway took a code for phone {Phone} ({Purpose})", message.Phone, message.Purpose);
            else
                logger.LogWarning("SMS gateway refused the code for phone {Phone}: HTTP {Status}", message.Phone, (int)answer.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            logger.LogWarning("SMS gateway not reached for phone {Phone}: {Problem}", message.Phone, e.GetType().Name);
        }
    }
}
