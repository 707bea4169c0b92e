using KidMotion.Engine.Rendering;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace KidMotion.App.Pairing;

/// <summary>
/// QR reading and writing over our own pictures (RGBA8). Reading is pure and thread-safe per call,
/// so the reader runs it on its worker thread.
/// </summary>
public static class QrCodec
{
    private static readonly Dictionary<DecodeHintType, object> ReadHints = new()
    {
        [DecodeHintType.TRY_HARDER] = true,
        [DecodeHintType.CHARACTER_SET] = "UTF-8",
    };

    /// <summary>Grey values of an RGBA picture (Rec. 601 weights), into a reusable buffer.</summary>
    public static byte[] Luminance(ReadOnlySpan<byte> rgba, int width, int height, byte[]? buffer = null)
    {
        int n = width * height;
        if (rgba.Length < n * 4) throw new ArgumentException("picture smaller than its size", nameof(rgba));
        if (buffer is null || buffer.Length != n) buffer = new byte[n];
        for (int i = 0, p = 0; i < n; i++, p += 4)
            buffer[i] = (byte)((rgba[p] * 77 + rgba[p + 1] * 150 + rgba[p + 2] * 29) >> 8);
        return buffer;
    }

    /// <summary>
    /// The text of a QR code in a grey picture, or null. <paramref name="mirrored"/> reads a picture
    /// shown flipped left to right (a selfie camera view), where the code appears back to front.
    /// </summary>
    public static string? Decode(byte[] luminance, int width, int height, bool mirrored = false)
    {
        if (width <= 0 || height <= 0 || luminance.Length < width * height) return null;
        var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, mirrored);
        var reader = new QRCodeReader();
        try
        {
            var found = reader.decode(new BinaryBitmap(new HybridBinarizer(source)), ReadHints);
            if (found?.Text is { Length: > 0 } text) return text;
            // very large, flat pictures (screen grabs) read better with one global threshold
            found = reader.decode(new BinaryBitmap(new GlobalHistogramBinarizer(source)), ReadHints);
            return found?.Text is { Length: > 0 } t ? t : null;
        }
        catch (ReaderException)
        {
            return null;
        }
    }

    public static string? DecodeRgba(ReadOnlySpan<byte> rgba, int width, int height, bool mirrored = false) =>
        Decode(Luminance(rgba, width, height), width, height, mirrored);

    /// <summary>A QR code of <paramref name="text"/> as a black-on-white picture of the given size (with a small quiet zone).</summary>
    public static Bitmap Encode(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
            [EncodeHintType.MARGIN] = 2,
        };
        BitMatrix matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, width, height, hints);
        var picture = new Bitmap(matrix.Width, matrix.Height);
        var px = picture.Pixels;
        for (int y = 0; y < matrix.Height; y++)
            for (int x = 0; x < matrix.Width; x++)
            {
                byte v = matrix[x, y] ? (byte)0 : (byte)255;
                int i = (y * matrix.Width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        picture.MarkChanged();
        return picture;
    }
}
