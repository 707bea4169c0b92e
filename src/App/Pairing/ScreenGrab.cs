/*
 * Turns the primary monitor's pixels into one grey byte each by calling Xlib and XRandR directly.
 * TryGrab opens the display connection on first use, asks the root window for its size, picks the
 * monitor's rectangle, fetches that area and hands it to Convert. The connection then stays open
 * in the display field until Dispose. Fail stores a reason in Problem and returns false, and a
 * later successful grab clears it.
 */
using System.Runtime.InteropServices;

namespace KidMotion.App.Pairing;

/// <summary>
/// Copies what the primary monitor shows (an X11 desktop), as grey values for the QR reader. It keeps
/// its own display connection, so use one instance from one thread. Where there is no X server (no
/// DISPLAY, Wayland without X, another OS) it reports <see cref="Problem"/> and grabs nothing.
/// </summary>
public sealed class ScreenGrab : IDisposable
{
    private IntPtr display;
    /// <summary>
    /// Set before the first attempt and never reset, so a failed open is final for this instance:
    /// later grabs return false with the first reason still in Problem.
    /// </summary>
    private bool triedOpen;

    /// <summary>Why nothing can be grabbed; null while it works.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Grabs the primary monitor into <paramref name="luminance"/> (resized when needed). False when
    /// the screen cannot be read; <see cref="Problem"/> says why.
    /// </summary>
    public bool TryGrab(ref byte[] luminance, out int width, out int height)
    {
        width = height = 0;
        if (!Open()) return false;
        try
        {
            var root = X11.XDefaultRootWindow(display);
            if (X11.XGetGeometry(display, root, out _, out _, out _, out uint rootW, out uint rootH, out _, out _) == 0)
                return Fail("không đọc được kích thước màn hình");
            var (x, y, w, h) = PrimaryMonitor(root, (int)rootW, (int)rootH);
            // The rectangle is in root window coordinates, and the root may span several monitors.
            // ~0UL asks for all bit planes.
            var image = X11.XGetImage(display, root, x, y, (uint)w, (uint)h, ~0UL, X11.ZPixmap);
            if (image == IntPtr.Zero) return Fail("không chụp được màn hình");
            try
            {
                return Convert(image, ref luminance, out width, out height);
            }
            finally
            {
                // Frees the pixel data along with the XImage, so Convert must have copied all it
                // needs by now.
                X11.XDestroyImage(image);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return Fail("thiếu thư viện X11: " + e.Message);
        }
    }

    private bool Open()
    {
        if (display != IntPtr.Zero) return true;
        if (triedOpen) return false;
        triedOpen = true;
        if (!OperatingSystem.IsLinux()) return Fail("chỉ đọc được màn hình của máy Linux có X11");
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return Fail("không có màn hình X11 (DISPLAY trống)");
        try
        {
            // named, not null: the process's own view of DISPLAY decides, as it does for the check above
            display = X11.XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Fail("thiếu thư viện X11 (libx11-6): " + e.Message);
        }
        if (display == IntPtr.Zero) return Fail($"không mở được màn hình X11 {name}");
        Problem = null;
        return true;
    }

    private bool Fail(string why)
    {
        Problem = why;
        return false;
    }

    // the primary monitor's rectangle inside the root window; the whole root when XRandR cannot say
    private (int X, int Y, int W, int H) PrimaryMonitor(IntPtr root, int rootW, int rootH)
    {
        try
        {
            var list = X11.XRRGetMonitors(display, root, 1, out int count);
            if (list == IntPtr.Zero) return (0, 0, rootW, rootH);
            try
            {
                (int X, int Y, int W, int H)? first = null;
                for (int i = 0; i < count; i++)
                {
                    var m = Marshal.PtrToStructure<X11.MonitorInfo>(list + i * Marshal.SizeOf<X11.MonitorInfo>());
                    // keep inside the root: a rectangle that sticks out would be refused by the server
                    int x = Math.Clamp(m.x, 0, rootW - 1), y = Math.Clamp(m.y, 0, rootH - 1);
                    // With a root 1920 wide, a monitor at x 1000 and 1280 wide is cut to 920.
                    var r = (x, y, Math.Clamp(m.width, 1, rootW - x), Math.Clamp(m.height, 1, rootH - y));
                    first ??= r;
                    if (m.primary != 0) return r;
                }
                // No monitor is marked primary, so the first listed one is used, or the whole root
                // when the list is empty.
                return first ?? (0, 0, rootW, rootH);
            }
            finally
            {
                X11.XRRFreeMonitors(list);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the XRandR library the grab still goes on, over the whole root window.
            return (0, 0, rootW, rootH);
        }
    }

    /// <summary>
    /// Accepts only 32-bit pixels and puts pixel (x, y) at y * width + x. The sizes are set before
    /// the format check, so they can be non-zero when this returns false.
    /// </summary>
    private bool Convert(IntPtr image, ref byte[] luminance, out int width, out int height)
    {
        var xi = Marshal.PtrToStructure<X11.XImage>(image);
        width = xi.width;
        height = xi.height;
        if (xi.bits_per_pixel != 32 || xi.data == IntPtr.Zero)
            return Fail($"màn hình {xi.bits_per_pixel} bit/điểm ảnh chưa được hỗ trợ");
        int rs = Shift(xi.red_mask), gs = Shift(xi.green_mask), bs = Shift(xi.blue_mask);
        int n = width * height;
        // An array of exactly the right length is reused, so repeated grabs of one size do not
        // allocate it again; otherwise the caller's reference is replaced.
        if (luminance.Length != n) luminance = new byte[n];
        var row = new int[width];
        for (int y = 0; y < height; y++)
        {
            // Rows start bytes_per_line apart, which can be more than width * 4 when they are
            // padded, so they are copied one at a time.
            Marshal.Copy(xi.data + y * xi.bytes_per_line, row, 0, width);
            int o = y * width;
            for (int x = 0; x < width; x++)
            {
                uint p = (uint)row[x];
                uint r = (p >> rs) & 0xff, g = (p >> gs) & 0xff, b = (p >> bs) & 0xff;
                // The weights add up to 256, so the shift by 8 brings the sum back to 0..255:
                // white gives 255, pure red 255 * 77 >> 8 = 76.
                luminance[o + x] = (byte)((r * 77 + g * 150 + b * 29) >> 8);
            }
        }
        Problem = null;
        return true;
    }

    /// <summary>
    /// Position of the mask's lowest set bit, which is how far a channel must move down: 0xff0000
    /// gives 16, 0xff00 gives 8.
    /// </summary>
    private static int Shift(ulong mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    /// <summary>
    /// A second call finds display zeroed and does nothing. triedOpen stays set, so an instance
    /// that was opened does not reconnect afterwards.
    /// </summary>
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        X11.XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private static class X11
    {
        public const int ZPixmap = 2;

        /// <summary>
        /// Matches the start of Xlib's own struct, so the order and types of the fields must stay.
        /// The masks are C unsigned longs, 8 bytes in a 64-bit Linux process.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct XImage
        {
            public int width, height, xoffset, format;
            public IntPtr data;
            public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
            public ulong red_mask, green_mask, blue_mask;
        }

        /// <summary>
        /// Its size is also the step through the monitor array: in a 64-bit process 8 bytes of
        /// name, nine ints, 4 of padding and a pointer make 56.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct MonitorInfo
        {
            public IntPtr name;
            public int primary, automatic, noutput, x, y, width, height, mwidth, mheight;
            public IntPtr outputs;
        }

        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")]
        public static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
            out uint width, out uint height, out uint border, out uint depth);
        [DllImport("libX11.so.6")]
        public static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
        [DllImport("libX11.so.6")] public static extern int XDestroyImage(IntPtr image);
        [DllImport("libXrandr.so.2")] public static extern IntPtr XRRGetMonitors(IntPtr display, IntPtr window, int getActive, out int count);
        [DllImport("libXrandr.so.2")] public static extern void XRRFreeMonitors(IntPtr monitors);
    }
}
