/*
 * Decodes a PNG into a plain array of RGB bytes, so that tests can compare colours without an
 * imaging library. Read walks the chunks, joins and inflates the pixel data, undoes the row
 * filters and keeps the lowest alpha it meets. The resulting object does not change afterwards;
 * Mean and DistinctColours go through At, and Crop copies rows into a new object.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KidMotion.App.Tests.Shell;

/// <summary>Reads 8-bit RGB/RGBA PNG files (what the window host writes), for checking screenshots.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgb, int minAlpha)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
        MinAlpha = minAlpha;
    }

    /// <summary>
    /// Three bytes a pixel, row after row from the top, with no padding between rows.
    /// </summary>
    private readonly byte[] rgb;
    public int Width { get; }
    public int Height { get; }

    /// <summary>The lowest alpha of any pixel (255 for a picture without alpha).</summary>
    public int MinAlpha { get; }

    /// <summary>Mean colour of a square of pixels.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int size)
    {
        // The square must lie inside the picture and size must be above zero, since the sums are
        // divided by size * size.
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
            {
                var p = At(x, y);
                r += p.R; g += p.G; b += p.B;
            }
        double n = size * size;
        return (r / n, g / n, b / n);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        // In a picture 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 3 = 69. An x past the right
        // edge lands in the next row without an error.
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>A rectangle of this picture as a picture of its own.</summary>
    public Png Crop(int x0, int y0, int width, int height)
    {
        // The part keeps the MinAlpha of the whole picture, because alpha is not stored by pixel.
        var part = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            Array.Copy(rgb, ((y0 + y) * Width + x0) * 3, part, y * width * 3, width * 3);
        return new Png(width, height, part, MinAlpha);
    }

    public int DistinctColours(int step)
    {
        // Looks at one pixel in step * step, so colours between the samples are not counted; step
        // must be positive or the loops would not advance. Each colour is packed into one int to
        // serve as a set key.
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = At(x, y);
                set.Add((r << 16) | (g << 8) | b);
            }
        return set.Count;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Starts at 8 to skip the file signature.
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of checksum, so a 13-byte
            // IHDR at 8 is followed by a chunk at 33. The checksum is not compared.
            pos += 12 + len;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        // The compressed data may be split over several IDAT chunks and forms one stream, so it is
        // inflated only after the chunks are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // The row above, all zero for the first row as the filters demand. The two buffers swap
        // after each row, which saves an allocation.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        int minAlpha = 255;
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte followed by stride bytes, hence the stride + 1.
            int f = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, taken one whole pixel back so that red is
                // predicted from red. Left of the first pixel they count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The sum wraps at 256, so 200 + 100 gives 44. It is written in place because the
                // next pixel needs the restored value as its left neighbour.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = cur[x * channels + k];
                if (channels == 4) minAlpha = Math.Min(minAlpha, cur[x * channels + 3]);
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgb, minAlpha);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 100, b =
        // 50, c = 60 the estimate is 90 and the distances are 10, 40 and 30, so a wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
