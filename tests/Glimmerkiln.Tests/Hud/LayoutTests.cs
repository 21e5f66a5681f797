/*
 * Checks interface geometry and pointer behaviour on small hand-built scenes: glued panels, the
 * corner offsets of a rectangle, the pages of a consent menu and links in rich text. Each test
 * hands TestHost a callback that builds the scene and fills the locals declared as null!, so these
 * are usable only once the host is constructed. The test then acts on the components, directly or
 * through the host's pointer and steps, and reads back rectangles, active flags or opened
 * addresses.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Mode = Glimmerkiln.UI.StretchPanel.GlueMode;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the panel list and
/// Application.urlOpener are static.
/// </summary>
[Collection("Scene")]
public sealed class LayoutTests
{
    private static RectTransform Rect(Scene scene, string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(scene, name);
        if (parent != null) go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // With no size delta the rectangle spans exactly its anchors; equal anchors on an axis
        // leave it no extent there until the caller sets an offset or size.
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    [Fact]
    public void Panels_glued_to_the_bottom_area_follow_its_lower_edge_and_not_its_upper_one()
    {
        RectTransform area = null!, below = null!, above = null!, loose = null!;
        StretchPanel belowPanel = null!;
        using var host = new TestHost(scene =>
        {
            // The count of 3 below holds only if the static list starts without another test's
            // panels.
            StretchPanelController.ResetStatics();
            var root = Rect(scene, "Root", null, Vector2.Zero, Vector2.One);
            root.gameObject.AddComponent<Canvas>();
            area = Rect(scene, "SafeArea", root.transform, Vector2.Zero, Vector2.One);
            below = Rect(scene, "Banner", root.transform, Vector2.Zero, new Vector2(1, 0));
            below.offsetMax = new Vector2(0, 30);
            belowPanel = below.gameObject.AddComponent<StretchPanel>();
            belowPanel.glueTo = area;
            // Ties the banner's top edge to the area's bottom edge; the 30 units of height set
            // above must give way to it.
            belowPanel.glueMode = Mode.TopToBottom;
            above = Rect(scene, "TopBar", root.transform, new Vector2(0, 0.9f), Vector2.One);
            var abovePanel = above.gameObject.AddComponent<StretchPanel>();
            abovePanel.glueTo = area;
            abovePanel.glueMode = Mode.BottomToTop;
            loose = Rect(scene, "Loose", root.transform, new Vector2(0.2f, 0.3f), new Vector2(0.4f, 0.5f));
            // With no glueTo this panel has nothing to follow, so an update must leave it
            // untouched.
            loose.gameObject.AddComponent<StretchPanel>().glueMode = Mode.TopToBottom;
        });
        // The panel is already listed, so adding it again must not make a fourth entry.
        StretchPanelController.AddPanel(belowPanel);
        Assert.Equal(3, StretchPanelController.StretchPanels.Count);

        // The bottom banner's room: the area's lower edge moves up by a tenth, as the HUD does it.
        area.anchorMin = new Vector2(0, 0.1f);
        area.offsetMin = Vector2.Zero;
        var looseBefore = (loose.anchorMin, loose.anchorMax, loose.offsetMin, loose.offsetMax);
        StretchPanelController.UpdatePanels();

        // The banner's top takes the area's lower anchor, 0.1, with no offset; the top bar's lower
        // edge goes from 0.9 to the area's upper edge at 1.
        Assert.Equal(new Vector2(1, 0.1f), below.anchorMax);
        Assert.Equal(Vector2.Zero, below.offsetMax);
        Assert.Equal(0.1f * Ui.canvasHeight, below.canvasRect.yMax, 3);
        Assert.Equal(new Vector2(0, 1), above.anchorMin);
        Assert.Equal(Vector2.Zero, above.offsetMin);
        Assert.Equal(looseBefore, (loose.anchorMin, loose.anchorMax, loose.offsetMin, loose.offsetMax));

        // A destroyed panel stays listed and is passed over.
        Component.Destroy(below.gameObject);
        host.Step();
        StretchPanelController.UpdatePanels();
        Assert.Equal(3, StretchPanelController.StretchPanels.Count);
    }

    [Fact]
    public void Moving_one_corner_by_its_offset_leaves_the_other_where_it_was()
    {
        RectTransform rt = null!;
        using var host = new TestHost(scene =>
        {
            rt = Rect(scene, "Panel", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            // An off-centre pivot means that moving one corner changes both size and anchored
            // position. Here the corners start at (-40, -55) and (160, 45) from the anchor; moving
            // the lower one to (-70, -15) must give 230 x 60 with the upper one still in place.
            rt.pivot = new Vector2(0.25f, 0.75f);
            rt.sizeDelta = new Vector2(200, 100);
            rt.anchoredPosition = new Vector2(10, 20);
        });
        var before = rt.canvasRect;
        rt.offsetMin += new Vector2(-30, 40);
        Assert.Equal((before.xMax, before.yMax), (rt.canvasRect.xMax, rt.canvasRect.yMax));
        Assert.Equal((before.x - 30, before.y + 40), (rt.canvasRect.x, rt.canvasRect.y));
        rt.offsetMax = rt.offsetMax + new Vector2(5, -5);
        Assert.Equal((before.x - 30, before.y + 40), (rt.canvasRect.x, rt.canvasRect.y));
        Assert.Equal((before.xMax + 5, before.yMax - 5), (rt.canvasRect.xMax, rt.canvasRect.yMax));
    }

    [Fact]
    public void The_consent_menu_switches_pages_and_shows_its_warning_alone()
    {
        GDPRMenu menu = null!;
        using var host = new TestHost(scene =>
        {
            menu = new GameObject(scene, "Privacy").AddComponent<GDPRMenu>();
            menu.allMenus = new[] { new GameObject(scene, "Start"), new GameObject(scene, "Details") };
            menu.settingChangeWarningMenu = new GameObject(scene, "Warning");
        });
        bool[] Shown() => menu.allMenus.Append(menu.settingChangeWarningMenu).Select(p => p.activeSelf).ToArray();

        menu.ShowWarning();
        Assert.Equal(new[] { false, false, true }, Shown());
        // Leaves Start hidden and Details shown, so ResetMenus has to switch one on and the other
        // off.
        menu.settingChangeWarningMenu.SetActive(false);
        menu.allMenus[1].SetActive(true);
        menu.ResetMenus();
        Assert.Equal(new[] { true, false, false }, Shown());
        menu.CloseAllMenus();
        Assert.Equal(new[] { false, false, false }, Shown());
    }

    [Fact]
    public void A_click_on_a_link_opens_its_web_address_and_a_click_beside_it_or_on_another_kind_opens_nothing()
    {
        RichLabel label = null!;
        LinkOpener opener = null!;
        var opened = new LoggingUrlOpener();
        // Kept so that finally can put it back even when an assertion fails.
        var before = Application.urlOpener;
        Application.urlOpener = opened;
        try
        {
            using var host = new TestHost(scene =>
            {
                var canvas = new GameObject(scene, "Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<RectTransform>().Stretch();
                var go = new GameObject(scene, "Text");
                go.transform.SetParent(canvas.transform, false);
                var rt = go.AddComponent<RectTransform>();
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new Vector2(100, 300);
                rt.sizeDelta = new Vector2(800, 100);
                label = go.AddComponent<RichLabel>();
                label.fontSize = 40;
                label.alignment = TextAlignment.Left;
                label.text = "Read <link=\"https://example.com/privacy\">this</link> or <link=\"file:///etc/passwd\">that</link>.";
                go.AddComponent<UIButton>();
                opener = go.AddComponent<LinkOpener>();
            });
            var runs = label.Layout();
            // Scales a run's centre from canvas units to screen pixels. The text must equal a
            // whole run, trailing space included, or First throws.
            Vector2 ScreenOf(string text) => runs.First(r => r.text == text).rect.center * Ui.scaleFactor;

            // Through the real pointer: press and release on the first link.
            host.MovePointer(ScreenOf("this"));
            host.Hold();
            host.Step();
            host.Release();
            host.Step();
            Assert.Equal(new Uri("https://example.com/privacy"), Assert.Single(opened.opened));

            // Called directly, without the pointer's hit test, so LinkOpener itself must judge
            // each position: plain text, a point outside the label's box, and a link with a file
            // scheme. The count must stay at the one address opened earlier.
            opener.OnPointerClick(ScreenOf("Read "));
            opener.OnPointerClick(new Vector2(2, 2));
            opener.OnPointerClick(ScreenOf("that"));
            Assert.Single(opened.opened);
            Assert.Contains(Log.recent, line => line.Contains("only http and https"));
        }
        finally
        {
            Application.urlOpener = before;
        }
    }
}
