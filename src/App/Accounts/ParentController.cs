using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Accounts;

/// <summary>The parent area's landing screen: who is logged in.</summary>
public class ParentController : Component
{
    public Label? phone;
    public Label? parentName;
    public Label? title;

    protected override void Start()
    {
        var parent = GVs.PARENT;
        if (phone is not null) phone.Text = parent?.phone is { Length: > 0 } p ? p : "—";
        if (parentName is not null) parentName.Text = parent?.name is { Length: > 0 } n ? n : "Phụ huynh";
        if (title is not null) title.Text = parent?.title is { Length: > 0 } t ? t : "Chưa chọn danh xưng";
    }
}
