/*
 * Tests the consent panel from the call that shows it to the click that ends it. Show passes a
 * description, two addresses and a counting callback to ShowPanel, and the tests then read the
 * labels or click buttons and links. A frame has to run between showing and clicking, because
 * click points come from the rectangles and glyph meshes of the last frame. Outcomes are read from
 * the callback count, the panel's active state and the static AppInfo, which records a quit
 * request and passes opened addresses to the override.
 */
using Engine;
using Engine.Ui;
using FirstPackage.CustomComponent;
using FirstPackage.Panel;

namespace Launcher.Tests.Panels.Consent;

[Collection("World")]
public sealed class UserProtocolTests : PanelTest
{
    private const string Privacy = "https://example.test/privacy";
    private const string Agreement = "https://example.test/agreement";
    /// <summary>
    /// A format string: {0} becomes the first address and {1} the second, placed without quotes
    /// because the link's target keeps whatever follows href=.
    /// </summary>
    private const string Desc = "请阅读<a href={0}><color=#3A8DFF>《隐私政策》</color></a>与<a href={1}><color=#3A8DFF>《用户协议》</color></a>";

    private int _callbacks;

    public UserProtocolTests() => LoadLaunchInterface();

    private static UIUserProtocol Panel => Find<UIUserProtocol>("Panel_UserProtocol");

    private static HyperlinkText Body => Find<HyperlinkText>("Panel_UserProtocol/Card/Text_View");

    /// <summary>
    /// The callback itself checks that the panel is active, which fixes the order on agreeing: run
    /// the callback first, hide afterwards.
    /// </summary>
    private void Show(bool showUpdate = false, string desc = Desc, string link1 = Privacy, string link2 = Agreement)
        => Panel.ShowPanel(showUpdate, desc, link1, link2, () =>
        {
            Assert.True(Panel.Owner.ActiveSelf, "the callback runs while the panel is still shown");
            _callbacks++;
        });

    [Theory]
    [InlineData(false, "温馨提示")]
    [InlineData(true, "协议更新通知")]
    public void Title_says_whether_the_texts_changed_since_the_last_consent(bool showUpdate, string title)
    {
        Assert.False(Panel.Owner.ActiveSelf);

        Show(showUpdate);

        Assert.True(Panel.Owner.ActiveSelf);
        Assert.Equal(title, Find<UiLabel>("Panel_UserProtocol/Card/Text_Title").text);
    }

    [Fact]
    public void Description_takes_the_privacy_policy_as_its_first_link_and_the_agreement_as_its_second()
    {
        // With the items swapped, the result shows that the number and not the place in the text
        // decides which address goes in.
        Show(desc: "{1} then {0}");
        Assert.Equal($"{Agreement} then {Privacy}", Body.text);

        Show();
        // Links are built along with the mesh, so they can be read after a frame, whereas the text
        // above can be read at once.
        Frame();
        Assert.Equal([Privacy, Agreement], Body.Links.Select(l => l.Name));
    }

    [Theory]
    [InlineData("", Privacy, Agreement)]
    [InlineData(Desc, "", Agreement)]
    [InlineData(Desc, Privacy, "")]
    [InlineData(Desc, Privacy, null)]
    public void Empty_text_shows_nothing_and_keeps_no_callback(string desc, string link1, string? link2)
    {
        // An explicit null does reach ShowPanel, as a default parameter value applies just when
        // the argument is left out.
        Show(desc: desc, link1: link1, link2: link2!);

        Assert.False(Panel.Owner.ActiveSelf);
        Assert.Null(Panel.mFinishUserProtocolCallback);
        // The title is still empty, so the arguments are checked before anything is written to the
        // panel.
        Assert.Equal("", Find<UiLabel>("Panel_UserProtocol/Card/Text_Title").text);
    }

