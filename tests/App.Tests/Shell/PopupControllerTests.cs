/*
 * Checks the shared popup controller on a small scene that holds nothing but the popups, run by a
 * headless host. A test calls a show method, steps time for the fade, taps the button by its path
 * and then looks at the panel and at which callbacks ran. The message and the confirm share one
 * panel and one button, so much of this is about one show leaving nothing behind for the next.
 */
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Shell;

public class PopupControllerTests : ScopedTest
{
    private readonly HeadlessHost host = new();
    private readonly PopupController popups;

    /// <summary>
    /// Instance is read only after the scene has loaded and one frame has run, because the
    /// controller is created along with the scene.
    /// </summary>
    public PopupControllerTests()
    {
        host.Runtime.Scenes.Register("Popups", scene => ScreenCommon.AddPopups(scene.Root));
        host.Runtime.Scenes.LoadNow("Popups");
        host.Step();
        popups = PopupController.Instance!;
    }

    private Node Popup => host.Driver.Find("Popups/popup")!;
    private Node Success => host.Driver.Find("Popups/popupSuccess")!;

    /// <summary>
    /// Half a second is longer than the fade out, so the panel is at rest when a test looks at it.
    /// </summary>
    private void TapAndSettle(string path)
    {
        host.Driver.Tap(path);
        host.StepSeconds(0.5);
    }

    [Fact]
    public void ATapRunsOnlyTheActionOfTheLatestShow()
    {
        var ran = new List<string>();
        popups.ShowPopupConfirm("Bé muốn thoát?", () => ran.Add("first"));
        // Shown over the first one without a tap in between. The button must then hold one action,
        // not both, so the list ends as "second" alone.
        popups.ShowPopupConfirm("Bé chắc chưa?", () => ran.Add("second"));
        Assert.Equal("Bé chắc chưa?", popups.message!.Text);

        TapAndSettle("Popups/popup/Panel/retry");
        Assert.Equal(["second"], ran);
        // a confirm's button only runs its action: the panel stays for the action to deal with
        Assert.True(Popup.ActiveSelf);

        // a plain message after a confirm: the button fades the panel out and runs nothing old
        popups.ShowPopup("Có lỗi rồi");
        host.StepSeconds(0.5);
        TapAndSettle("Popups/popup/Panel/retry");
        Assert.Equal(["second"], ran);
        Assert.False(Popup.ActiveSelf);
    }

    [Fact]
    public void AMessageFadesInAndItsButtonFadesItOut()
    {
        popups.ShowPopup("Mật khẩu không đúng");
        var panel = Popup.FindChild("Panel")!;
        Assert.True(Popup.ActiveSelf);
        // No frame has run since the show, so this is the starting point of the fade: active
        // already, but at scale 0.
        Assert.Equal(0, panel.Scale, 3);
        host.StepSeconds(0.5);
        Assert.Equal(1, panel.Scale, 3);

        // the button shrinks the panel away over a few frames before the popup goes
        host.Driver.Tap("Popups/popup/Panel/retry");
        host.StepSeconds(0.05);
        Assert.True(Popup.ActiveSelf);
        // Taken 0.05 seconds into the fade out. The range leaves out both ends, so a panel that
        // vanishes at once or does not move fails here.
        Assert.InRange(panel.Scale, 0.05, 0.99);
        host.StepSeconds(0.45);
        Assert.False(Popup.ActiveSelf);
    }

    [Fact]
    public void ASuccessWithoutActionOnlyClosesAndWithOneRunsIt()
    {
        popups.ShowPopupSuccess("Tạo tài khoản thành công", null);
        host.StepSeconds(0.5);
        TapAndSettle("Popups/popupSuccess/Panel/retry");
        Assert.False(Success.ActiveSelf);

        int runs = 0;
        popups.ShowPopupSuccess("Thay đổi thông tin thành công", () => runs++);
        // A null action has to replace the earlier one as well; if it were ignored, the tap would
        // run the old callback and runs would be 1.
        popups.ShowPopupSuccess("Đã lưu", null);
        host.StepSeconds(0.5);
        TapAndSettle("Popups/popupSuccess/Panel/retry");
        Assert.Equal(0, runs);
        Assert.False(Success.ActiveSelf);

        popups.ShowPopupSuccess("Đã lưu", () => runs++);
        host.StepSeconds(0.5);
        TapAndSettle("Popups/popupSuccess/Panel/retry");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AConfirmAfterAFadeOutIsShownAtFullSize()
    {
        // Brings the shared panel to the end of a fade out, shrunk and inactive, which is the
        // state the confirm below has to recover from.
        popups.ShowPopup("Một");
        host.StepSeconds(0.5);
        TapAndSettle("Popups/popup/Panel/retry");

        popups.ShowPopupConfirm("Hai", null);
        // A single frame, too short for a fade, so a confirm must be at scale 1 at once and not
        // grow into it.
        host.Step();
        Assert.Equal(1, Popup.FindChild("Panel")!.Scale, 3);
        // without an action the button still lets the child out
        TapAndSettle("Popups/popup/Panel/retry");
        Assert.False(Popup.ActiveSelf);
    }
}
