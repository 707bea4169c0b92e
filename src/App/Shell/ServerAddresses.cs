
namespace KidMotion.App.Shell;

/// <summary>Which of the configured service addresses would carry passwords, tokens and codes unencrypted over a network.</summary>
public static class ServerAddresses
{
    public const string PlainWarning =
        "Cảnh báo: kết nối máy chủ không được mã hóa (http://), mật khẩu và mã OTP có thể bị đọc trộm. Hãy dùng địa chỉ https://";

    /// <summary>Plain http:// to another machine; this machine's own addresses stay on it.</summary>
    public static bool IsPlainRemote(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback;

    /// <summary>The base addresses the app now uses that are plain http:// to another machine.</summary>
    public static IReadOnlyList<string> PlainRemote() =>
        new[] { GVs.SERVER_URL, GVs.MOX_SERVER_URL, GVs.SERVER_ATM_URL }.Where(IsPlainRemote).Distinct().ToList();
}
