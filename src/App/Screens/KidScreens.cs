/*
 * Builds three screens for managing kid profiles: create, update and list. Begin prepares the
 * scene and its title, the builder adds its controls and gives them to a controller component, and
 * AccountScreens.Finish closes the build. Create and update share Form, which puts the fields on a
 * card and connects the birthday field to a picker popup made of three scrolling wheels. The kid
 * being edited and the parent's list of kids come from GVs, read while the screen is built.
 */
using System.Globalization;
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Screens;

/// <summary>"CreateKidScene", "UpdateKidScene" and "ListKidScene": the kid profile form, the birthday picker and the kid list.</summary>
public static class KidScreens
{
    /// <summary>
    /// The position is the value: the dropdown's index goes straight to the avatar's Gender, which
    /// also takes kid.gender. Index 0 is the boy and 1 the girl, so reordering the entries would
    /// swap the meaning of saved profiles.
    /// </summary>
    public static readonly string[] Genders = ["Bé trai", "Bé gái"];

    // the kid screens' frame: background, clients, popups and the title
    private static Node Begin(Scene scene, string title)
    {
        ScreenCommon.Prepare(scene, 1);
        UiKit.Title(scene.Root, "Title", title, 0, 440);
        return scene.Root;
    }

    public static void BuildCreate(Scene scene)
    {
        var root = Begin(scene, "Thêm hồ sơ cho bé");
        // Shares the top left corner with the log-out button: this one covers -910 to -790, the
        // other -920 to -620. They overlap, so one of them at most should be visible.
        var close = UiKit.IconButton(root, "close_", Icon.Back, 120, -850, 440, ButtonStyle.Secondary).OnTap(ScreenManager.OpenListKid);
        var logOut = root.AddChild("LogOut").AddComponent<LogOutController>();
        // The tap does not log out directly: AskBeforeLogOut wraps the action and returns the
        // handler used here.
        var logout = UiKit.Button(root, "logout_", "Đăng xuất", 300, 100, -770, 440, ButtonStyle.Neutral, 38)
            .OnTap(AccountScreens.AskBeforeLogOut(root, logOut.LogOut));
        // Starts hidden, leaving the back button in the corner. CreateKidController is given both
        // buttons.
        logout.SetActive(false);
        var form = Form(root, null, "Tạo hồ sơ");
        root.AddComponent(new CreateKidController
        {
            name = form.Name, gender = form.Gender, birthday = form.Birthday, save = form.Save,
            close_ = close.GetComponent<Button>(), logout_ = logout.GetComponent<Button>(),
        });
        // Comes after the whole tree and its controllers are in place, as in the other two
        // builders.
        AccountScreens.Finish(root);
    }

    /// <summary>
    /// Expects GVs.SELECTED_UPDATE_KID to be chosen before the screen opens. Form uses that kid for
    /// the avatar alone; the name, gender and birthday controls go to UpdateKidController without
    /// the kid's values in them.
    /// </summary>
    public static void BuildUpdate(Scene scene)
    {
        var root = Begin(scene, "Sửa hồ sơ của bé");
        UiKit.IconButton(root, "Back", Icon.Back, 120, -850, 440, ButtonStyle.Secondary).OnTap(ScreenManager.OpenListKid);
        var form = Form(root, GVs.SELECTED_UPDATE_KID, "Lưu thay đổi");
        root.AddComponent(new UpdateKidController { name = form.Name, gender = form.Gender, birthday = form.Birthday, save = form.Save });
        var delete = UiKit.Button(root, "deleteKid", "Xóa hồ sơ", 300, 100, 770, 440, ButtonStyle.Danger, 38);
        // The controller and its popup need each other: the popup's confirm button calls Delete,
        // and the controller holds the popup. So the controller is made first and given the popup
        // afterwards.
        var deleting = root.AddComponent(new DeleteKidController { delete = delete.GetComponent<Button>() });
        deleting.popupDeleteKid = UiKit.ConfirmPopup(root, "popupDeleteKid", "Xóa hồ sơ?", "", "Xóa", ButtonStyle.Danger, deleting.Delete, "Hủy");
        // The popup is created with an empty message, and its label is handed over as the
        // question. The lookup goes by node names, so it depends on how ConfirmPopup names its
        // parts.
        deleting.question = deleting.popupDeleteKid.FindChild("Panel")!.FindChild("message")!.GetComponent<Label>();
        AccountScreens.Finish(root);
    }

