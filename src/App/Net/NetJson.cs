using System.Text.Encodings.Web;
using System.Text.Json;

namespace KidMotion.App.Net;

/// <summary>JSON settings of the envelopes: public fields by name, text written as it is.</summary>
internal static class NetJson
{
    // the envelopes never end up inside HTML, so quotes and Vietnamese letters need no \u escapes
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
