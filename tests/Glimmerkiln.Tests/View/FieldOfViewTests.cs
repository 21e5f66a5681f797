/*
 * Checks the field of view fitted to the window's shape, first as a plain calculation and then on
 * the main camera, which takes on a new size at the next step.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.View;

[Collection("Scene")]
public class FieldOfViewTests
{
    /// <summary>
    /// The angle is 60 times the height-to-width ratio over 16:9, and at least 60: 1600 / 720 is
    /// 1.25 times 16 / 9, which gives 75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 60f)]
    [InlineData(540, 960, 60f)]
    [InlineData(360, 640, 60f)]
    [InlineData(1080, 2340, 73.125f)]
    [InlineData(720, 1600, 75f)]
    [InlineData(1536, 2048, 60f)]
    [InlineData(1280, 720, 60f)]
    [InlineData(1920, 1080, 60f)]
    public void NarrowScreensWidenTheViewAndWiderOnesKeepSixtyDegrees(int width, int height, float degrees)
    {
        Assert.Equal(degrees, AdjustFOVForResolution.FieldOfViewFor(width, height), 3);
    }

    [Fact]
    public void TheMainCameraFollowsTheWindowWhenItIsResized()
    {
        var (host, w) = Games.Start();
        using (host)
        {
            Assert.Equal(60f, w.mainCamera.fieldOfView, 3);

            Screen.width = 720;
            Screen.height = 1600;
            host.Step();
            Assert.Equal(75f, w.mainCamera.fieldOfView, 3);

            Screen.width = 1280;
            Screen.height = 720;
            host.Step();
            Assert.Equal(60f, w.mainCamera.fieldOfView, 3);
        }
    }
}
