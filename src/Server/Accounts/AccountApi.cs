using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using KidMotion.Server.Wire;

namespace KidMotion.Server.Accounts;

/// <summary>Answer forms of the account service: {"data", "message"} or an error object with a 4xx status.</summary>
internal static class AccountApi
{
    public const string ErrValidation = "ERROR_100";
    public const string ErrPhoneOrPass = "ERROR_101";
    public const string ErrPassNotMatch = "ERROR_102";
    public const string ErrIncorrectOtp = "ERROR_103";
    public const string ErrMissKidInfo = "ERROR_104";
    public const string ErrIncorrectPassword = "ERROR_106";
    public const string ErrMissInfo = "ERROR_107";
    public const string ErrNotVerified = "ERROR_109";
    public const string ErrExistsPhone = "ERROR_110";
    public const string ErrCurrentPassword = "ERROR_119";
    public const string ErrNotExistsPhone = "ERROR_121";
    public const string ErrNoClass = "ERROR_122";
    public const string ErrBirthday = "ERROR_128";

    public static IResult Ok(JsonNode? data, string message = "Thành công") =>
        Text(StatusCodes.Status200OK, new JsonObject { ["data"] = data ?? new JsonObject(), ["message"] = message });

    public static IResult Error(int status, string type, string message, Dictionary<string, string[]>? errors = null)
    {
        var e = new JsonObject();
        foreach (var (field, texts) in errors ?? [])
            e[field] = new JsonArray(texts.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray());
        return Text(status, new JsonObject
        {
            ["code"] = status,
            ["error_type"] = type,
            ["message"] = message,
            ["errors"] = e,
        });
    }

    public static IResult BadBody() => Error(StatusCodes.Status400BadRequest, ErrValidation, "Dữ liệu gửi lên không hợp lệ");

    public static IResult Unauthorised() =>
        Error(StatusCodes.Status401Unauthorized, ErrPhoneOrPass, "Phiên đăng nhập không hợp lệ hoặc đã hết hạn, vui lòng đăng nhập lại");

    private static IResult Text(int status, JsonObject body) =>
        Results.Text(Json.Write(body), "application/json; charset=utf-8", statusCode: status);

    /// <summary>Fields of a form body or of a JSON object body; null when the body cannot be read.</summary>
    public static async Task<Dictionary<string, string>?> ReadFieldsAsync(HttpContext ctx)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (ctx.Request.HasFormContentType)
            {
                var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
                foreach (var (k, v) in form)
                {
                    var value = v.Count > 0 ? v[0] ?? "" : "";
                    if (!Json.Plain(k) || !Json.Plain(value))
                        return null;
                    fields[k] = value;
                }
                return fields;
            }
            using var reader = new StreamReader(ctx.Request.Body);
            var text = await reader.ReadToEndAsync(ctx.RequestAborted);
            if (string.IsNullOrWhiteSpace(text))
                return fields;
            var o = Json.ParseObject(text);
            if (o is null)
                return null;
            foreach (var (k, _) in o)
                fields[k] = Json.Str(o, k);
            return fields;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    public static string Get(this Dictionary<string, string> f, string key) => f.TryGetValue(key, out var v) ? v : "";
}
