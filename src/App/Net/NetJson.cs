using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace KidMotion.App.Net;

/// <summary>JSON settings of the envelopes: public fields by name, Vietnamese letters written as they are.</summary>
internal static class NetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}
