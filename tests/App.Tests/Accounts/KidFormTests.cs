/*
 * Tests the kid form and its birthday picker with the clock pinned, so that "today" and "future"
 * do not depend on the machine. The constructor registers the clock and a parent with one kid
 * before a test opens a screen. Form tests fill the card and look at the save button, the popup
 * and the requests sent. Picker tests go through OpenPicker and Column, then compare a wheel's
 * selected index with its resting position in pos.
 */
using System.Globalization;
using System.Numerics;
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Accounts;

/// <summary>A clock pinned to one instant in one time zone.</summary>
public sealed class PinnedTime(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    /// <summary>
    /// TimeProvider works out local time from this instant and the zone below, so overriding the
    /// two pins GetLocalNow as well.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => utcNow;
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>The kid form's checks on the device and the birthday picker.</summary>
public class KidFormTests : ScreenTestBase
{
    // 20:00 UTC is already the next day in Vietnam (UTC+7)
    private static readonly DateTimeOffset Instant = new(2026, 3, 9, 20, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Instant plus seven hours is 03:00 on 10 March; the two must be changed together, along with
    /// the dates in the tables below.
    /// </summary>
    private static readonly DateTime LocalToday = new(2026, 3, 10);

    public KidFormTests()
    {
        // Registered under the TimeProvider type, not PinnedTime, so a lookup by the base type
        // finds it. The zone is built by hand, which avoids relying on the time zones installed on
        // the machine.
        Host.Runtime.Services.Set<TimeProvider>(new PinnedTime(Instant, TimeZoneInfo.CreateCustomTimeZone("ICT", TimeSpan.FromHours(7), "ICT", "ICT")));
        GVs.PARENT = new DataParent { id = 7, phone = "0900000001", kids = [new Kid { id = 11, full_name = "Minh Khôi", birth_year = "2017-05-01" }] };
    }

    private string PopupText => Driver.Get<Label>("Popups/popup/Panel/message").Text;
    private bool PopupShown => Driver.Find("Popups/popup")!.ActiveSelf;

    /// <summary>
    /// Each row breaks one rule: year-first order, 31 April, 29 February in a common year, tomorrow
    /// in local time, and a name one character over the limit with a good date.
    /// </summary>
    public static TheoryData<string, string, string> RefusedForms => new()
    {
        // name, birthday, message
        { "Bảo Anh", "2019-02-14", KidDates.ErrWrongFormat },
        { "Bảo Anh", "31/04/2019", KidDates.ErrWrongFormat },
        { "Bảo Anh", "29/02/2019", KidDates.ErrWrongFormat },
        { "Bảo Anh", "11/03/2026", KidDates.ErrFutureDate },
        { new string('a', KidFormController.MaxNameLength + 1), "14/02/2019", KidFormController.ErrNameTooLong },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public void ABadFormIsRefusedOnTheDeviceAndNothingIsSent(string name, string birthday, string message)
    {
        Open(ScreenNames.CreateKidScene);
        Driver.Get<TextInput>("Card/name").Text = name;
        Driver.Get<TextInput>("Card/birthday").Text = birthday;
        Host.Step();
        Tap("Card/save");
        // Any transfer must be over before Server.Paths is read, or a request still under way
        // could be missed.
        WaitForTransfers();
        Host.Step(3);

        Assert.True(PopupShown);
        Assert.Equal(message, PopupText);
        Assert.DoesNotContain("kid", Server.Paths);
        // the button is back for a corrected form
        Assert.True(Driver.Get<Button>("Card/save").Interactable);
    }

    /// <summary>
    /// Blanks count as empty in either field, so three spaces as a name keep the button off.
    /// </summary>
    [Theory]
    [InlineData("", "14/02/2019", false)]
    [InlineData("   ", "14/02/2019", false)]
    [InlineData("Bảo Anh", " ", false)]
    [InlineData("Bảo Anh", "14/02/2019", true)]
    public void SaveIsOnOnlyWithANameAndABirthday(string name, string birthday, bool on)
    {
        Open(ScreenNames.CreateKidScene);
        Driver.Type("Card/name", name);
        Driver.Type("Card/birthday", birthday);
        Assert.Equal(on, Driver.Get<Button>("Card/save").Interactable);
    }

    /// <summary>
    /// Only a full year-month-day text is turned round into day/month/year; a bare year or a text
    /// already in the form's order leaves the field empty.
    /// </summary>
    [Theory]
    [InlineData("2015-06-01", "01/06/2015")]
    [InlineData("2015", "")]
    [InlineData("01/06/2015", "")]
    [InlineData("", "")]
    public void TheEditScreenShowsTheServiceBirthdayOrNothing(string birthYear, string shown)
    {
        GVs.SELECTED_UPDATE_KID = new Kid { id = 11, full_name = "Minh Khôi", gender = 1, birth_year = birthYear };
        Open(ScreenNames.UpdateKidScene);
        Assert.Equal(shown, Driver.Get<TextInput>("Card/birthday").Text);
        Assert.Equal("Minh Khôi", Driver.Get<TextInput>("Card/name").Text);
        Assert.Equal(1, Driver.Get<Dropdown>("Card/gender").Value);
    }

    private InitDateTimeInput Column(string name) => Driver.Get<InitDateTimeInput>("popupDateTimePicker/Panel/" + name);

    private void OpenPicker()
    {
        Open(ScreenNames.CreateKidScene);
        Tap("Card/Calendar");
        Host.Step(2);
    }

    [Fact]
    public void TheYearWheelRunsFromTheFirstYearToThisLocalYear()
    {
        // Set before the picker opens, since the wheel's entries are expected to start from it.
        // That gives 2026 - 1960 + 1 = 67 entries, and index 37 is 1997.
        GVs.FIRST_YEAR = 1960;
        OpenPicker();
        var years = Column("year").Texts;
        Assert.Equal("Năm 1960", years[0].Text);
        Assert.Equal("Năm 2026", years[^1].Text);
        Assert.Equal(2026 - 1960 + 1, years.Count);
        Assert.Equal("Năm " + (1960 + 37), years[37].Text);
        Assert.Equal(31, Column("day").Texts.Count);
        Assert.Equal(12, Column("month").Texts.Count);
    }

    [Fact]
    public void A_tap_on_an_entry_rolls_the_wheel_to_it_and_the_other_entries_stay_readable()
    {
        OpenPicker();
        var month = Column("month");
        // Starts from a known entry, so that reaching index 2 can only come from the tap.
        month.Select(0);
        Host.Step();
        // the entry two rows below the band
        Driver.TapAt(month.Texts[2].Node.WorldPosition);
        Host.StepSeconds(0.4);
        Assert.Equal(2, month.indexSelect);
        Assert.Equal(month.pos[2], month.content!.Y, 1);
    }

    [Fact]
    public void TheWheelMovesByTheMouseWheelAndByDraggingAndSnapsOntoAnEntry()
    {
        OpenPicker();
        var month = Column("month");
        month.Select(0);
        var at = month.Node.WorldPosition;
        // The pointer rests unpressed over the month wheel, so the scroll goes to this column.
        Host.Runtime.Input.SetPointer(at, false);
        // three wheel notches down: three entries on
        Host.Runtime.Input.AddScroll(-3);
        Host.Step(3);
        Assert.Equal(3, month.indexSelect);
        Assert.Equal(month.pos[3], month.content!.Y, 1);
        // The chosen entry is fully opaque and its neighbour dimmed; alpha is scaled from 0-255
        // and compared to two decimals.
        Assert.Equal(1, month.Texts[3].Color.A / 255f, 2);
        Assert.Equal(InitDateTimeInput.DimOpacity, month.Texts[2].Color.A / 255f, 2);

        // a drag up by two entries and a bit, let go: it coasts on, slows down and rests on an entry
        float pitch = month.pos[1] - month.pos[0];
        // From index 3, a drag of 2.3 rows reaches about 5.3 before any coasting, so the result is
        // at least 5 and at most 11, the last month.
        Driver.Drag(at, at + new Vector2(0, pitch * 2.3f), frames: 40);
        Host.StepSeconds(2);
        Assert.InRange(month.indexSelect, 5, 11);
        Assert.Equal(month.pos[month.indexSelect], month.content!.Y, 1);
        Assert.Equal(System.Numerics.Vector2.Zero, month.Scroll!.Velocity);

        // held still before letting go: no coasting, it snaps to the nearest entry
        int before = month.indexSelect;
        var grab = month.Node.WorldPosition;
        Host.Runtime.Input.SetPointer(grab, true);
        Host.Step();
        // Moves the pointer back by 1.3 rows in ten small steps while pressed, which leaves the
        // wheel 0.3 rows past entry before - 1, the nearest one.
        for (int i = 1; i <= 10; i++)
        {
            Host.Runtime.Input.SetPointer(grab - new Vector2(0, pitch * 1.3f * i / 10), true);
            Host.Step();
        }
        // Thirty frames without movement let the drag speed die away, so the release at the same
        // spot starts no coasting.
        Host.Step(30);
        Host.Runtime.Input.SetPointer(grab - new Vector2(0, pitch * 1.3f), false);
        Host.StepSeconds(1);
        Assert.Equal(before - 1, month.indexSelect);
        Assert.Equal(month.pos[before - 1], month.content!.Y, 1);
    }

    /// <summary>
    /// The day wheel lets 31 be chosen with April, so confirming has to refuse dates that do not
    /// exist. 29 February passes for 2020 and fails for 2019.
    /// </summary>
    public static TheoryData<int, int, int, string?, string> PickedDates => new()
    {
        // year, month, day, message (null: accepted), field text
        { 2019, 4, 31, KidDates.ErrInvalidDate, "" },
        { 2019, 2, 29, KidDates.ErrInvalidDate, "" },
        { 2020, 2, 29, null, "29/02/2020" },
        // today and tomorrow in the local zone, which is a day ahead of UTC here
        { 2026, 3, 10, null, "10/03/2026" },
        { 2026, 3, 11, KidDates.ErrFutureDate, "" },
    };

    [Theory]
    [MemberData(nameof(PickedDates))]
    public void ConfirmTakesAValidPastDateIntoTheField(int year, int month, int day, string? message, string field)
    {
        OpenPicker();
        // Wheels are selected by index from zero: 29 February 2020 is month 1, day 28, and a year
        // counted from FIRST_YEAR.
        Column("year").Select(year - GVs.FIRST_YEAR);
        Column("month").Select(month - 1);
        Column("day").Select(day - 1);
        Tap("popupDateTimePicker/Panel/confirm");
        Host.Step();

        Assert.Equal(message is not null, PopupShown);
        if (message is not null) Assert.Equal(message, PopupText);
        Assert.Equal(field, Driver.Get<TextInput>("Card/birthday").Text);
        // A refused date keeps the picker open and the field empty; an accepted one closes it.
        Assert.Equal(message is not null, Driver.Find("popupDateTimePicker")!.ActiveSelf);
    }

    [Fact]
    public void ThePickerOpensOnTheTypedDate()
    {
        Open(ScreenNames.CreateKidScene);
        Driver.Get<TextInput>("Card/birthday").Text = "14/02/2019";
        Tap("Card/Calendar");
        Host.Step(2);
        // The typed 14/02/2019 must come back as indexes: 1 for February and 13 for the 14th.
        Assert.Equal(2019 - GVs.FIRST_YEAR, Column("year").indexSelect);
        Assert.Equal(1, Column("month").indexSelect);
        Assert.Equal(13, Column("day").indexSelect);
        Assert.Equal(LocalToday.Year, KidDates.LocalNow.Year);
    }
}
