/*
 * Holds the parent account, its kid profiles and their nested school, class and level records, in
 * the shape the account service sends. ParseParent checks the answer's outer object by hand, then
 * passes only its inner "data" object to RecordJson, which fills the public fields by name. Field
 * names are therefore the JSON keys, and renaming one breaks both server answers and stored texts.
 */
using System.Text.Json;

namespace KidMotion.App.Records;

/// <summary>The parent account with its kid profiles.</summary>
public class DataParent
{
    public int id;
    public string phone = "";
    public string email = "";
    public string name = "";
    public string title = "";
    /// <summary>
    /// Read from an answer but skipped on writing, so it is null again after a record is stored and
    /// reloaded.
    /// </summary>
    [NotStored] public DateTime? created_at;
    public List<Kid> kids = new();

    /// <summary>The parent record of a GET "user" answer, or null when the answer holds none.</summary>
    public static DataParent? ParseParent(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // The mere presence of a root "code" key means no parent, whatever its value:
            // {"code":200,"data":{"id":7}} gives null.
            if (root.ValueKind != JsonValueKind.Object || root.TryGetProperty("code", out _)) return null;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return null;
            // Reparsing the raw text applies RecordJson's lenient converters, so
            // {"data":{"id":"7","kids":null}} gives id 7 and an empty list.
            return RecordJson.FromJson<DataParent>(data.GetRawText());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            // the client's fallback texts are not strict JSON; they mean no answer
            return null;
        }
    }
}

/// <summary>One kid profile.</summary>
public class Kid
{
    public int id;
    public int parent_id;
    public string full_name = "";
    public int class_id;
    public int gender;
    public int status;
    public int level_id;
    public int health_star;
    public int smart_star;
    public int training_star;
    public int remain_star;
    /// <summary>Date of birth, "yyyy-MM-dd".</summary>
    public string birth_year = "";
    public int unverified_tasks;
    [NotStored] public DateTime? created_at;
    [NotStored] public DateTime? updated_at;
    public string class_code = "";
    public School school = new();
    public int total_star;
    public Level level = new();
    /// <summary>
    /// The @ only escapes the C# keyword; the JSON key is "class".
    /// </summary>
    public ClassKid @class = new();
}

public class School
{
    public int id;
    public string name = "";
    public int student_number;
    public string province = "";
    public string district = "";
    /// <summary>
    /// JsonElement accepts a value of any JSON shape, so an object or a text here cannot fail the
    /// whole record.
    /// </summary>
    [NotStored] public JsonElement? address;
    [NotStored] public DateTime? created_at;
    [NotStored] public DateTime? updated_at;
}

public class ClassKid
{
    public int id;
    public int school_id;
    public string class_code = "";
    public int level;
    public string name = "";
    [NotStored] public JsonElement? created_at;
    [NotStored] public JsonElement? updated_at;
}

public class Level
{
    public int id;
    public int level;
    public int exp_star;
    [NotStored] public JsonElement? created_at;
    [NotStored] public JsonElement? updated_at;
    public string male_image = "";
    public string female_image = "";
}

/// <summary>Body of the account service's parent answer (GET "user").</summary>
public class UserDataRes
{
    public DataParent data = new();
    public string message = "";
}
