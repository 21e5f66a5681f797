using System.Numerics;
using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>Whether a window frame is drawn, and how, from what the frame knows.</summary>
public sealed class DrawPolicyTests
{
    private const float Frame = 1f / 60;
    private static readonly Vector2 Pointer = new(100, 100);

    public enum Before
    {
        /// <summary>The window's first frame.</summary>
        Start,
        /// <summary>A frame was just drawn, with the player at the game.</summary>
        Steady,
        /// <summary>Left alone for seconds while something still moves: frames are drawn at the rest rate, and one was just drawn.</summary>
        AtRest,
    }

    [Theory]
    [InlineData(Before.Start, "", "Changes")] // the focus arrives
    [InlineData(Before.Steady, "", "Skip")]
    [InlineData(Before.Steady, "changed", "Changes")]
    [InlineData(Before.Steady, "touched moved", "Skip")] // input that changes nothing on screen draws nothing
    [InlineData(Before.Steady, "last", "Changes")]
    [InlineData(Before.Steady, "unfocused", "Changes")]
    [InlineData(Before.Steady, "late", "Changes")] // a picture left alone a second is drawn all the same
    [InlineData(Before.Steady, "late held", "ShowAgain")] // ... or only shown again where the back buffer holds it
    [InlineData(Before.Steady, "late held changed", "Changes")]
    [InlineData(Before.Steady, "overlay", "Whole")]
    [InlineData(Before.AtRest, "", "Skip")]
    [InlineData(Before.AtRest, "changed", "SkipAtRest")]
    [InlineData(Before.AtRest, "changed touched", "Changes")]
    [InlineData(Before.AtRest, "changed moved", "Changes")]
    [InlineData(Before.AtRest, "changed whole", "Changes")]
    [InlineData(Before.AtRest, "changed last", "Changes")]
    [InlineData(Before.AtRest, "unfocused", "Changes")]
    [InlineData(Before.AtRest, "overlay", "Whole")]
    public void A_frame_is_drawn_when_its_picture_would_differ_and_at_rest_only_every_other_one(Before before, string facts, string expected)
    {
        var policy = Prepared(before);
        var decision = policy.Decide(Facts(facts));
        Assert.Equal(expected, decision.Draw.ToString());
    }

    [Fact]
    public void At_rest_what_moves_is_drawn_every_other_frame_and_the_first_touch_brings_the_full_rate_back()
    {
        var policy = Prepared(Before.AtRest);
        var drawn = new List<bool>();
        for (int i = 0; i < 6; i++) drawn.Add(Step(policy, Facts("changed")));
        Assert.Equal([false, true, false, true, false, true], drawn);
        drawn.Clear();
        drawn.Add(Step(policy, Facts("changed touched")));
        for (int i = 0; i < 3; i++) drawn.Add(Step(policy, Facts("changed")));
        Assert.Equal([true, true, true, true], drawn);
    }

    [Theory]
    [InlineData(Before.Steady, "changed", false, 60)]
    [InlineData(Before.AtRest, "changed", false, 30)] // logic and all at the rest rate
    [InlineData(Before.AtRest, "", false, 30)]
    [InlineData(Before.AtRest, "changed", true, 60)] // a game paced by frames keeps them a sixtieth apart
    [InlineData(Before.AtRest, "changed touched", false, 60)] // the first touch brings the full rate back at once
    [InlineData(Before.AtRest, "changed moved", false, 60)]
    [InlineData(Before.AtRest, "whole", false, 60)]
    [InlineData(Before.AtRest, "overlay", false, 60)]
    [InlineData(Before.AtRest, "unfocused", false, 60)]
    public void The_next_frame_comes_at_the_rest_rate_only_at_rest(Before before, string facts, bool pacedByFrames, int framesPerSecond)
    {
        var policy = Prepared(before);
        policy.Decide(Facts(facts));
        Assert.Equal(1.0 / framesPerSecond, policy.FrameTime(pacedByFrames), 6);
    }

    [Fact]
    public void Left_alone_the_frames_come_at_the_rest_rate_and_each_is_drawn()
    {
        var policy = Prepared(Before.Steady);
        float seconds = 0;
        int drawn = 0;
        while (seconds < 5)
        {
            float frame = (float)policy.FrameTime(pacedByFrames: false);
            var decision = policy.Decide(Facts("changed") with { Seconds = frame });
            seconds += frame;
            if (!decision.Draws) continue;
            policy.Drawn(shownWhole: false);
            if (seconds > DrawPolicy.RestAfter + 0.1f) drawn++;
        }
        Assert.True(policy.AtRest);
        // From a little after two seconds to five, a frame a thirtieth of a second apart, every one drawn.
        Assert.InRange(drawn, 80, 88);
    }

