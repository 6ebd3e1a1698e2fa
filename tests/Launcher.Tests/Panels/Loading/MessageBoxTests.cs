using Engine;
using Engine.Ui;
using FirstPackage.Panel;
using static FirstPackage.EventDefine.PatchEventDefine;

namespace Launcher.Tests.Panels.Loading;

[Collection("World")]
public sealed class MessageBoxTests : PanelTest
{
    public MessageBoxTests()
    {
        LoadLaunchInterface();
        UseTextTable(("APP_LAUNCH_15", "更新公告", "What's new"), ("APP_LAUNCH_16", "我知道了", "Got it"));
        Panel.InitLoading("Release", isHWServer: false, isOffline: false);
    }

    private static UILoading Panel => Find<UILoading>("Panel_Loading");

    private static SceneObject Template => Find("Panel_Loading/Panel_MessageBox");

    /// <summary>The clones of the template, in the order they were made.</summary>
    private static List<SceneObject> Boxes => Find("Panel_Loading").Children.Where(c => c.Name == Template.Name && c != Template).ToList();

    private static string TextOf(SceneObject box, string path) => box.FindChild(path)!.GetComponent<UiLabel>()!.text;

    /// <summary>The box's title, content and button label.</summary>
    private static (string, string, string) Texts(SceneObject box)
        => (TextOf(box, "Box/Text_Title"), TextOf(box, "Box/Text_Content"), TextOf(box, "Box/Con_Button/Button_Confirm/Text_Confirm"));

    private void PressConfirm(SceneObject box)
    {
        Frame();
        ClickOn(box.FindChild("Box/Con_Button/Button_Confirm")!);
    }

    [Fact]
    public void Update_notice_opens_on_a_fresh_clone_and_its_button_clears_the_flag_and_hides_it()
    {
        Assert.False(Panel.isShowBox);

        ShowUpdateMessageBox.SendEventMessage("1.0.4", "修复了若干问题。");

        var box = Assert.Single(Boxes);
        Assert.True(Panel.isShowBox);
        Assert.True(box.ActiveSelf);
        Assert.False(Template.ActiveSelf);
        Assert.Equal(("更新公告", "修复了若干问题。", "我知道了"), Texts(box));

        PressConfirm(box);

        Assert.False(Panel.isShowBox);
        Assert.False(box.ActiveSelf);
        Assert.Equal(("更新公告", "", "我知道了"), Texts(box));
    }

    [Fact]
    public void Hidden_box_is_reused_and_keeps_its_title_and_label_when_the_new_ones_are_empty()
    {
        ShowUpdateMessageBox.SendEventMessage("1.0.4", "first");
        var first = Assert.Single(Boxes);
        PressConfirm(first);

        UseTextTable(("APP_LAUNCH_15", "", ""), ("APP_LAUNCH_16", "", ""));
        Panel.InitLoading("Release", isHWServer: false, isOffline: false);
        ShowUpdateMessageBox.SendEventMessage("1.0.5", "second");

        Assert.Same(first, Assert.Single(Boxes));
        Assert.True(first.ActiveSelf);
        Assert.Equal(("更新公告", "second", "我知道了"), Texts(first));
    }

    [Fact]
    public void Two_open_notices_are_two_clones_the_newest_on_top_and_either_button_clears_the_flag()
    {
        ShowUpdateMessageBox.SendEventMessage("1.0.4", "first");
        ShowUpdateMessageBox.SendEventMessage("1.0.5", "second");

        var boxes = Boxes;
        Assert.Equal(2, boxes.Count);
        Assert.Equal(Find("Panel_Loading").Children.Count - 1, boxes[1].SiblingIndex);
        Frame();
        var middle = boxes[1].FindChild("Box")!.GetComponent<RectLayout>()!.ScreenRect;
        Assert.Same(boxes[1].FindChild("Box")!.GetComponent<UiImage>(), Screen.Pointer.GraphicAt(new Vec2(middle.X + 10, middle.Y + 10)));

        ClickOn(boxes[1].FindChild("Box/Con_Button/Button_Confirm")!);

        Assert.False(Panel.isShowBox);
        Assert.True(boxes[0].ActiveSelf);
        Assert.False(boxes[1].ActiveSelf);
    }

    [Fact]
    public void Reused_boxes_are_taken_in_the_order_they_were_made_and_each_opens_on_top()
    {
        ShowUpdateMessageBox.SendEventMessage("1.0.4", "first");
        ShowUpdateMessageBox.SendEventMessage("1.0.5", "second");
        var boxes = Boxes;
        PressConfirm(boxes[1]);
        PressConfirm(boxes[0]);

        ShowUpdateMessageBox.SendEventMessage("1.0.6", "third");
        ShowUpdateMessageBox.SendEventMessage("1.0.7", "fourth");

        Assert.Equal(2, Boxes.Count);
        Assert.Equal("third", TextOf(boxes[0], "Box/Text_Content"));
        Assert.Equal("fourth", TextOf(boxes[1], "Box/Text_Content"));
        Assert.True(boxes[1].SiblingIndex > boxes[0].SiblingIndex);
        PressConfirm(boxes[1]);
        Assert.False(boxes[1].ActiveSelf);
        Assert.True(boxes[0].ActiveSelf);
    }

    [Fact]
    public void Template_without_one_of_its_four_parts_is_named_in_the_error()
    {
        EngineObject.Destroy(Template.FindChild("Box/Con_Button/Button_Confirm/Text_Confirm"));

        var error = Assert.Throws<InvalidOperationException>(() => ShowUpdateMessageBox.SendEventMessage("1.0.4", "notes"));

        Assert.Contains("Box/Con_Button/Button_Confirm/Text_Confirm", error.Message, StringComparison.Ordinal);
    }
}
