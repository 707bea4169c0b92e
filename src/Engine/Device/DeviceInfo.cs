using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using KidMotion.Engine.Storage;

namespace KidMotion.Engine.Device;

/// <summary>
/// What the app tells servers about the machine it runs on, plus the two platform services that
/// go with it: network reachability and opening an address in the user's browser.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>Settings key of the generated device id.</summary>
    public const string DeviceIdKey = "DEVICE_ID";

    /// <summary>Schemes <see cref="OpenUrl"/> hands to the desktop; anything else (file:, paths, options) is refused.</summary>
    public static readonly IReadOnlySet<string> OpenableSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "http", "https", "mailto", "market",
    };

    /// <param name="store">where the device id is kept once made</param>
    /// <param name="version">the app's version text</param>
    /// <param name="packageIdentifier">the app's package identifier (a setting)</param>
    public DeviceInfo(SettingsStore store, string version, string packageIdentifier)
    {
        ArgumentNullException.ThrowIfNull(store);
        Version = version ?? "";
        PackageIdentifier = packageIdentifier ?? "";
        DeviceUniqueIdentifier = LoadOrCreateId(store);
        DeviceModel = ReadModel();
    }

    /// <summary>Random id made on the first run and kept in the settings store.</summary>
    public string DeviceUniqueIdentifier { get; }

    public string DeviceName { get; } = SafeMachineName();

    /// <summary>Always "Desktop" for this build.</summary>
    public string DeviceType => "Desktop";

    public string DeviceModel { get; }

    public string Platform { get; } = PlatformName();

    public string Version { get; }

    public string PackageIdentifier { get; }

    /// <summary>
    /// Cheap reachability: true when some non-loopback network interface is up. When
    /// <paramref name="target"/> is on this machine (the embedded server) it is reachable regardless.
    /// </summary>
    public bool IsNetworkReachable(Uri? target = null)
    {
        if (target is not null && IsLocalHost(target)) return true;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
                // some virtual interfaces report Unknown while carrying traffic
                if (nic.OperationalStatus == OperationalStatus.Unknown &&
                    nic.GetIPProperties().UnicastAddresses.Any(a => !IPAddress.IsLoopback(a.Address) && a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
                    return true;
            }
        }
        catch (NetworkInformationException)
        {
            return false;
        }
        return false;
    }

    /// <summary>
    /// Opens <paramref name="address"/> with the desktop's handler. Only absolute addresses with a
    /// scheme in <see cref="OpenableSchemes"/> are accepted; the address is passed as one argument,
    /// never through a shell. Returns false when refused or when no handler could be started.
    /// </summary>
    public static bool OpenUrl(string address)
    {
        if (!IsOpenable(address)) return false;
        // the desktop opener starts even for an address nothing handles, and then does nothing
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !HasSchemeHandler(new Uri(address).Scheme)) return false;
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            // the shell resolves the handler; the address was checked to be a URL with a known scheme
            psi.FileName = address;
            psi.UseShellExecute = true;
        }
        else
        {
            psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(address);
        }
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the Linux desktop has a program for addresses of <paramref name="scheme"/>: web and
    /// mail addresses are taken to have one; others (the store's) need a registered handler.
    /// </summary>
    private static bool HasSchemeHandler(string scheme)
    {
        if (scheme is "http" or "https" or "mailto") return true;
        var psi = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
        psi.ArgumentList.Add("query");
        psi.ArgumentList.Add("default");
        psi.ArgumentList.Add("x-scheme-handler/" + scheme);
        try
        {
            using var process = Process.Start(psi);
            if (process is null) return false;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return false;
            }
            return output.Result.Trim().Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>True when <see cref="OpenUrl"/> would hand the address on.</summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return OpenableSchemes.Contains(uri.Scheme) && !uri.IsFile && !uri.IsUnc;
    }

    private static bool IsLocalHost(Uri target)
    {
        if (!target.IsAbsoluteUri) return false;
        if (string.Equals(target.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(target.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string LoadOrCreateId(SettingsStore store)
    {
        var id = store.Get(DeviceIdKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        store.Set(DeviceIdKey, id);
        store.Save();
        return id;
    }

    private static string SafeMachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    private static string PlatformName()
    {
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsLinux()) return "Linux";
        return RuntimeInformation.OSDescription;
    }

    private static string ReadModel()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi))
                {
                    var name = File.ReadAllText(dmi).Trim();
                    if (name.Length > 0) return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // fall through to the architecture
            }
        }
        return $"{RuntimeInformation.OSArchitecture} computer";
    }
}
