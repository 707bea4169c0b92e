using System.Globalization;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// The current kid on the home screen and in its profile popup: the kid's name, the parent's
/// phone and the kid's points. Asks for fresh best scores when it is made and shows them.
/// </summary>
public class ShowUserInforController : Component
{
    /// <summary>The live display, while one exists; the kid choice refreshes it.</summary>
    public static ShowUserInforController? Instance { get => AppState.Live<ShowUserInforController>(); private set => AppState.SetLive(value); }

    public Label? nameKidHome;
    public Label? nameKidPopup;
    public Label? phone;
    public Label? zpoint;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Start: the screen's game-server client has registered itself by then
    protected override void Start()
    {
        SetUserInfo();
        FetchBestScore(SetUserInfo);
    }

    /// <summary>
    /// Asks "users/bestScore" for the current kid; a success replaces and saves the best scores,
    /// then runs <paramref name="onNew"/>. Any other answer changes nothing. Returns the request's
    /// end through <paramref name="onAnswer"/> either way.
    /// </summary>
    public static void FetchBestScore(Action? onNew, Action? onAnswer = null)
    {
        if (GVs.CURRENT_KID is null || HTTPRequest.Instance is not { } client)
        {
            onAnswer?.Invoke();
            return;
        }
        client.Request(GVs.BEST_SCORE_URL, new ReqModel(GVs.CURRENT_KID), res =>
        {
            if (res.success == 1 && RecordJson.TryFromJson<BestScoreModel>(res.data, out var best) && best is not null)
            {
                GVs.BEST_SCORE = best;
                GFs.SaveBestCore();
                onNew?.Invoke();
            }
            onAnswer?.Invoke();
        }, null, 5);
    }

    public void SetUserInfo()
    {
        if (IsDestroyed || GVs.CURRENT_KID is not { } kid || GVs.PARENT is not { } parent) return;
        if (nameKidHome is not null) nameKidHome.Text = kid.full_name;
        if (nameKidPopup is not null) nameKidPopup.Text = kid.full_name;
        if (phone is not null) phone.Text = parent.phone;
        FitWidth(phone);
        StartSequence(SetZpoint());
    }

    // a text in a row takes the width it needs, and the row is laid out again around it
    private static void FitWidth(Label? label)
    {
        if (label?.Node.Parent?.GetComponent<HorizontalLayout>() is not { } row) return;
        label.Node.Width = label.PreferredWidth + 12;
        row.Arrange();
    }

    /// <summary>Writes the points, then lets the row that holds them fit the new width.</summary>
    public IEnumerator<Wait?> SetZpoint()
    {
        if (GVs.BEST_SCORE is not { } best || zpoint is null) yield break;
        zpoint.Text = best.zpoint.ToString(CultureInfo.InvariantCulture);
        yield return Wait.EndOfFrame;
        FitWidth(zpoint);
    }
}
