using KidMotion.App.Records;

namespace KidMotion.App.Pairing;

/// <summary>The pairing request sent to the kiosk server; the fields are the JSON keys, in this order.</summary>
public class QRCodeReqModel
{
    public string qrcode = "";
    public string fullname = "";
    public int mcoin;
    public int kidId;

    public QRCodeReqModel() { }

    public QRCodeReqModel(string qrcode, Kid kid, int mcoin)
    {
        this.qrcode = qrcode ?? "";
        fullname = kid.full_name ?? "";
        this.mcoin = mcoin;
        kidId = kid.id;
    }
}
