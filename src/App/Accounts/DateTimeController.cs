using System.Globalization;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// The birthday picker: three wheel columns; confirm checks the picked date and writes it into
/// the birthday field as "dd/MM/yyyy".
/// </summary>
public class DateTimeController : Component
{
    public InitDateTimeInput? year;
    public InitDateTimeInput? month;
    public InitDateTimeInput? day;
    public Button? confirm;
    public TextInput? dateInputField;
    public Node? popupDateTimePicker;

    protected override void Awake() => confirm?.onClick.AddListener(OnConfirm);

    /// <summary>Shows the picker on the date already in the field, or on a first-school-year birthday when it is empty.</summary>
    public void Open()
    {
        if (popupDateTimePicker is null) return;
        UiKit.ShowPopup(popupDateTimePicker);
        var start = KidDates.TryParse(dateInputField?.Text.Trim(), KidDates.InputPattern, out var typed)
            ? typed
            : new DateTime(Math.Max(GVs.FIRST_YEAR, KidDates.LocalNow.Year - 6), 1, 1);
        year?.Select(start.Year - GVs.FIRST_YEAR);
        month?.Select(start.Month - 1);
        day?.Select(start.Day - 1);
    }

    public void OnConfirm()
    {
        int y = GVs.FIRST_YEAR + (year?.indexSelect ?? 0);
        int m = (month?.indexSelect ?? 0) + 1;
        int d = (day?.indexSelect ?? 0) + 1;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", y, m.ToString("00", CultureInfo.InvariantCulture), d.ToString("00", CultureInfo.InvariantCulture));
        if (!KidDates.TryParse(text, KidDates.PickerPattern, out var date))
        {
            PopupController.Instance?.ShowPopup(KidDates.ErrInvalidDate);
            return;
        }
        if (KidDates.IsAfterNow(date))
        {
            PopupController.Instance?.ShowPopup(KidDates.ErrFutureDate);
            return;
        }
        if (dateInputField is not null) dateInputField.Text = KidDates.Format(date, KidDates.InputPattern);
        popupDateTimePicker?.SetActive(false);
    }
}
