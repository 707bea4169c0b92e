using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// What the kid creation and kid edit forms share: the save button is on only while a name and a
/// birthday are typed, and a tap checks both on the device before anything is sent.
/// </summary>
public abstract class KidFormController : Component
{
    /// <summary>Longest kid name the service keeps.</summary>
    public const int MaxNameLength = 50;

    public const string ErrNameMissing = "Bé chưa có tên. Hãy nhập tên của bé nhé!";
    public static readonly string ErrNameTooLong = $"Tên của bé chỉ được dài tối đa {MaxNameLength} ký tự";

    public Button? save;
    public TextInput? name;
    public Dropdown? gender;
    public TextInput? birthday;

    /// <summary>True while a request of the form is out: taps on save are ignored.</summary>
    public bool Busy { get; private set; }

    protected override void Awake()
    {
        name?.onValueChanged.AddListener(_ => Validate());
        birthday?.onValueChanged.AddListener(_ => Validate());
        save?.onClick.AddListener(OnSave);
    }

    protected override void Start() => Validate();

    /// <summary>Save is tappable exactly when neither the name nor the birthday is empty or only spaces.</summary>
    public void Validate()
    {
        if (save is null) return;
        save.Interactable = !Busy && !string.IsNullOrWhiteSpace(name?.Text) && !string.IsNullOrWhiteSpace(birthday?.Text);
    }

    private void OnSave()
    {
        if (Busy) return;
        Busy = true;
        save!.Interactable = false;
        SendingButton.Of(save).Off();
        var kidName = (name?.Text ?? "").Trim();
        if (kidName.Length == 0) { Refuse(ErrNameMissing); return; }
        if (new System.Globalization.StringInfo(kidName).LengthInTextElements > MaxNameLength) { Refuse(ErrNameTooLong); return; }
        if (!KidDates.TryParse((birthday?.Text ?? "").Trim(), KidDates.InputPattern, out var date)) { Refuse(KidDates.ErrWrongFormat); return; }
        if (KidDates.IsAfterNow(date)) { Refuse(KidDates.ErrFutureDate); return; }
        Send(kidName, gender?.Value ?? 0, KidDates.Format(date, KidDates.ServicePattern));
    }

    private void Refuse(string message)
    {
        PopupController.Instance?.ShowPopup(message);
        Done();
    }

    /// <summary>Sends the checked form; the answer handler calls <see cref="Done"/>.</summary>
    protected abstract void Send(string fullName, int genderIndex, string birthYear);

    /// <summary>Tap handling back on.</summary>
    protected void Done()
    {
        Busy = false;
        if (save is not null) SendingButton.Of(save).On();
        Validate();
    }

    /// <summary>The screen shown before this one (kept by the background music).</summary>
    protected string PreviousScreen()
    {
        var bg = Games.Common.BGAudioController.Instance;
        if (bg is null) return "";
        // before the change notice reaches the music, its current screen is still the previous one
        return bg.curentScene == Runtime.Scenes.ActiveSceneName ? bg.prevScene : bg.curentScene;
    }
}
