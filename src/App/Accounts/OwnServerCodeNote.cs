using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Accounts;

/// <summary>
/// Beside a code form when the account service is this computer's own server: the code it made
/// for <see cref="GVs.PHONE"/>, since no SMS will ever bring it.
/// </summary>
public sealed class OwnServerCodeNote : Component
{
    public const string Waiting = "Đang chờ mã…";

    public OwnServerCodes? Codes { get; set; }

    /// <summary>"new_user" or "forgot_password".</summary>
    public string Purpose { get; set; } = "new_user";

    /// <summary>Codes kept up to this count are older than the screen's own request.</summary>
    public long KeptBefore { get; set; }

    public Label? code;

    public string? Shown { get; private set; }

    protected override void Update()
    {
        var latest = Codes?.Latest(GVs.PHONE ?? "", Purpose, KeptBefore);
        if (latest == Shown) return;
        Shown = latest;
        if (code is not null) code.Text = latest ?? Waiting;
    }
}
