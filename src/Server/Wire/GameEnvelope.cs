using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace KidMotion.Server.Wire;

/// <summary>The decrypted request envelope of a game-server or kiosk call.</summary>
internal sealed record GameRequest(string DeviceId, string Version, string Data, JsonObject Envelope)
{
    /// <summary>
    /// The id the device gave this post when it was made, so a repeat after a lost answer is known;
    /// empty when the device sent none or one that is not a plain short token.
    /// </summary>
    public string PostId { get; } = ValidPostId(Json.Str(Envelope, "postId"));

    private static string ValidPostId(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') ? id : "";

    /// <summary>The payload parsed as a JSON object, or null when it is a bare value.</summary>
    public JsonObject? DataObject => Json.ParseObject(Data);
}

/// <summary>An answer envelope; <see cref="Data"/> is itself JSON text (or a bare text) or none.</summary>
internal sealed record GameAnswer(int Success, string Msg, string? Data = null, int Status = StatusCodes.Status200OK)
{
    public static GameAnswer Ok(string? data, string msg = "") => new(1, msg, data);
    public static GameAnswer Ok(JsonNode data, string msg = "") => new(1, msg, Json.Write(data));
    public static GameAnswer Fail(string msg, string? data = null) => new(0, msg, data);

    /// <summary>The answer kept by <see cref="ToJson"/>, or null for text that is not one.</summary>
    public static GameAnswer? FromJson(string? json)
    {
        if (Json.ParseObject(json ?? "") is not { } o || Json.Long(o, "success") is not { } success)
            return null;
        return new GameAnswer((int)success, Json.Str(o, "msg"), o["data"] is null ? null : Json.Str(o, "data"));
    }

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["success"] = Success,
            ["requireLogin"] = false,
            ["msg"] = Msg,
            ["data"] = Data,
        };
        return Json.Write(o);
    }
}

internal static class GameEnvelope
{
    public const string BadEnvelopeMessage = "Yêu cầu không hợp lệ";

    /// <summary>Reads the form field "data", decrypts it and parses the envelope; null on any fault.</summary>
    public static async Task<GameRequest?> ReadAsync(HttpContext ctx, PayloadCipher cipher)
    {
        if (!ctx.Request.HasFormContentType)
            return null;
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
        var field = form["data"];
        if (field.Count != 1 || string.IsNullOrEmpty(field[0]))
            return null;
        if (!cipher.TryDecrypt(field[0]!, out var plain))
            return null;
        var envelope = Json.ParseObject(plain);
        if (envelope is null)
            return null;
        return new GameRequest(Json.Str(envelope, "deviceId"), Json.Str(envelope, "version"), Json.Str(envelope, "data"), envelope);
    }

    public static async Task WriteAsync(HttpContext ctx, PayloadCipher cipher, GameAnswer answer)
    {
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(cipher.Encrypt(answer.ToJson()), ctx.RequestAborted);
    }
}
