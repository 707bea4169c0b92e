using System.Globalization;
using KidMotion.App.Games.Common;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Accounts;

/// <summary>The home greeting, by the current kid's name in account mode; it follows a switch of kid.</summary>
public sealed class KidGreeting : Component
{
    private string shown = "";

    public static string For(KidMotion.App.Records.Kid? kid) =>
        GVs.ABLE && kid is { full_name.Length: > 0 } ? "Chào " + kid.full_name + "! Chơi gì nào?" : "Chào bé! Hôm nay chơi gì nào?";

    protected override void Update()
    {
        var text = For(GVs.CURRENT_KID);
        if (text == shown || Node.GetComponent<Label>() is not { } label) return;
        shown = text;
        label.Text = text;
    }
}
