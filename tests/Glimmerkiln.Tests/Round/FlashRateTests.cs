using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.UI;

namespace Glimmerkiln.Tests.Round;

/// <summary>
/// The blow's verdict circle flashes no more than three times in any second, however fast the scene asks it to
/// (the usual limit for flashing light); under reduced motion it glows steadily for as long as it would flash.
/// </summary>
[Collection("Scene")]
public class FlashRateTests
{
    private const float Frame = 1 / 120f;

    [Theory]
    [InlineData(3f, false, 3, 3)]
    [InlineData(1f, false, 1, 1)]
    // A scene asking for more is held to the limit.
    [InlineData(10f, false, 3, 3)]
    [InlineData(3f, true, 1, 1)]
    public void The_circle_flashes_at_most_three_times_a_second(float asked, bool reduced, int atLeast, int atMost)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        if (reduced) PlayerOptions.Toggle(PlayerOptions.ReducedMotionKey);
        var result = w.blowResult;
        result.flashesPerSecond = asked;
        result.flashSeconds = 2f;
        result.showSeconds = 3f;
        result.Show(1f);

        // The moments the ring lights up, and how long it stays lit.
        var onsets = new List<float> { 0 };
        bool wasLit = result.ring.activeSelf;
        float t = 0, lit = 0;
        while (t < result.flashSeconds + 0.1f)
        {
            host.Step(Frame);
            t += Frame;
            bool now = result.ring.activeSelf;
            if (now && !wasLit) onsets.Add(t);
            if (now) lit += Frame;
            wasLit = now;
        }

        // The most times it lit up within one second from any lighting (a frame's slack at the second's end).
        int most = 0;
        foreach (var start in onsets) most = Math.Max(most, onsets.Count(o => o >= start && o < start + 1 - Frame / 2));
        Assert.InRange(most, atLeast, atMost);
        if (reduced) Assert.Equal(result.flashSeconds, lit, 0.05f);
    }
}
