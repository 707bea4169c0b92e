using System.Globalization;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Records;

/// <summary>
/// Birthdays as the screens show them ("dd/MM/yyyy") and as the account service keeps them
/// ("yyyy-MM-dd"), always with the invariant culture and exact patterns, and the local today.
/// </summary>
public static class KidDates
{
    public const string InputPattern = "dd/MM/yyyy";
    public const string ServicePattern = "yyyy-MM-dd";
    public const string PickerPattern = "yyyy/MM/dd";

    public const string ErrWrongFormat = "Định dạng ngày tháng không đúng";
    public const string ErrInvalidDate = "Ngày tháng không hợp lệ";
    public const string ErrFutureDate = "Ngày sinh không được lớn hơn ngày hiện tại";

    /// <summary>
    /// The clock the screens read: the runtime's <see cref="TimeProvider"/> service when one is
    /// set (tests pin the time and zone), the system's otherwise.
    /// </summary>
    public static TimeProvider Clock => Runtime.Current?.Services.Get<TimeProvider>() ?? TimeProvider.System;

    /// <summary>Now, in the device's local time zone.</summary>
    public static DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public static bool TryParse(string? text, string pattern, out DateTime date) =>
        DateTime.TryParseExact(text ?? "", pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Format(DateTime date, string pattern) => date.ToString(pattern, CultureInfo.InvariantCulture);

    /// <summary>A service birthday ("yyyy-MM-dd") as the input shows it, or "" when it does not parse.</summary>
    public static string ServiceToInput(string? birthYear) =>
        TryParse(birthYear, ServicePattern, out var d) ? Format(d, InputPattern) : "";

    /// <summary>True when the date lies after the local now (a birthday of today is not).</summary>
    public static bool IsAfterNow(DateTime date) => date > LocalNow;
}
