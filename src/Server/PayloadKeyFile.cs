using System.Text.Json.Nodes;
using KidMotion.Server.Accounts;
using KidMotion.Server.Wire;

namespace KidMotion.Server;

/// <summary>
/// Payload key material kept in a data folder, for deployments that configure none: made
/// randomly on first use, then read back, so the server and the app on one machine share it.
/// </summary>
public static class PayloadKeyFile
{
    public const string FileName = "payload-key.json";

    /// <summary>Creates <paramref name="folder"/> when missing, readable by this user only.</summary>
    internal static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Reads the key and IV from <paramref name="folder"/>, creating them first when the file is missing or unusable.</summary>
    public static (string Key, string Iv, bool Created) LoadOrCreate(string folder)
    {
        CreatePrivateFolder(folder);
        var file = Path.Combine(folder, FileName);
        if (File.Exists(file))
        {
            var o = Json.ParseObject(File.ReadAllText(file));
            var key = Json.Str(o, "key");
            var iv = Json.Str(o, "iv");
            if (key.Length == 32 && iv.Length == 16)
                return (key, iv, false);
        }
        var newKey = Secrets.NewPrintable(32);
        var newIv = Secrets.NewPrintable(16);
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, Json.Write(new JsonObject { ["key"] = newKey, ["iv"] = newIv }));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, file, overwrite: true);
        return (newKey, newIv, true);
    }
}
