using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.View;

/// <summary>
/// Each station frames its subject in portrait and landscape windows: the largest ball a blow can make stays
/// inside the view and clear of the HUD that shares the screen with it.
/// </summary>
[Collection("Scene")]
public class FramingTests
{
    // The ball at the end of the longest blow: scale 0.5 + 0.5 x 1.5, diameter 1 at scale 1.
    private const float LargestBallRadius = 0.625f;

    public static readonly TheoryData<int, int> Windows = new()
    {
        { 360, 640 }, { 540, 960 }, { 720, 1600 }, { 1080, 2340 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AnOverBlownBallStaysInViewWhileItIsBlownShapedAndCured(int width, int height)
    {
        using var view = At(width, height);
        foreach (var (station, centre) in new[] { (view.w.rig.blowPos, Stations.BallBlowPosition), (view.w.rig.shapePos, Stations.BallBlowPosition), (view.w.rig.curePos, Stations.BallCurePosition) })
        {
            var ball = view.Look(station, centre, LargestBallRadius);
            Assert.True(ball.x >= 0 && ball.xMax <= width && ball.y >= 0 && ball.yMax <= height,
                $"{station.name} in {width} x {height}: the ball spans {ball}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheShapedBallLeavesThePatternViewClear(int width, int height)
    {
        using var view = At(width, height);
        view.w.hud.ShowPatternCamDisplay();
        view.host.Step();
        var ball = view.Look(view.w.rig.shapePos, Stations.BallBlowPosition, LargestBallRadius);
        var pattern = view.w.hud.patternCamDisplay.GetComponent<RectTransform>()!.screenRect;
        bool overlaps = ball.x < pattern.xMax && ball.xMax > pattern.x && ball.y < pattern.yMax && ball.yMax > pattern.y;
        Assert.False(overlaps, $"{width} x {height}: the ball spans {ball}, the pattern view {pattern}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheShownPieceStandsBetweenItsPanelAndSuccess(int width, int height)
    {
        using var view = At(width, height);
        var ball = view.Look(view.w.rig.showOffPos, Stations.BallShowOffPosition, LargestBallRadius);
        var panel = view.w.hud.finishedItemInfo.GetComponent<RectTransform>()!.screenRect;
        var hint = view.w.hud.roundEndTutorialText;
        // "Success!" is one line in the middle of the hint's rectangle (a hint of two lines stands lower).
        view.w.hud.SetRoundEndTutorialText("Success!", pulse: false);
        float lineBottom = hint.GetComponent<RectTransform>()!.screenRect.center.Y - hint.fontSize * 0.6f * Ui.scaleFactor;
        Assert.True(ball.y >= panel.yMax && ball.yMax <= lineBottom && ball.x >= 0 && ball.xMax <= width,
            $"{width} x {height}: the piece spans {ball}, the panel's top is at {panel.yMax}, the line's foot at {lineBottom}");
    }

    public static readonly TheoryData<int, int, float> WindowsAndBlows = Blows();

    // Every window from the smallest portrait one to a wide landscape one, with the smallest ball a finished blow
    // leaves, the one at the circle and the largest.
    private static TheoryData<int, int, float> Blows()
    {
        var rows = new TheoryData<int, int, float>();
        foreach (var (width, height) in new[] { (360, 640), (540, 960), (720, 1600), (1080, 2340), (1280, 720), (1920, 1080), (800, 600), (1080, 1080) })
            foreach (float size in new[] { 0.75f, 1f, 1.25f })
                rows.Add(width, height, size);
        return rows;
    }

    [Theory]
    [MemberData(nameof(WindowsAndBlows))]
    public void AtTheShapeStationTheTongsStartAndTheBallAreInViewAndClearOfThePatternView(int width, int height, float size)
    {
        using var view = At(width, height);
        var w = view.w;
        w.hud.ShowPatternCamDisplay();
        view.host.Step();
        var ball = w.ball.transform;
        ball.SetPositionAndRotation(Stations.BallBlowPosition, Stations.BallAxisAlongX);
        ball.localScale = new Vector3(size);
        w.ball.TurnShapingOn();

        var ballRect = view.Look(w.rig.shapePos, Stations.BallBlowPosition, size / 2);
        var tongsRect = ScreenBounds.OfBoxes(w.mainCamera, w.ball.tongs.transform);
        var pattern = w.hud.patternCamDisplay.GetComponent<RectTransform>()!.screenRect;
        var settings = view.host.Scene.Find("SettingsButton")!.GetComponent<RectTransform>()!.screenRect;
        var screen = new Glimmerkiln.Engine.Rect(0, 0, width, height);
        foreach (var (what, rect) in new[] { ("ball", ballRect), ("tongs", tongsRect) })
        {
            Assert.True(ScreenBounds.Inside(rect, screen), $"{width} x {height}, ball {size}: the {what} span {rect}");
            Assert.False(ScreenBounds.Overlap(rect, pattern), $"{width} x {height}, ball {size}: the {what} at {rect} meet the pattern view at {pattern}");
            Assert.False(ScreenBounds.Overlap(rect, settings), $"{width} x {height}, ball {size}: the {what} at {rect} meet the settings button at {settings}");
        }
    }

    [Fact]
    public void ThePatternViewShowsThePressedRingWhereItIsOnTheBall()
    {
        using var view = At(540, 960);
        var w = view.w;
        var guide = w.ball.patternShapeGuide.transform;
        var pattern = w.patternCamera;
        float ScreenX(float v)
        {
            guide.localPosition = new Vector3(0, (v - 0.5f) * 1.075f, 1);
            return pattern.WorldToScreenPoint(guide.position).X;
        }
        // At the shape station the rod comes in from the left, so the ball's first ring (v = 0) is on the left.
        var shape = w.rig.shapePos.transform;
        var main = w.mainCamera;
        main.transform.SetPositionAndRotation(shape.position, shape.rotation);
        var ballAxis = w.ball.transform;
        ballAxis.SetPositionAndRotation(Stations.BallBlowPosition, Stations.BallAxisAlongX);
        float firstRingOnScreen = main.WorldToScreenPoint(ballAxis.TransformPoint(new Vector3(0, 0, -0.5f))).X;
        float lastRingOnScreen = main.WorldToScreenPoint(ballAxis.TransformPoint(new Vector3(0, 0, 0.5f))).X;
        Assert.True(firstRingOnScreen < lastRingOnScreen);
        Assert.True(ScreenX(0) < ScreenX(0.5f) && ScreenX(0.5f) < ScreenX(1), $"guide at v 0, 0.5, 1: {ScreenX(0)}, {ScreenX(0.5f)}, {ScreenX(1)}");

        // The previews lie along the same axis, their first ring on the left too.
        var preview = w.ball.patternBall.transform;
        Assert.True(pattern.WorldToScreenPoint(preview.TransformPoint(new Vector3(0, 0, -0.5f))).X < pattern.WorldToScreenPoint(preview.TransformPoint(new Vector3(0, 0, 0.5f))).X);
    }

    private static Framing At(int width, int height)
    {
        var (host, w) = Games.Start();
        Screen.width = width;
        Screen.height = height;
        host.Step();
        return new Framing(host, w);
    }

    private sealed record Framing(TestHost host, WorkshopScene w) : IDisposable
    {
        /// <summary>The screen rectangle a ball of this radius covers, seen from the station.</summary>
        public Glimmerkiln.Engine.Rect Look(GameObject station, Vector3 centre, float radius)
        {
            var camera = w.mainCamera;
            camera.transform.SetPositionAndRotation(station.transform.position, station.transform.rotation);
            // The fitted field of view and the HUD follow the window's size.
            Assert.Equal(AdjustFOVForResolution.FieldOfViewFor(Screen.width, Screen.height), camera.fieldOfView, 3);
            return ScreenBounds.OfSphere(camera, centre, radius);
        }

        public void Dispose() => host.Dispose();
    }
}
