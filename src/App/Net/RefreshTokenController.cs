using System.Text.Json;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Net;

/// <summary>Renews the account-service bearer token at start-up.</summary>
public class RefreshTokenController : Component
{
    /// <summary>What a renewal came to.</summary>
    public enum Renewal
    {
        /// <summary>A new token was taken and stored.</summary>
        Renewed,
        /// <summary>The account service refused the token (a 4xx error answer): the family must log in again.</summary>
        Refused,
        /// <summary>No usable answer (no network, a time-out, a 5xx, garbage): the token is kept for a later try.</summary>
        NoAnswer,
    }

    /// <summary>
    /// POSTs "auth/refresh" with the current token. <paramref name="handle"/> gets true after a new
    /// token was taken and stored, false for a refusal and for any answer that is not a usable
    /// renewal (time-out, failure, another shape), so the caller never waits for good.
    /// </summary>
    public void RefreshToken(Action<bool>? handle) => Renew(outcome => handle?.Invoke(outcome == Renewal.Renewed));

    /// <summary>The same renewal, telling the service's refusal apart from a fault.</summary>
    public void Renew(Action<Renewal> handle)
    {
        var client = HTTPRequestMoxAPI.Instance;
        if (client is null)
        {
            Log.Warn("RefreshTokenController: no account-service client in this screen");
            handle(Renewal.NoAnswer);
            return;
        }
        client.Request(GVs.MOX_REFRESH_TOKEN_URL, [], (text, status) =>
            handle(Renew(text) ? Renewal.Renewed : AccountFault.IsRefusal(text, status) ? Renewal.Refused : Renewal.NoAnswer), 5);
    }

    /// <summary>Takes the token of a renewal answer; true when one was taken.</summary>
    internal static bool Renew(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return NoAnswer();
            if (root.TryGetProperty("code", out _)) return false;
            if (!root.TryGetProperty("data", out var data)) return NoAnswer();
            if (data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("access_token", out var token)
                || token.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(token.GetString()))
            {
                // keep the token we have rather than store a missing one
                Log.Warn("RefreshTokenController: renewal answer without an access token");
                return false;
            }
            GVs.TOKEN = token.GetString();
            GFs.SaveToken();
            return true;
        }
        catch (JsonException)
        {
            // the client's fallback texts ("{timeOut:true}" ...) are not strict JSON
            return NoAnswer();
        }
    }

    static bool NoAnswer()
    {
        Log.Warn("RefreshTokenController: no renewal answer");
        return false;
    }
}

/// <summary>Tells the account service's own "no" from a fault on the way.</summary>
public static class AccountFault
{
    /// <summary>
    /// True for the service's refusal: a 401 or 403, or another 4xx carrying an error answer.
    /// No answer, a time-out, a 5xx or an unreadable body are faults, never a refusal.
    /// </summary>
    public static bool IsRefusal(string? text, int status) =>
        status is 401 or 403 || (status is >= 400 and < 500 && AccountAnswer.Parse(text).IsError);
}
