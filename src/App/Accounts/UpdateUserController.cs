using System.Text.Json.Nodes;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>The parent edit screen: the parent's name and relation title.</summary>
public class UpdateUserController : Component
{
    public Button? save;
    public TextInput? name;
    public Dropdown? rela;
    public Label? phone;

    protected override void Awake()
    {
        name?.onValueChanged.AddListener(_ => Refresh());
        save?.onClick.AddListener(Save);
    }

    // Start: the drop-down has written its own caption by then
    protected override void Start()
    {
        if (GVs.PARENT is { } parent)
        {
            if (phone is not null) phone.Text = parent.phone;
            name?.SetTextWithoutNotify(parent.name);
            // only the caption: the drop-down's chosen entry stays as it is; with no title yet it
            // says so, rather than offering its first entry as if it had been chosen
            if (rela?.CaptionText is { } caption) caption.Text = parent.title.Length > 0 ? parent.title : NotChosen;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (save is not null) save.Interactable = !string.IsNullOrWhiteSpace(name?.Text);
    }

    /// <summary>The title as the parent sees it: the caption, which shows the stored title until an entry is picked.</summary>
    private string ShownTitle => (rela?.CaptionText?.Text ?? rela?.SelectedText ?? "") is var shown && shown == NotChosen ? "" : shown;

    /// <summary>The relation's caption while the parent has not chosen one.</summary>
    public const string NotChosen = "Chưa chọn";

    private void Save()
    {
        if (SendingButton.Start(save) is not { } sending) return;
        var nameText = name?.Text ?? "";
        var title = ShownTitle;
        var body = new JsonObject { ["name"] = nameText, ["title"] = title };
        AccountFlow.Put(GVs.MOX_GET_USER_URL, body.ToJsonString(RecordJson.Options), answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsSuccess)
            {
                AccountFlow.ShowSuccess("Thay đổi thông tin thành công", null);
                if (GVs.PARENT is { } parent)
                {
                    // what was sent, so the held record matches the service even before the re-fetch
                    parent.title = title;
                    parent.name = nameText;
                }
                AccountFlow.FetchParent(OnParent);
            }
            sending.On();
        });
    }

    private static void OnParent(DataParent? parent)
    {
        if (parent is null) return;
        AccountFlow.TakeParent(parent);
        GFs.UpdateUserInfo(null);
    }
}
