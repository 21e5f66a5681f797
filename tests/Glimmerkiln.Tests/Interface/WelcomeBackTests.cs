/*
 * Checks when the welcome-back panel appears, what it says and how it holds off the shelves. A
 * start is made from a save dated some seconds before the game's clock, while a pause is made by
 * advancing that clock between Pause and Resume. Both pay for the time away, but the panel has a
 * different threshold for each. AwayTime.Describe, which words the time, is also tested by itself.
 */
using Glimmerkiln.Engine;
using static Glimmerkiln.Tests.Interface.Shelved;

namespace Glimmerkiln.Tests.Interface;

[Collection("Scene")]
public class WelcomeBackTests
{
    [Fact]
    public void A_start_that_pays_the_time_away_says_so_and_holds_off_clicks_on_the_shelves_until_clicked_away()
    {
        // Perfect scores: final value 150, 15 a second, for 1000 seconds.
        using var game = new Shelved(1000, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);

        Assert.Equal(15000, game.W.master.lastAwayTimeEarnings, 1e-6);
        Assert.True(ui.welcomeBackInfo.activeSelf);
        // 1000 seconds are 16 × 60 + 40, and 15 × 1000 = 15000 is shown as 15K.
        Assert.Equal("While you were away for\n16 minutes 40 seconds\nyour shelves earned\n<sprite=0>15K", ui.welcomeBackText.text);

        // The first tap is used up by closing the welcome; only the next one reaches the piece.
        host.Tap(game.Shown(0).gameObject);
        Assert.False(ui.welcomeBackInfo.activeSelf);
        Assert.False(ui.storeItemInfo.activeSelf);

        host.Tap(game.Shown(0).gameObject);
        Assert.True(ui.storeItemInfo.activeSelf);
    }

    [Fact]
    public void A_start_with_nothing_earned_and_a_short_pause_show_no_welcome_but_a_long_pause_does()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        Assert.False(ui.welcomeBackInfo.activeSelf);

        host.Pause();
        host.Clock.Advance(TimeSpan.FromSeconds(120));
        host.Resume();
        // Two minutes would be enough after a start but not after a pause, where the limit lies
        // above 120 seconds and no higher than 301.
        Assert.False(ui.welcomeBackInfo.activeSelf);

        host.Pause();
        host.Clock.Advance(TimeSpan.FromSeconds(301));
        host.Resume();
        Assert.True(ui.welcomeBackInfo.activeSelf);
        // Only the second pause is counted: 301 × 15 = 4515, shown as 4.51K. With the first
        // pause's 1800 it would be 6315.
        Assert.Equal("While you were away for\n5 minutes 1 second\nyour shelves earned\n<sprite=0>4.51K", ui.welcomeBackText.text);
    }

    // Every start pays the time away; only an absence of a minute or more says so.
    [Theory]
    [InlineData(20, false, "")]
    [InlineData(59.4, false, "")]
    [InlineData(60, true, "1 minute")]
    [InlineData(64.6, true, "1 minute 5 seconds")]
    [InlineData(7199.5, true, "2 hours")]
    public void A_start_shows_the_welcome_back_only_after_a_minute_away_and_rounds_the_time_to_whole_seconds(double secondsAway, bool shown, string time)
    {
        // 15 a second on the shelf.
        using var game = new Shelved(secondsAway, Piece(0, 1f, 1f, 100, Amber));
        var (master, ui) = (game.W.master, game.W.hud);

        // The pay uses the unrounded time and does not depend on the panel: 59.4 seconds earn 891
        // though nothing is shown.
        Assert.Equal(15 * secondsAway, master.lastAwayTimeEarnings, 1e-3);
        Assert.Equal(shown, ui.welcomeBackInfo.activeSelf);
        // The newline after the time makes the match complete, so "1 minute" would not pass for "1
        // minute 5 seconds".
        if (shown) Assert.StartsWith("While you were away for\n" + time + "\n", ui.welcomeBackText.text);
    }

    /// <summary>
    /// The time is rounded to whole seconds first, with 0.5 going up to 1, and only then split into
    /// units, so 3599.5 becomes "1 hour". Smaller units are dropped: 3725 is 1 hour, 2 minutes and
    /// 5 seconds, and the 5 seconds are left out. Negative and NaN input read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 seconds")]
    [InlineData(0.49, "0 seconds")]
    [InlineData(0.5, "1 second")]
    [InlineData(1.9, "2 seconds")]
    [InlineData(4.9, "5 seconds")]
    [InlineData(59.6, "1 minute")]
    [InlineData(3599.5, "1 hour")]
    [InlineData(59, "59 seconds")]
    [InlineData(60, "1 minute")]
    [InlineData(61, "1 minute 1 second")]
    [InlineData(3600, "1 hour")]
    [InlineData(3725, "1 hour 2 minutes")]
    [InlineData(90061, "1 day 1 hour")]
    [InlineData(30 * 86400 + 7200, "30 days 2 hours")]
    [InlineData(double.NaN, "0 seconds")]
    [InlineData(-5, "0 seconds")]
    public void A_time_away_reads_in_its_two_largest_units(double seconds, string text)
    {
        using var _ = new EnglishCulture();
        Assert.Equal(text, AwayTime.Describe(seconds));
    }
}
