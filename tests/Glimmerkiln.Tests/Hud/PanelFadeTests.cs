using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// A page closed fades out for a moment: the window still draws it, fading, but it is out of play, so a press
/// or a key in that moment reaches only what shows beneath it, and reduced motion makes it go at once.
/// </summary>
[Collection("Scene")]
public sealed class PanelFadeTests
{
    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;

    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_page_fades_out_out_of_play_and_at_once_under_reduced_motion(bool reduced)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        if (reduced) PlayerOptions.Toggle(PlayerOptions.ReducedMotionKey);
        host.Click(Button(host, "SettingsButton"));
        host.Click(Button(host, "OptionsButton"));
        host.Step(20);
        var page = w.hud.optionsMenu!.GetComponent<RectTransform>()!;
        var back = Button(host, "OptionsBackButton");
        var backAt = back.GetComponent<RectTransform>()!.screenRect.center;

        host.Click(back);
        var picture = new List<RectTransform>();
        Ui.PictureOrder(host.Scene, picture);
        Assert.False(page.gameObject.activeSelf);
        Assert.Equal(!reduced, picture.Contains(page));
        Assert.Equal(!reduced, picture.Contains(back.GetComponent<RectTransform>()!));
        Assert.DoesNotContain(page, Ui.DrawOrder(host.Scene));
        // Out of play while it fades: no press lands on its buttons, no stop of it takes the focus.
        Assert.NotSame(back, Ui.TopmostButtonAt(host.Scene, backAt));
        Assert.DoesNotContain(host.Scene.focus.stops, s => Under(s.target.transform, page.transform));
        if (!reduced) Assert.InRange(page.alphaInHierarchy, 0.01f, 0.99f);

        host.Step(10);
        Ui.PictureOrder(host.Scene, picture);
        Assert.DoesNotContain(page, picture);
        Assert.False(page.leaving);
    }
}
