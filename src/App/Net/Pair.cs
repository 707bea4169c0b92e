using System.Globalization;

namespace KidMotion.App.Net;

/// <summary>One form field of an account-service POST: a name and a text or int32 value.</summary>
public class Pair
{
    public string first;

    /// <summary>The value: a <see cref="string"/> or a boxed <see cref="int"/>.</summary>
    public object second;

    public Pair(string first, string second)
    {
        this.first = first;
        this.second = second ?? "";
    }

    public Pair(string first, int second)
    {
        this.first = first;
        this.second = second;
    }

    public bool IsString() => second is string;

    /// <summary>The value as sent in the form: the text, or the int32 in decimal.</summary>
    public string GetSecondString() => second switch
    {
        string text => text,
        int number => number.ToString(CultureInfo.InvariantCulture),
        null => "",
        var other => Convert.ToString(other, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>The int32 value; a text value is read as a decimal number, 0 when it is none.</summary>
    public int GetSecond() => second switch
    {
        int number => number,
        string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => 0,
    };
}
