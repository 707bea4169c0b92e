using System.Globalization;

namespace KidMotion.App.Net;

/// <summary>One form field of an account-service POST: a name and a text or int32 value.</summary>
public class Pair
{
    public string first;
    readonly string? secondText;
    readonly int secondNumber;

    public Pair(string first, string second)
    {
        this.first = first;
        secondText = second ?? "";
    }

    public Pair(string first, int second)
    {
        this.first = first;
        secondNumber = second;
    }

    public bool IsString() => secondText is not null;

    /// <summary>The value as sent in the form: the text, or the int32 in decimal.</summary>
    public string GetSecondString() => secondText ?? secondNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The int32 value; a text value is read as a decimal number, 0 when it is none.</summary>
    public int GetSecond() =>
        secondText is null ? secondNumber
        : int.TryParse(secondText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
