using OpenCvSharp;

namespace KidMotion.App.Pairing;

/// <summary>A picture file read for the QR reader: RGBA pixels for the screen, or why it cannot be read.</summary>
public sealed record PictureFile(string Name, int Width, int Height, byte[] Rgba)
{
    /// <summary>Files above this size are not pictures anyone would drop to show a code.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Pictures claiming more pixels than this are refused before decoding: a small file can
    /// claim a huge picture, whose decoding alone would take gigabytes.
    /// </summary>
    public const long MaxPixels = 50_000_000;

    /// <summary>Longest side kept: large photos are scaled down, which a printed or photographed code survives.</summary>
    public const int MaxSide = 2048;

    /// <summary>Reads PNG, JPEG, BMP, WebP, TIFF, ... Null with a message a child's parent can act on.</summary>
    public static PictureFile? Load(string path, out string? problem)
    {
        var name = Path.GetFileName(path);
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"Không tìm thấy tệp {name}.";
                return null;
            }
            // a pipe or a device would block the reader (or never end): only plain files are read
            if (!IsRegularFile(info))
            {
                problem = $"Tệp {name} không phải là ảnh. Hãy chọn ảnh PNG hoặc JPEG có mã QR.";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"Tệp {name} quá lớn, hãy chọn một ảnh nhỏ hơn.";
                return null;
            }
            if (PictureSize.TryRead(path, out long width, out long height) && (width * height > MaxPixels || width <= 0 || height <= 0))
            {
                problem = $"Ảnh {name} quá lớn, hãy chọn một ảnh nhỏ hơn.";
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            using var decoded = bytes.Length == 0 ? new Mat() : Cv2.ImDecode(bytes, ImreadModes.Color);
            if (decoded.Empty())
            {
                problem = $"Tệp {name} không phải là ảnh. Hãy chọn ảnh PNG hoặc JPEG có mã QR.";
                return null;
            }
            using var scaled = new Mat();
            double factor = Math.Min(1.0, MaxSide / (double)Math.Max(decoded.Width, decoded.Height));
            if (factor < 1) Cv2.Resize(decoded, scaled, new OpenCvSharp.Size(), factor, factor, InterpolationFlags.Area);
            else decoded.CopyTo(scaled);
            using var rgba = new Mat();
            Cv2.CvtColor(scaled, rgba, ColorConversionCodes.BGR2RGBA);
            var pixels = new byte[rgba.Width * rgba.Height * 4];
            System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
            return new PictureFile(name, rgba.Width, rgba.Height, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException or OpenCvSharpException or ArgumentException)
        {
            problem = $"Không đọc được tệp {name}: {e.Message}";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException)
        {
            problem = "Không nạp được thư viện đọc ảnh (OpenCV). Trên Debian: apt-get install libgtk-3-0.";
            return null;
        }
    }

    private static bool IsRegularFile(FileInfo info)
    {
        if (OperatingSystem.IsWindows()) return (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        try
        {
            // the runtime's own stat (it follows links), whose file-type bits are the usual ones
            var status = new byte[256];
            if (Stat(info.FullName, status) != 0) return false;
            return (BitConverter.ToInt32(status, 4) & 0xF000) == 0x8000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
