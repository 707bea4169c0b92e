using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Pairing;

/// <summary>One number button of the confirmation screen: the number it sends and its label.</summary>
public class AuthModel : Component
{
    public string number = "";
    public Label? txtNumber;

    public void SetNumber(string number)
    {
        this.number = number ?? "";
        if (txtNumber is not null) txtNumber.Text = this.number;
    }
}
