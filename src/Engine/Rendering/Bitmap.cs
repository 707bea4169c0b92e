namespace KidMotion.Engine.Rendering;

/// <summary>
/// An RGBA8 picture in memory (camera frames, generated sprites, QR codes). A renderer uploads it
/// to the GPU again whenever <see cref="Version"/> changes, so writers bump it after each change.
/// Main thread only.
/// </summary>
public sealed class Bitmap
{
    public Bitmap(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>True when every pixel is fully opaque (found once per version), so it can be copied rather than blended.</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueVersion == Version) return opaque;
            // every fourth byte is an alpha: any byte below 255 there makes the picture see-through
            var px = Pixels.AsSpan();
            opaque = true;
            for (int i = 3; i < px.Length; i += 4)
                if (px[i] != 255) { opaque = false; break; }
            opaqueVersion = Version;
            return opaque;
        }
    }

    /// <summary>Replaces the whole picture (size may change) and bumps the version.</summary>
    public void Replace(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel count does not match the size", nameof(rgba));
        if (Pixels.Length != rgba.Length) Pixels = new byte[rgba.Length];
        rgba.CopyTo(Pixels);
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }
}
