/*
 * Checks how UISlider changes its value, first through Step calls on a bare slider and then
 * through a simulated pointer on a laid-out canvas. Both tests collect ValueChanged events, so
 * they verify the number of notifications as well as the final value. In the pointer test a Hand
 * component watches Input from the game's side, which shows whether a press was taken by the
 * slider or passed on.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class SliderTests
{
    private sealed class Hand : Component
    {
        /// <summary>
        /// Latched with |=, so a press seen in any one frame stays recorded until the final checks.
        /// </summary>
        public bool sawHeld;

        protected internal override void Update() => sawHeld |= Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
    }

    /// <summary>
    /// A step goes to the next grid line, not by a fixed distance: with step 0.05, 0.52 goes up to
    /// 0.55 and down to 0.5. Direction counts by sign, so 3 moves 0.2 to 0.3 with step 0.1, and 0
    /// leaves the value alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 0.05f, 0.55f)]
    [InlineData(0.5f, -1, 0.05f, 0.45f)]
    [InlineData(0.3f, 1, 0.05f, 0.35f)]
    [InlineData(0.52f, 1, 0.05f, 0.55f)]
    [InlineData(0.52f, -1, 0.05f, 0.5f)]
    [InlineData(0.98f, 1, 0.05f, 1f)]
    [InlineData(1f, 1, 0.05f, 1f)]
    [InlineData(0.02f, -1, 0.05f, 0f)]
    [InlineData(0f, -1, 0.05f, 0f)]
    [InlineData(0.2f, 3, 0.1f, 0.3f)]
    [InlineData(0.4f, 0, 0.1f, 0.4f)]
    public void A_step_moves_the_value_to_the_next_step_of_the_grid_and_stays_within_0_and_1(float from, int direction, float step, float expected)
    {
        using var host = new TestHost(_ => { });
        var slider = new GameObject("Slider").AddComponent<UISlider>();
        slider.step = step;
        slider.SetValueWithoutNotify(from);
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;

        slider.Step(direction);

        Assert.Equal(expected, slider.value, 4);
        // A row that repeats its starting value expects no event, as when stepping up from 1;
        // otherwise exactly one event carries the new value.
        Assert.Equal(expected != from ? new[] { slider.value } : Array.Empty<float>(), heard.ToArray());
    }

    [Fact]
    public void A_press_takes_the_knob_to_the_pointer_a_drag_moves_it_even_off_the_track_and_the_game_sees_no_press()
    {
        UISlider slider = null!;
        Hand hand = null!;
        using var host = new TestHost(scene =>
        {
            hand = new GameObject(scene, "Hand").AddComponent<Hand>();
            var canvas = new GameObject(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var go = new GameObject(scene, "Slider");
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(100, 400);
            rt.sizeDelta = new Vector2(800, 100);
            slider = go.AddComponent<UISlider>();
        });
        // The 540 x 960 window shows the canvas at half scale: the slider spans x 50..450, y 200..250 on
        // screen, and the knob's centre runs from 75 to 425.
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        host.MovePointer(new Vector2(75 + 350 * 0.25f, 225));
        host.Hold();
        host.Step();
        Assert.Equal(0.25f, slider.value, 3);

        // A height of 400 is outside the track's 200..250, but the drag began on the slider and
        // still follows x.
        host.MovePointer(new Vector2(75 + 350 * 0.6f, 400));
        host.Step();
        Assert.Equal(0.6f, slider.value, 3);

        host.MovePointer(new Vector2(2000, 400));
        host.Step();
        Assert.Equal(1f, slider.value);
        host.MovePointer(new Vector2(-50, 225));
        // Move and release fall in the same frame, so the slider must take the final position,
        // clamped to 0, before letting go.
        host.Release();
        host.Step();
        Assert.Equal(0f, slider.value);
        Assert.Equal(new[] { 0.25f, 0.6f, 1f, 0f }, changes.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.False(hand.sawHeld, "the press on the slider reached the game");

        // A press beside the slider leaves it be, and is the game's.
        host.MovePointer(new Vector2(75 + 350 * 0.5f, 600));
        host.Hold();
        host.Step();
        // The pointer crosses the middle of the track while held, but the press began outside, so
        // the value stays 0.
        host.MovePointer(new Vector2(75 + 350 * 0.5f, 225));
        host.Step();
        host.Release();
        host.Step();
        Assert.Equal(0f, slider.value);
        Assert.True(hand.sawHeld);
    }
}
