/*
 * Copies the window's rectangle out of the X root window and writes it to an image file.
 * SaveWindow asks Raylib for the rectangle, so the window must already be open, then fetches the
 * pixels over an X connection of its own, reorders them into RGBA and hands them back to Raylib
 * for export. The result is false when the display cannot be opened, no image comes back or the
 * export fails.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace KidMotion.WindowSmoke;

/// <summary>
/// Reads back what the X server shows where the window is (the root window under the window's
/// rectangle), which is what a person at the screen sees, unlike the canvas saved by the host.
/// </summary>
internal static unsafe class ScreenGrab
{
    public static bool SaveWindow(string path)
    {
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        nint display = XOpenDisplay(null);
        if (display == 0) return false;
        try
        {
            XSync(display, false);
            nint root = XDefaultRootWindow(display);
            var image = (XImage*)XGetImage(display, root, (int)pos.X, (int)pos.Y, (uint)w, (uint)h, ~0UL, ZPixmap);
            if (image == null) return false;
            if (image->bits_per_pixel != 32 || image->red_mask != 0xFF0000 || image->green_mask != 0xFF00 || image->blue_mask != 0xFF)
                throw new NotSupportedException($"screen pixels of {image->bits_per_pixel} bits are not read here");
            var rgba = (byte*)NativeMemory.Alloc((nuint)(w * h * 4));
            for (int y = 0; y < h; y++)
            {
                // Rows start bytes_per_line apart, which may be more than w * 4, so each is found
                // from that stride.
                var row = (uint*)(image->data + (long)y * image->bytes_per_line);
                for (int x = 0; x < w; x++)
                {
                    uint p = row[x];
                    byte* o = rgba + ((long)y * w + x) * 4;
                    // The masks checked above put red in bits 16 to 23, so 0xFF6B6B becomes 255,
                    // 107, 107; the top byte holds no colour, hence the fixed alpha.
                    o[0] = (byte)(p >> 16); o[1] = (byte)(p >> 8); o[2] = (byte)p; o[3] = 255;
                }
            }
            // Pixels and struct are separate allocations; data goes first because its pointer is
            // read from the struct.
            XFree(image->data);
            XFree((nint)image);
            var img = new Image { Data = rgba, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool ok = Raylib.ExportImage(img, path);
            NativeMemory.Free(rgba);
            return ok;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ZPixmap = 2;

    /// <summary>
    /// Mirrors the leading fields of Xlib's XImage, whose order and types must match. The later
    /// ones can be left out because the struct is only read through Xlib's own pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    private static int XFree(byte* data) => XFree((nint)data);
}
