/*
 * Checks how GameSession turns the names given on the command line into a stop phase with seconds
 * and a camera station, and how SessionOptions.WithNamed applies them over existing options. The
 * first two theories call the parsers directly; the third goes through WithNamed and then checks
 * that IsStation and IsStopAt agree about the same names.
 */
using Glimmerkiln.Workshop;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Game;

public class SessionOptionTests
{
    /// <summary>
    /// Case is ignored and missing seconds mean 0. Refused are negative or non-finite seconds,
    /// 1e308, which is beyond a float's range, a number in place of the phase, and a second colon.
    /// </summary>
    [Theory]
    [InlineData("shape:8", true, Phase.Shape, 8f)]
    [InlineData("ShowOff", true, Phase.ShowOff, 0f)]
    [InlineData("color:2.5", true, Phase.Color, 2.5f)]
    [InlineData("cure:-1", false, Phase.Shovel, 0f)]
    [InlineData("cure:NaN", false, Phase.Shovel, 0f)]
    [InlineData("cure:Infinity", false, Phase.Shovel, 0f)]
    [InlineData("cure:1e308", false, Phase.Shovel, 0f)]
    [InlineData("lunch", false, Phase.Shovel, 0f)]
    [InlineData("2:3", false, Phase.Shovel, 0f)]
    [InlineData("blow:1:2", false, Phase.Shovel, 0f)]
    public void A_stop_is_a_phase_and_optional_seconds(string text, bool ok, Phase phase, float seconds)
    {
        Assert.Equal(ok, GameSession.TryParseStopAt(text, out var stop));
        if (ok) Assert.Equal((phase, seconds), stop);
    }

    /// <summary>
    /// Unknown is a member of the enum and is still refused, as is a number.
    /// </summary>
    [Theory]
    [InlineData("shovel", true, CamPosition.Shovel)]
    [InlineData("SHOWOFF", true, CamPosition.ShowOff)]
    [InlineData("unknown", false, CamPosition.Unknown)]
    [InlineData("7", false, CamPosition.Unknown)]
    [InlineData("attic", false, CamPosition.Unknown)]
    public void Only_the_seven_stations_can_be_named(string name, bool ok, CamPosition expected)
    {
        Assert.Equal(ok, GameSession.TryParseStation(name, out var station));
        if (ok) Assert.Equal(expected, station);
    }

    [Theory]
    [InlineData("shape", "cure:3", CamPosition.Shape, Phase.Cure, 3f)]
    [InlineData("attic", "lunch", CamPosition.Blow, Phase.Blow, 1f)]
    [InlineData(null, null, CamPosition.Blow, Phase.Blow, 1f)]
    public void The_command_lines_names_set_the_station_and_the_stop_and_a_wrong_one_leaves_them(string? station, string? stopAt, CamPosition expectedStation, Phase expectedPhase, float expectedSeconds)
    {
        // Values that differ from the first row's expected ones, so a name that was not applied
        // shows up; the seed must come through untouched.
        var before = new SessionOptions { Station = CamPosition.Blow, StopAt = (Phase.Blow, 1f), Seed = 4 };
        var named = before.WithNamed(station, stopAt);
        Assert.Equal<(CamPosition?, (Phase, float)?, int?)>((expectedStation, (expectedPhase, expectedSeconds), 4), (named.Station, named.StopAt, named.Seed));
        // The wrong names are written out here, so a new row with another wrong name needs these
        // two conditions extended.
        if (station != null) Assert.Equal(station != "attic", GameSession.IsStation(station));
        if (stopAt != null) Assert.Equal(stopAt != "lunch", GameSession.IsStopAt(stopAt));
    }
}
