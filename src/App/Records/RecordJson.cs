using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace KidMotion.App.Records;

/// <summary>
/// The one JSON form of the app's records: public fields in declaration order under their own
/// names. Writing never emits null for a text, list or nested record ("" / [] / an empty record);
/// [NotStored] fields are read but never written. Reading ignores unknown keys, leaves missing
/// fields at their defaults, and turns nulls back into "" / [] / empty records.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not a <typeparamref name="T"/>.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Parses <paramref name="json"/>, or returns false (and null) when it does not parse.</summary>
    public static bool TryFromJson<T>(string? json, out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            return record is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ShapeRecords } },
        };
        options.Converters.Add(new LenientTextConverter());
        options.Converters.Add(new LenientIntConverter());
        options.Converters.Add(new LenientBoolConverter());
        options.Converters.Add(new LenientDateTimeConverter());
        options.MakeReadOnly();
        return options;
    }

    private static bool IsRecordType(Type t) =>
        t.IsClass && t != typeof(string) && t.Namespace is { } ns && ns.StartsWith("KidMotion.App", StringComparison.Ordinal)
        && t.GetConstructor(Type.EmptyTypes) is not null;

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static void ShapeRecords(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !IsRecordType(info.Type)) return;
        foreach (var prop in info.Properties)
        {
            var member = prop.AttributeProvider as MemberInfo;
            if (member?.GetCustomAttribute<NotStoredAttribute>() is not null)
                prop.ShouldSerialize = static (_, _) => false;

            Func<object>? makeEmpty = null;
            var type = prop.PropertyType;
            if (type == typeof(string)) makeEmpty = static () => "";
            else if (IsList(type) || IsRecordType(type)) makeEmpty = () => Activator.CreateInstance(type)!;
            if (makeEmpty is null) continue;

            if (prop.Get is { } get) prop.Get = obj => get(obj) ?? makeEmpty();
            if (prop.Set is { } set) prop.Set = (obj, value) => set(obj, value ?? makeEmpty());
        }
    }

    // Texts read from servers are sometimes numbers or booleans; keep their text rather than fail the whole record.
    private sealed class LenientTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String: return reader.GetString() ?? "";
                case JsonTokenType.Number: return System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
                case JsonTokenType.True: return "true";
                case JsonTokenType.False: return "false";
                case JsonTokenType.Null: return "";
                default:
                    reader.Skip();
                    return "";
            }
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }

    // A null where a service has no number (a kid without a class yet) reads as 0 instead of failing
    // the whole record; whole numbers written as 3.0 or "3" are read too.
    private sealed class LenientIntConverter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return 0;
                case JsonTokenType.Number:
                    if (reader.TryGetInt32(out var n)) return n;
                    if (reader.TryGetDouble(out var d) && d == Math.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
                    break;
                case JsonTokenType.String:
                    if (int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
                    break;
            }
            throw new JsonException($"expected a whole number, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    // Same for flags: a null is "off".
    private sealed class LenientBoolConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False or JsonTokenType.Null => false,
            _ => throw new JsonException($"expected true or false, found {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }

    // Date-times are carried only; an unexpected format must not lose the rest of the record.
    private sealed class LenientDateTimeConverter : JsonConverter<DateTime?>
    {
        public override bool HandleNull => true;

        public override DateTime? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String &&
                DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
                return t;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, DateTime? value, JsonSerializerOptions options)
        {
            if (value is { } t) writer.WriteStringValue(t);
            else writer.WriteNullValue();
        }
    }
}
