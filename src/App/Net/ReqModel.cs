using System.Text.Json;
using System.Text.Json.Serialization;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.App.Records;

namespace KidMotion.App.Net;

/// <summary>Request envelope of the game and kiosk servers. Field order is the JSON key order.</summary>
public class ReqModel
{
    [JsonPropertyOrder(0)] public string deviceId = "";
    [JsonPropertyOrder(1)] public string deviceName = "";
    [JsonPropertyOrder(2)] public string deviceType = "";
    [JsonPropertyOrder(3)] public string deviceModel = "";
    [JsonPropertyOrder(4)] public string identifier = "";
    [JsonPropertyOrder(5)] public string platform = "";
    [JsonPropertyOrder(6)] public string version = "";
    [JsonPropertyOrder(7)] public string data = "";
    [JsonPropertyOrder(8)] public bool updateAble;
    [JsonPropertyOrder(9)] public int lang;
    /// <summary>The device's own id of a result post, so the server stores a repeat once; left out of every other envelope.</summary>
    [JsonPropertyOrder(10), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? postId;

    public ReqModel()
    {
        // a runtime without device information (a bare test host) sends empty device fields
        if (Runtime.Current?.Services.Get<DeviceInfo>() is not { } device) return;
        deviceId = device.DeviceUniqueIdentifier ?? "";
        deviceName = device.DeviceName ?? "";
        deviceType = device.DeviceType ?? "";
        deviceModel = device.DeviceModel ?? "";
        identifier = device.PackageIdentifier ?? "";
        platform = device.Platform ?? "";
        version = device.Version ?? "";
    }

    /// <summary>An envelope whose <c>data</c> is the stored form of the record <paramref name="data"/> (empty for none).</summary>
    public ReqModel(object? data) : this()
    {
        this.data = data is null ? "" : JsonSerializer.Serialize(data, data.GetType(), RecordJson.Options);
    }

    public ReqModel SetData(string data)
    {
        this.data = data ?? "";
        return this;
    }

    public string ToJson() => JsonSerializer.Serialize(this, NetJson.Options);
}
