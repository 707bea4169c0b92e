using KidMotion.App.Pairing;
using KidMotion.Engine.Rendering;
using OpenCvSharp;

namespace KidMotion.App.Tests.Pairing;

/// <summary>Picture files for the reader: a QR code of a text, a picture without one, a file that is no picture.</summary>
internal static class PairingPictures
{
    public static string Png(Bitmap picture, string path)
    {
        using var rgba = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
        using var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        Assert.True(Cv2.ImWrite(path, bgr));
        return path;
    }

    /// <summary>A code the size a phone photo of a kiosk screen would give, on a grey page.</summary>
    public static string Code(string text, string path)
    {
        var code = QrCodec.Encode(text, 420, 420);
        var page = new Bitmap(1000, 700);
        for (int i = 0; i < page.Pixels.Length; i += 4) { page.Pixels[i] = 200; page.Pixels[i + 1] = 220; page.Pixels[i + 2] = 240; page.Pixels[i + 3] = 255; }
        for (int y = 0; y < code.Height; y++)
            Array.Copy(code.Pixels, y * code.Width * 4, page.Pixels, ((y + 140) * page.Width + 290) * 4, code.Width * 4);
        return Png(page, path);
    }

    public static string Blank(string path) => Png(new Bitmap(640, 480), path);

    public static string NotAPicture(string path)
    {
        File.WriteAllText(path, "Đây là một ghi chú, không phải ảnh.");
        return path;
    }
}