    public static void BuildList(Scene scene)
    {
        var root = Begin(scene, "Các bé trong nhà");
        // the list belongs to the parent area
        UiKit.IconButton(root, "Back", Icon.Back, 120, -850, 440, ButtonStyle.Secondary).OnTap(ScreenManager.OpenParent);

        // The view is the whole scrolling area, hidden below when there are no kids; the content
        // is the column that holds the rows.
        var (view, content) = UiKit.ScrollList(root, "Kids", 1160, 800, 0, -60, 26);
        content.GetComponent<VerticalLayout>()!.Padding = new Padding(0, 0, 20, 30);
        // A row with a blank name and a neutral avatar, handed to ListKifController as its item.
        var item = UiKit.Button(content, "item", "", 1060, 160, 0, 0, ButtonStyle.Neutral);
        // The button's stock label makes way for the avatar, the left-aligned name and the edit
        // badge.
        item.FindChild("Text")!.Destroy();
        KidWidgets.Avatar(item, "Avatar", 120, -530 + 90, 0, null);
        UiKit.Text(item, "name", "", 50, 40, 0, 700, 120, UiKit.Palette.Ink, TextAlign.Left).GetComponent<Label>()!.ShrinkToFit = true;
        UiKit.Badge(item, "Edit", "Sửa", 150, 70, 410, 0, UiKit.Palette.SkyLight);
        // Sits in the same column as the rows, so it scrolls with them and disappears when the
        // view is hidden.
        UiKit.Button(content, "Add", "+  Thêm bé", 1060, 130, 0, 0, ButtonStyle.Primary, 48).OnTap(ScreenManager.OpenCreateKid);

        // Takes the list's place in the middle of the screen, so the two are alternatives. Its
        // visibility is left to ListKifController.
        var empty = UiKit.Panel(root, "Empty", 1100, 640, 0, -40);
        KidWidgets.Avatar(empty, "Avatar", 220, 0, 150, null);
        UiKit.Text(empty, "message", "Nhà mình chưa có bé nào.\nHãy tạo hồ sơ để bé bắt đầu chơi nhé!", 44, 0, -40, 960, 150, UiKit.Palette.Ink, wrap: true);
        var create = UiKit.Button(empty, "Create", "+  Tạo hồ sơ cho bé", 640, 140, 0, -200, ButtonStyle.Primary, 50).OnTap(ScreenManager.OpenCreateKid);
        create.AddComponent<Breathe>();

        root.AddComponent(new ListKifController { item = item.GetComponent<Button>(), emptyState = empty });
        // with no kid the list's own add button would only repeat the big one
        view.SetActive(GVs.PARENT?.kids is { Count: > 0 });
        AccountScreens.Finish(root);
    }

    /// <summary>The form's controls.</summary>
    public sealed record KidForm(TextInput Name, Dropdown Gender, TextInput Birthday, Button Save, DateTimeController Picker);

    /// <summary>The kid form on a card: avatar, name, gender, birthday with its picker, and the save button.</summary>
    public static KidForm Form(Node root, Kid? kid, string saveText)
    {
        var card = UiKit.Panel(root, "Card", 1300, 740, 0, -50);
        // a new kid's face comes with its profile: until then the neutral one, not somebody else's
        var avatar = KidWidgets.Avatar(card, "Avatar", 300, -400, 60, kid);

        // Centre and width of the field column, which covers -170 to 530. The avatar ends at -250,
        // leaving 80 between them.
        float x = 180, w = 700;
        Label(card, "NameLabel", "Tên của bé", x, 285, w);
        // no hard limit: a name that is too long is refused with a message that says why
        var name = UiKit.Input(card, "name", "Ví dụ: Minh Khôi", w, 110, x, 205);
        Label(card, "GenderLabel", "Bé là", x, 125, w);
        var gender = UiKit.Dropdown(card, "gender", Genders, w, 110, x, 45);
        Label(card, "BirthdayLabel", "Ngày sinh (ngày/tháng/năm)", x, -35, w);
        // Gives up 140 of the column's width to the calendar button. The field covers -170 to 390
        // and the button 420 to 530, so the pair still ends flush with the other fields. Ten
        // characters are exactly dd/mm/yyyy.
        var birthday = UiKit.Input(card, "birthday", "dd/mm/yyyy", w - 140, 110, x - 70, -115, characterLimit: 10);
        var calendar = UiKit.IconButton(card, "Calendar", Icon.Calendar, 110, x + w / 2 - 55, -115, ButtonStyle.Sunny);
        var save = UiKit.Button(card, "save", saveText, 520, 120, 0, -280, ButtonStyle.Primary, 48);

        var genderBox = gender.GetComponent<Dropdown>()!;
        // The face follows the choice at once, before anything is saved.
        genderBox.onValueChanged.AddListener(g => avatar.Gender = g);
        // The dropdown is not changed here, so its listener does not run; an existing kid's gender
        // has to be set on the face directly.
        if (kid is not null) avatar.Gender = kid.gender;

        // The picker is given the same field that can be typed in, so both ways of entering a
        // birthday end in one text.
        var picker = BirthdayPicker(root, birthday.GetComponent<TextInput>()!);
        calendar.OnTap(picker.Open);
        // the name has the keyboard, Tab goes on to the birthday, Enter saves
        UiKit.Form(save.GetComponent<Button>()!, name.GetComponent<TextInput>()!, birthday.GetComponent<TextInput>()!);
        return new KidForm(name.GetComponent<TextInput>()!, genderBox, birthday.GetComponent<TextInput>()!, save.GetComponent<Button>()!, picker);
    }

