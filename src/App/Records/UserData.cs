/*
 * Nests the login JSON as ResUserData, UserData and UserModel, all public fields, which
 * System.Text.Json skips unless fields are included.
 */
using System.Text.Json;

namespace KidMotion.App.Records;

/// <summary>Layout of the login answer; the flows read only data.access_token, by key.</summary>
public class ResUserData
{
    public UserData data = new();
    public string message = "";
}

public class UserData
{
    public string access_token = "";
    public string token_type = "";
    public string created_at = "";
    public int expires_in;
    public UserModel user = new();
}

public class UserModel
{
    public int id;
    /// <summary>
    /// JsonElement accepts any JSON kind, so a number or object here parses, where a string field
    /// would throw.
    /// </summary>
    public JsonElement? name;
    public JsonElement? title;
    public JsonElement? email;
    public string created_at = "";
    public string updated_at = "";
    public string phone_number = "";
    public JsonElement? zalo_id;
    public int is_verified;
    public int status;
    public string last_login = "";
}
