using System.Text.Json;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Net;

/// <summary>Renews the account-service bearer token at start-up.</summary>
public class RefreshTokenController : Component
{
    /// <summary>
    /// POSTs "auth/refresh" with the current token. <paramref name="handle"/> gets true after a new
    /// token was taken and stored, false for a refusal and for any answer that is not a usable
    /// renewal (time-out, failure, another shape), so the caller never waits for good.
    /// </summary>
    public void RefreshToken(Action<bool>? handle)
    {
        handle ??= _ => { };
        var client = HTTPRequestMoxAPI.Instance;
        if (client is null)
        {
            Log.Warn("RefreshTokenController: no account-service client in this screen");
            handle(false);
            return;
        }
        client.Request(GVs.MOX_REFRESH_TOKEN_URL, [], text => handle(Renew(text)), null, 5);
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