    [Fact]
    public void A_window_that_draws_nothing_for_a_second_is_shown_whole_when_it_next_draws()
    {
        var policy = Prepared(Before.Steady);
        bool showWhole = false;
        for (int i = 0; i < 59; i++) showWhole |= policy.Decide(Facts("")).ShowWhole;
        Assert.False(showWhole);
        var decision = policy.Decide(Facts("late"));
        Assert.True(decision.ShowWhole);
        Assert.True(decision.Draws);
    }

    [Fact]
    public void A_window_drawn_in_parts_frame_after_frame_is_shown_whole_once_a_second()
    {
        var policy = Prepared(Before.Steady);
        int wholeAt = -1;
        for (int i = 1; i <= 120 && wholeAt < 0; i++)
        {
            var decision = policy.Decide(Facts("changed"));
            if (decision.ShowWhole) wholeAt = i;
            policy.Drawn(shownWhole: decision.ShowWhole);
        }
        Assert.InRange(wholeAt, 59, 61);
        for (int i = 0; i < 30; i++)
        {
            policy.Decide(Facts("changed"));
            policy.Drawn(shownWhole: false);
        }
        // A frame shown whole for its own reasons starts the second again.
        policy.Decide(Facts("changed"));
        policy.Drawn(shownWhole: true);
        for (int i = 0; i < 50; i++) Assert.False(policy.Decide(Facts("changed")).ShowWhole, $"frame {i}");
    }

    [Theory]
    [InlineData(true, false, true, false, false, "Part")]
    [InlineData(true, false, true, true, false, "Part")] // parts of a moving picture are still parts
    [InlineData(true, true, true, false, false, "Whole")] // the 3D view changed whole: composed whole
    [InlineData(true, false, false, false, false, "Whole")] // the composed window holds nothing to draw over
    [InlineData(true, true, true, true, false, "Straight")] // the camera moves: the next is whole again
    [InlineData(true, false, true, true, true, "Whole")] // the part check draws the frame again whole
    [InlineData(false, false, true, false, false, "Straight")] // drawn over the game
    public void The_main_view_is_drawn_in_part_where_it_can_and_composed_whole_while_the_camera_stands(
        bool hasPicture, bool sceneWhole, bool canDrawPart, bool globalChanged, bool again, string expected) =>
        Assert.Equal(expected, DrawPolicy.MainView(hasPicture, sceneWhole, canDrawPart, globalChanged, again).ToString());

    private static DrawPolicy Prepared(Before before)
    {
        var policy = new DrawPolicy();
        if (before == Before.Start) return policy;
        Step(policy, Facts("changed"));
        if (before == Before.Steady) return policy;
        // Three seconds untouched with something moving, ending on a frame drawn.
        for (int i = 0; i < 180; i++) Step(policy, Facts("changed"));
        while (!Step(policy, Facts("changed"))) { }
        return policy;
    }

    // One frame, drawn as decided; whether it was.
    private static bool Step(DrawPolicy policy, FrameFacts facts)
    {
        bool draws = policy.Decide(facts).Draws;
        if (draws) policy.Drawn(shownWhole: false);
        return draws;
    }

    private static FrameFacts Facts(string words)
    {
        var set = words.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var facts = new FrameFacts
        {
            Seconds = set.Contains("late") ? 1f : Frame,
            Last = set.Contains("last"),
            PictureChanged = set.Contains("changed") || set.Contains("whole"),
            PictureWhole = set.Contains("whole"),
            OverlayMoving = set.Contains("overlay"),
            Focused = !set.Contains("unfocused"),
            Touched = set.Contains("touched"),
            Pointer = set.Contains("moved") ? Pointer + new Vector2(3, 0) : Pointer,
            PictureHeld = set.Contains("held"),
        };
        set.ExceptWith(["late", "last", "changed", "whole", "overlay", "unfocused", "touched", "moved", "held"]);
        Assert.True(set.Count == 0, $"unknown facts: {string.Join(' ', set)}");
        return facts;
    }
}