    [Fact]
    public void Description_with_a_third_format_item_raises_the_formatters_error_with_the_title_set_and_the_panel_hidden()
    {
        Assert.Throws<FormatException>(() => Show(showUpdate: true, desc: "{0} {1} {2}"));

        // Formatting fails after the title is written but before the panel is activated and the
        // callback stored, so a failed call leaves just the title changed.
        Assert.Equal("协议更新通知", Find<UiLabel>("Panel_UserProtocol/Card/Text_Title").text);
        Assert.False(Panel.Owner.ActiveSelf);
        Assert.Null(Panel.mFinishUserProtocolCallback);
    }

    [Fact]
    public void Agree_runs_the_callback_once_and_then_hides_the_panel()
    {
        Show();
        Frame();

        ClickOn(Find("Panel_UserProtocol/Card/Buttons/Button_Agree"));
        Frame();
        // Clicks the same spot once more after a frame; the count of one below shows that the
        // hidden button no longer reacts.
        ClickOn(Find("Panel_UserProtocol/Card/Buttons/Button_Agree"));

        Assert.Equal(1, _callbacks);
        Assert.False(Panel.Owner.ActiveSelf);
        Assert.False(AppInfo.QuitRequested);
    }

    [Fact]
    public void Close_quits_without_running_the_callback()
    {
        Show();
        Frame();

        ClickOn(Find("Panel_UserProtocol/Card/Buttons/Button_Close"));

        Assert.True(AppInfo.QuitRequested);
        Assert.Equal(0, _callbacks);
        Assert.True(Panel.Owner.ActiveSelf);
    }

    [Fact]
    public void Clicking_a_link_of_the_shown_description_opens_it()
    {
        var opened = new List<Uri>();
        // Collects addresses in the list instead of handing them to the system.
        AppInfo.UrlOpenedOverride = opened.Add;
        Show();
        Frame();

        var box = Body.Links[1].Boxes[0];
        // Boxes are in the label's local coordinates, so the middle must be converted to window
        // pixels before the click.
        Screen.Pointer.Click(Screenshot.LocalToScreen(Body.Layout, new Vec2(box.X + (box.Width / 2), box.Y + (box.Height / 2))));

        Assert.Equal([new Uri(Agreement)], opened);
        Assert.Equal(0, _callbacks);
    }

    /// <summary>
    /// Spaces have no glyph, so the expected lengths leave them out: "Privacy Policy" has 14
    /// characters but 13 glyphs.
    /// </summary>
    public static TheoryData<string, int, int> Descriptions => new()
    {
        { Desc, "《隐私政策》".Length, "《用户协议》".Length },
        { "Please read and agree to the <a href={0}><color=#3A8DFF>Privacy Policy</color></a> and the <a href={1}><color=#3A8DFF>User Agreement</color></a> to start.", "PrivacyPolicy".Length, "UserAgreement".Length },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void Each_link_of_the_description_covers_its_own_glyphs_and_the_next_glyph_opens_nothing(string desc, int firstGlyphs, int secondGlyphs)
    {
        var opened = new List<Uri>();
        AppInfo.UrlOpenedOverride = opened.Add;
        Show(desc: desc);
        Frame();
        var links = Body.Links;
        Assert.Equal([firstGlyphs, secondGlyphs], links.Select(l => l.EndIndex - l.StartIndex));

        void ClickGlyph(int glyph)
        {
            // A link that ends the text has no next glyph. In the Chinese description the second
            // link covers glyphs 10 to 15, so its EndIndex of 16 lies past the mesh.
            if (glyph * 4 >= Body.Mesh.VertexCount)
            {
                return;
            }
            var topLeft = Body.Mesh.GetPosition(glyph * 4);
            var bottomRight = Body.Mesh.GetPosition((glyph * 4) + 2);
            Screen.Pointer.Click(Screenshot.LocalToScreen(Body.Layout, new Vec2((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2)));
        }
        // The misses go first, so that the empty list proves them before the hits fill it.
        ClickGlyph(links[0].EndIndex);
        ClickGlyph(links[1].EndIndex);
        Assert.Empty(opened);
        ClickGlyph(links[0].EndIndex - 1);
        ClickGlyph(links[1].EndIndex - 1);
        Assert.Equal([new Uri(Privacy), new Uri(Agreement)], opened);
    }
}
