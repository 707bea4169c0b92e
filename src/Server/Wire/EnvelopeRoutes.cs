/*
 * Turns a POST path into an encrypted exchange around a handler that sees only a decrypted
 * GameRequest. GameEnvelope.ReadAsync yields the request or null, one GameAnswer comes from the
 * handler or a refusal, and GameEnvelope.WriteAsync encrypts it with the same ServerContext
 * cipher.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Wire;

/// <summary>Routes whose requests and answers are encrypted envelopes (game server and kiosk).</summary>
internal static class EnvelopeRoutes
{
    /// <summary>Maps a POST whose form field "data" carries an encrypted envelope; every fault becomes an encrypted refusal.</summary>
    public static void MapEnvelope(IEndpointRouteBuilder app, ServerContext s, ILogger log, string path, Func<GameRequest, Task<GameAnswer>> handler)
    {
        app.MapPost(path, async (HttpContext ctx) =>
        {
            var request = await GameEnvelope.ReadAsync(ctx, s.Cipher);
            GameAnswer answer;
            if (request is null)
            {
                log.LogWarning("Refused an unreadable envelope on {Path}", path);
                ServerMetrics.Reject("unreadable_envelope");
                answer = new GameAnswer(0, GameEnvelope.BadEnvelopeMessage, null, StatusCodes.Status400BadRequest);
            }
            else
            {
                // The filter lets OperationCanceledException through, so a cancelled call is
                // neither reported as a fault nor answered. Other exceptions become a 500 whose
                // HTTP status is readable while the message travels encrypted.
                try
                {
                    answer = await handler(request);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    s.Faults.Report(e, path);
                    answer = new GameAnswer(0, "Lỗi máy chủ, vui lòng thử lại sau", null, StatusCodes.Status500InternalServerError);
                }
            }
            await GameEnvelope.WriteAsync(ctx, s.Cipher, answer);
        });
    }
}