    /// <summary>
    /// Shares its name with the engine's Label type. A call such as Label(card, ...) reaches this
    /// method, while GetComponent&lt;Label&gt;() still means the type.
    /// </summary>
    private static void Label(Node parent, string name, string text, float x, float y, float w) =>
        UiKit.Text(parent, name, text, 36, x, y, w, 50, UiKit.Palette.InkSoft, TextAlign.Left);

    // rows a child's finger can pick out
    public const float WheelRow = 96;
    /// <summary>
    /// Five rows of 96: the chosen one in the middle and two on either side. Keep it an odd number
    /// of rows, or the view's edges will cut through rows.
    /// </summary>
    public const float WheelHeight = 480;

    /// <summary>The birthday picker popup: day, month and year wheels over a highlight band, and a confirm button.</summary>
    public static DateTimeController BirthdayPicker(Node root, TextInput field)
    {
        var popup = UiKit.Popup(root, "popupDateTimePicker", 1200, 780, "Chọn ngày sinh");
        var panel = popup.FindChild("Panel")!;
        // Centred at 40 like the wheels, so it frames their middle row with 4 to spare above and
        // below. It is added before them so that it lies behind their text.
        var band = panel.AddChild("Band", 1060, WheelRow + 8, 0, 40);
        band.AddComponent(new Engine.Ui.Image(UiKit.Palette.SkyLight, Engine.Ui.ImageShape.RoundedRect, 30));
        // The wheels' top edge is at 40 + 240 = 280. The titles are centred at 310 and 50 high, so
        // they start at 285, just above it.
        UiKit.Text(panel, "DayTitle", "Ngày", 34, -360, 40 + WheelHeight / 2 + 30, 260, 50, UiKit.Palette.InkSoft);
        UiKit.Text(panel, "MonthTitle", "Tháng", 34, -40, 40 + WheelHeight / 2 + 30, 320, 50, UiKit.Palette.InkSoft);
        UiKit.Text(panel, "YearTitle", "Năm", 34, 330, 40 + WheelHeight / 2 + 30, 360, 50, UiKit.Palette.InkSoft);
        // Holds all 31 days whatever the month; the wheel itself does not know which month is
        // chosen.
        var day = Wheel(panel, "day", -360, 260, Enumerable.Range(1, 31).Select(d => d.ToString(CultureInfo.InvariantCulture)), false);
        var month = Wheel(panel, "month", -40, 320, Enumerable.Range(1, 12).Select(m => "Tháng " + m.ToString(CultureInfo.InvariantCulture)), false);
        // Gets no entries, unlike the other two. It passes true so that Wheel makes a textYear
        // label for InitDateTimeInput instead.
        var year = Wheel(panel, "year", 330, 360, [], true);
        var confirm = UiKit.Button(panel, "confirm", "Chọn ngày này", 480, 116, 0, -300, ButtonStyle.Primary);
        return root.AddComponent(new DateTimeController
        {
            year = year, month = month, day = day, confirm = confirm.GetComponent<Button>(),
            dateInputField = field, popupDateTimePicker = popup,
        });
    }

    /// <summary>
    /// Builds one scrolling column, with a row for each entry in the order given. The years flag
    /// adds the blank textYear label and is passed on as checkYear; without it textYear is null.
    /// </summary>
    private static InitDateTimeInput Wheel(Node parent, string name, float x, float w, IEnumerable<string> entries, bool years)
    {
        var view = parent.AddChild(name, w, WheelHeight, x, 40);
        var scroll = view.AddComponent(new ScrollView { Vertical = true, Horizontal = false });
        var content = view.AddChild("Content", w, WheelHeight);
        // Lets the first and last rows reach the middle: (480 - 96) / 2 = 192, so unscrolled the
        // first row covers 192 to 288 of 480. With 31 days the content is 31 * 96 + 2 * 192 = 3360
        // high, which scrolls by 2880, exactly 30 rows.
        float pad = (WheelHeight - WheelRow) / 2;
        // No spacing, so neighbouring rows are exactly WheelRow apart and row i is centred after
        // scrolling i * 96. A gap here would put the rows out of step with that.
        content.AddComponent(new VerticalLayout { Spacing = 0, FitContent = true, Padding = new Padding(0, 0, pad, pad) });
        scroll.Content = content;
        Label? template = null;
        if (years)
            template = UiKit.Text(content, "textYear", "", 46, 0, 0, w, WheelRow, UiKit.Palette.Ink).GetComponent<Label>();
        foreach (var text in entries)
            UiKit.Text(content, "entry", text, 46, 0, 0, w, WheelRow, UiKit.Palette.Ink);
        return view.AddComponent(new InitDateTimeInput { content = content, checkYear = years, textYear = template });
    }
}
