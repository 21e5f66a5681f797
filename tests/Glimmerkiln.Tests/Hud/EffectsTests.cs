/*
 * Drives hands, pulsing labels and colour flashes frame by frame and checks their timing,
 * position, scale and colour. Each test builds its scene through Widget, whose callback adds the
 * components under test before the scene starts. The test then moves time on with host.Step, one
 * sixtieth of a second unless a length is given, or with host.StepUntil, whose returned seconds
 * are compared with the expected duration. State is read straight from the components' members and
 * the widget's transform, so the order of steps and assertions matters: each stage begins where
 * the last one ended.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;
using Stage = Glimmerkiln.UI.TappingHand.HandAnimationStage;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// Screen is static and shared by the tests. xUnit runs the tests of one collection one after
/// another, so they can't change its size under each other.
/// </summary>
[Collection("Scene")]
public sealed class EffectsTests
{
    // One widget on a canvas of its own, its components added by the test before the scene starts.
    private static (TestHost host, GameObject widget) Widget(Action<GameObject> add, int screenWidth = 1080, int screenHeight = 1920)
    {
        // Filled by the callback, which has to have run by the time the TestHost constructor
        // returns: the code after it hands the widget out as not null.
        GameObject? widget = null;
        var host = new TestHost(scene =>
        {
            Screen.width = screenWidth;
            Screen.height = screenHeight;
            var canvas = new GameObject(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            widget = new GameObject(scene, "Widget");
            widget.transform.SetParent(canvas.transform, false);
            var rt = widget.AddComponent<RectTransform>();
            rt.anchoredPosition = new Vector2(40, -60);
            widget.AddComponent<UIImage>();
            // Runs last, so a test's callback can already fetch the RectTransform and the image,
            // as the label test does to set its size.
            add(widget);
        });
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        return (host, widget!);
    }

    private static TappingHand AddHand(GameObject go, TappingHand.HandAnimationType type)
    {
        // The two sprites are plain names, so a test can tell a lifted hand from a pressed one by
        // reading handImg.sprite.
        var hand = go.AddComponent<TappingHand>();
        hand.animationType = type;
        hand.up = "hand";
        hand.down = "hand-press";
        return hand;
    }

    [Fact]
    public void A_dragging_hand_on_a_1080_wide_screen_drags_270_units_a_pass_after_a_first_one_frame_nudge()
    {
        TappingHand hand = null!;
        var (host, go) = Widget(g => hand = AddHand(g, TappingHand.HandAnimationType.HoldAndDrag));
        using var _ = host;
        var rt = go.GetComponent<RectTransform>()!;
        var start = new Vector2(40, -60);
        Assert.Equal(start, hand.originalPos);
        Assert.Equal(1.15f, go.transform.localScale.X);

        // The first pass starts with a drag length of 1: one frame's step, and the hand lifts.
        host.Step();
        // At 1080 wide this is 283.5 units a second, or 4.725 a frame.
        float oneStep = 1 / 60f * 0.75f * 1080 * 0.35f;
        Assert.Equal(start.Y + oneStep, rt.anchoredPosition.Y, 3);
        Assert.Equal(Stage.Growing, hand.animationStage);

        // Lifted, it jumps back and presses; then it drags a quarter of the width upwards.
        host.StepUntil(() => hand.animationStage == Stage.Moving, 2, "the hand to press");
        Assert.Equal("hand-press", hand.handImg.sprite);
        // A quarter of the screen's width: 1080 / 4.
        Assert.Equal(270f, hand.maxDist, 3);
        Assert.Equal(start, hand.originalPos);
        float seconds = host.StepUntil(() => hand.animationStage == Stage.Growing, 3, "the drag to end");
        float dragged = rt.anchoredPosition.Y - start.Y;
        // The drag ends on the first frame at or past 270, so it may overshoot by less than one
        // step: 58 steps of 4.725 make 274.05.
        Assert.InRange(dragged, 270f, 270f + oneStep);
        Assert.Equal(0f, rt.anchoredPosition.X - start.X, 3);
        // 270 units at 283.5 a second take about 0.95 seconds; the range leaves room for whole
        // frames.
        Assert.InRange(seconds, 0.93f, 0.97f);
        Assert.Equal("hand", hand.handImg.sprite);

        host.StepUntil(() => hand.animationStage == Stage.Shrinking, 1, "the lift to end");
        Assert.Equal(start, rt.anchoredPosition);
    }

    [Fact]
    public void A_hand_on_a_path_presses_at_its_start_runs_each_leg_in_its_time_and_follows_a_path_that_moves()
    {
        TappingHand hand = null!;
        var (host, go) = Widget(g =>
        {
            hand = AddHand(g, TappingHand.HandAnimationType.HoldAndDragAlongPath);
            hand.path = new[] { new Vector2(100, 100), new Vector2(400, 100), new Vector2(400, 300) };
            hand.legSeconds = new[] { 1.2f, 0.6f };
        });
        using var _ = host;
        var rt = go.GetComponent<RectTransform>()!;
        // With a path set, the start is the path's first point and not the widget's own (40, -60).
        hand.ResetHandToStart();
        Assert.Equal(hand.path[0], rt.anchoredPosition);

        // The press at the start: 0.4 seconds from full size to pressed.
        float pressed = host.StepUntil(() => hand.animationStage == Stage.Moving, 1, "the press");
        Assert.InRange(pressed, 0.38f, 0.42f);
        Assert.Equal("hand-press", hand.handImg.sprite);
        Assert.Equal(hand.path[0], rt.anchoredPosition);

        // Half way along the first leg, the path moves down by 50: the hand moves with it.
        host.Step(36);
        // The points are changed inside the array the hand already holds. This checks that it
        // reads them afresh while dragging instead of keeping a copy from the press.
        for (int i = 0; i < hand.path.Length; i++) hand.path[i] -= new Vector2(0, 50);
        host.Step();
        // One more frame adds 300 / 72, about 4.17 units. With precision 0 both sides are rounded
        // to whole units before they are compared.
        Assert.Equal(250f + 300f / 72, rt.anchoredPosition.X, 0);
        Assert.Equal(50f, rt.anchoredPosition.Y, 3);

        // Across, then up, and it lets go at the end: 1.8 seconds of dragging in all.
        float dragged = 37 / 60f + host.StepUntil(() => hand.animationStage == Stage.Growing, 3, "the end of the path");
        Assert.InRange(dragged, 1.78f, 1.83f);
        Assert.Equal("hand", hand.handImg.sprite);
        // An exact match, so the last step must stop on the end point, now (400, 250), without
        // overshooting.
        Assert.Equal(hand.path[^1], rt.anchoredPosition);

        // Lifted, it goes back to where the path starts to press again.
        host.StepUntil(() => hand.animationStage == Stage.Shrinking, 1, "the lift");
        Assert.Equal(hand.path[0], rt.anchoredPosition);
    }

    [Fact]
    public void A_tapping_hand_presses_in_0_4_seconds_and_lets_go_in_0_4_more()
    {
        TappingHand hand = null!;
        var (host, go) = Widget(g => hand = AddHand(g, TappingHand.HandAnimationType.Tap));
        using var _ = host;
        // It starts in Moving, which grows: already full size, it turns to pressing at once.
        host.Step();
        Assert.Equal(Stage.Shrinking, hand.animationStage);

        // From 1.15 down to 0.85 in 0.4 seconds is 0.0125 a frame, or 24 frames.
        float press = host.StepUntil(() => hand.animationStage == Stage.Growing, 1, "the press");
        Assert.InRange(press, 0.38f, 0.42f);
        // The scale is compared without tolerance: it must land exactly on its bound, unlike the
        // pulse, which may pass its own.
        Assert.Equal((0.85f, "hand-press"), (go.transform.localScale.X, hand.handImg.sprite));
        float release = host.StepUntil(() => hand.animationStage == Stage.Shrinking, 1, "the release");
        Assert.InRange(release, 0.38f, 0.42f);
        Assert.Equal((1.15f, "hand"), (go.transform.localScale.X, hand.handImg.sprite));
    }

    [Fact]
    public void ResetHandToStart_does_nothing_before_the_hand_started_and_afterwards_lifts_it_back_to_its_start()
    {
        TappingHand hand = null!;
        var (host, go) = Widget(g =>
        {
            // Switched off before the hand is added, so the hand hasn't started when the scene
            // does.
            g.SetActive(false);
            hand = AddHand(g, TappingHand.HandAnimationType.HoldAndDrag);
        });
        using var _ = host;
        var rt = go.GetComponent<RectTransform>()!;
        hand.ResetHandToStart();
        // Scale 1 and no sprite show that the early reset touched nothing; a started hand would
        // stand at 1.15 with a sprite.
        Assert.Equal((Stage.Moving, 1f, (string?)null), (hand.animationStage, go.transform.localScale.X, go.GetComponent<UIImage>()!.sprite));

        go.SetActive(true);
        host.Step(90);
        // Makes sure the hand has been dragged away, or the position check after the reset would
        // prove nothing.
        Assert.NotEqual(new Vector2(40, -60), rt.anchoredPosition);
        hand.ResetHandToStart();
        Assert.Equal(Stage.Shrinking, hand.animationStage);
        Assert.Equal(1.15f, go.transform.localScale.X);
        Assert.Equal(new Vector2(40, -60), rt.anchoredPosition);
        Assert.Equal("hand", hand.handImg.sprite);

        hand.Resize(300);
        Assert.Equal(new Vector2(300, 300), rt.sizeDelta);
    }

    [Theory]
    [InlineData(false, 1.0f, 1.2f)]
    [InlineData(true, 0.8f, 1.2f)]
    public void The_pulse_swings_between_its_bounds_and_keeps_the_step_that_crosses_one(bool goNegative, float low, float high)
    {
        PulseText pulse = null!;
        var (host, go) = Widget(g =>
        {
            pulse = g.AddComponent<PulseText>();
            pulse.goNegative = goNegative;
            pulse.pulse = true;
        });
        using var _ = host;
        float min = float.MaxValue, max = float.MinValue;
        // Four seconds at one unit of scale a second. The wider swing, 0.8 to 1.2 and back, takes
        // about 0.8 seconds, so both cases meet each bound several times.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            min = MathF.Min(min, go.transform.localScale.X);
            max = MathF.Max(max, go.transform.localScale.X);
        }
        // The lowest scale must reach the bound and may pass it by one frame's step at most; the
        // 0.001 absorbs float rounding.
        Assert.InRange(min, low - 1 / 60f, low + 0.001f);
        Assert.InRange(max, high - 0.001f, high + 1 / 60f);

        // A long frame overshoots, and that frame shows it.
        pulse.curMult = 1.1f;
        pulse.up = true;
        // Half a second adds 0.5 to 1.1. The 1.6 is drawn as it is, not cut to 1.2, and only the
        // direction turns.
        host.Step(0.5f);
        Assert.Equal(1.6f, go.transform.localScale.X, 4);
        Assert.False(pulse.up);
    }

    [Fact]
    public void A_stopped_pulse_puts_the_label_back_to_size_on_the_next_frame_and_resumes_where_it_was()
    {
        PulseText pulse = null!;
        var (host, go) = Widget(g => pulse = g.AddComponent<PulseText>());
        using var _ = host;
        pulse.pulse = true;
        // Ten frames add about 0.167, which stays below the upper bound of 1.2, so the pulse is
        // still growing when it is stopped.
        host.Step(10);
        float reached = pulse.curMult;
        Assert.True(reached > 1.1f);

        pulse.pulse = false;
        host.Step();
        Assert.Equal(1f, go.transform.localScale.X);
        Assert.True(pulse.scaleReset);
        Assert.Equal(reached, pulse.curMult);

        pulse.pulse = true;
        host.Step();
        // One step above the value kept while stopped: neither the size nor the direction was
        // lost.
        Assert.Equal(reached + 1 / 60f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void A_pulsing_label_keeps_its_layout_and_its_links_answer_where_they_are_drawn()
    {
        RichLabel label = null!;
        var (host, go) = Widget(g =>
        {
            var rt = g.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(800, 120);
            label = g.AddComponent<RichLabel>();
            label.alignment = TextAlignment.Left;
            label.text = "See <link=\"https://example.com/a\">the policy</link> here";
            g.AddComponent<PulseText>().pulse = true;
        });
        using var _ = host;
        var before = label.Layout();
        // Taken from the layout, so it is in canvas units and without the pulse's scale.
        var link = before.First(r => r.link != null).rect;
        host.Step(6);
        float scale = go.transform.localScale.X;
        Assert.True(scale > 1.05f);
        // The same object, not merely an equal one: pulsing must not lay the text out again.
        Assert.Same(before, label.Layout());

        // Drawn grown about the pivot: the link's far end moves outwards with the scale.
        var pivot = label.scaleOrigin;
        var drawnEnd = pivot + (new Vector2(link.xMax - 2, link.center.Y) - pivot) * scale;
        // LinkAt is asked in screen pixels, hence the factor. The point lies 2 units inside the
        // link's unscaled end, and the next one 4 units past it.
        Assert.Equal("https://example.com/a", label.LinkAt(drawnEnd * Ui.scaleFactor));
        var beyond = pivot + (new Vector2(link.xMax + 4, link.center.Y) - pivot) * scale;
        Assert.Null(label.LinkAt(beyond * Ui.scaleFactor));
    }

    [Fact]
    public void The_colour_flash_turns_up_at_zero_on_its_first_frame_and_never_leaves_its_gradient()
    {
        UIColorFlash flash = null!;
        var dark = new Color(0.2f, 0.1f, 0f);
        var bright = new Color(1f, 0.9f, 0.4f);
        var (host, go) = Widget(g =>
        {
            flash = g.AddComponent<UIColorFlash>();
            // The keys are given with the later one first, so the colours below also show that
            // their order doesn't matter.
            flash.flashGradient = new Gradient(new GradientKey(1, bright), new GradientKey(0, dark));
        });
        using var _ = host;
        var image = go.GetComponent<UIImage>()!;
        host.Step();
        // The flash turns on the very frame it stands at 0, so the next frame already climbs.
        Assert.Equal((0f, true), (flash.curT, flash.up));
        Assert.Equal(dark, image.color);

        host.Step(0.5f);
        Assert.Equal(0.5f, flash.curT, 4);
        // Half way between the two reds: (0.2 + 1) / 2.
        Assert.Equal(0.6f, image.color.r, 4);
        // Frames far longer than a whole swing mixed with short ones: a single step must not carry
        // curT past either end.
        foreach (float dt in new[] { 3f, 0.2f, 5f, 0.01f })
        {
            host.Step(dt);
            Assert.InRange(flash.curT, 0f, 1f);
        }
        host.Step(7f);
        Assert.Equal(1f, flash.curT);
        Assert.Equal(bright, image.color);
    }
}
