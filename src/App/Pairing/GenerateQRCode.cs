using KidMotion.Engine;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Pairing;

/// <summary>Draws a QR code of the typed text into its image when the generate button is tapped.</summary>
public class GenerateQRCode : Component
{
    public const int Size = 256;

    public TextInput? input;
    public Button? generate;
    public Image? image;

    /// <summary>The picture the code is drawn into, made when the view starts.</summary>
    public Bitmap? picture;

    protected override void Start()
    {
        picture = new Bitmap(Size, Size);
        generate?.onClick.AddListener(Generate);
    }

    public void Generate()
    {
        var text = input?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text) || picture is null) return;
        try
        {
            var code = QrCodec.Encode(text, picture.Width, picture.Height);
            picture.Replace(code.Width, code.Height, code.Pixels);
        }
        catch (ZXing.WriterException e)
        {
            // e.g. a text too long for any QR code
            Log.Warn($"GenerateQRCode: {e.Message}");
            return;
        }
        if (image is not null)
        {
            image.Sprite = picture;
            image.Color = Color.White;
        }
    }
}
