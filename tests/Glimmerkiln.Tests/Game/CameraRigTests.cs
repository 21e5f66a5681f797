/*
 * Tests the camera's moves between workshop stations by building a scene with a
 * CamTransitionController and seven markers, then stepping it with fixed frame times. The Rig
 * helper builds that scene and leaves the controller in a static field for the test to use. Moves
 * last half a second or a second and the frame times are binary fractions, so most progress values
 * and positions can be compared exactly. The tests also follow what becomes of a pending callback
 * when a move is repeated, replaced or dropped.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;

namespace Glimmerkiln.Tests.Game;

[Collection("Scene")]
public class CameraRigTests
{
    /// <summary>
    /// Assigned by the callback in Rig, so it is valid once Rig has returned and refers to the most
    /// recently built scene.
    /// </summary>
    private static CamTransitionController rig = null!;

    private static TestHost Rig(Vector3 start)
    {
        return new TestHost(scene =>
        {
            WorkshopBuilder.ResetClassState();
            // Position and angle both grow with x, so no two stations look alike. Shovel has angle
            // 0, which means a camera put there with its default rotation already matches it.
            GameObject Station(string name, float x) =>
                SceneKit.Marker(scene, name, new Vector3(x, 1, -2), MathUtil.AngleAxis(x * 10, Vector3.UnitY));
            var cam = new GameObject(scene, "Camera");
            cam.transform.position = start;
            rig = cam.AddComponent<CamTransitionController>();
            rig.shovelPos = Station("Shovel", 0);
            rig.colorPos = Station("Color", 1);
            rig.blowPos = Station("Blow", 2);
            rig.shapePos = Station("Shape", 3);
            rig.curePos = Station("Cure", 4);
            rig.showOffPos = Station("ShowOff", 5);
            rig.storePos = Station("Store", 6);
        });
    }

    [Fact]
    public void A_camera_at_a_marker_reports_its_station_and_elsewhere_Unknown()
    {
        using (Rig(new Vector3(2, 1, -2)))
            Assert.Equal(CamPosition.Unknown, rig.currentPosition); // the rotation differs
        using (var host = Rig(new Vector3(0, 1, -2)))
        {
            Assert.Equal(CamPosition.Shovel, rig.currentPosition);
            // A shift of 0.001 is already enough to leave the station; there is no snapping to a
            // nearby marker.
            rig.transform.position += new Vector3(0.001f, 0, 0);
            Assert.Equal(CamPosition.Unknown, rig.GetCurrentPos());
        }
    }

    [Fact]
    public void A_half_second_move_at_eighth_second_frames_lands_exactly_on_the_fourth_frame_and_calls_back_once()
    {
        using var host = Rig(new Vector3(0, 1, -2));
        int calls = 0;
        rig.Transition(CamPosition.Cure, 0.5f, () => calls++);

        var progress = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            host.Step(0.125f);
            progress.Add(CamTransitionController.transitionProgress);
        }

        // Each frame adds 0.125 / 0.5 = 0.25, so the move lands on the fourth frame; the last two
        // frames show that progress stays at 1 and the callback is not repeated.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f }, progress);
        Assert.Equal(1, calls);
        Assert.Equal(rig.curePos.transform.position, rig.transform.position);
        Assert.Equal(rig.curePos.transform.rotation, rig.transform.rotation);
        Assert.Equal(CamPosition.Cure, rig.currentPosition);
        Assert.False(CamTransitionController.transitioning);
    }

    [Fact]
    public void A_repeated_request_for_the_same_station_keeps_the_earlier_callback()
    {
        using var host = Rig(new Vector3(0, 1, -2));
        var called = new List<string>();
        rig.Transition(CamPosition.Blow, 0.5f, () => called.Add("first"));
        host.Step(0.125f);
        rig.Transition(CamPosition.Blow, 0.5f, () => called.Add("second"));
        // The second request neither restarts the move nor replaces its callback: progress is
        // still that of the first frame.
        Assert.Equal(0.25f, CamTransitionController.transitionProgress);

        host.Step(5, 0.125f);
        Assert.Equal(new[] { "first" }, called);

        // Long after, the same station is still "the last move's target": nothing moves.
        rig.Transition(CamPosition.Blow, 0.5f, () => called.Add("third"));
        host.Step(5, 0.125f);
        Assert.Equal(new[] { "first" }, called);
    }

    [Fact]
    public void The_short_form_during_a_move_keeps_the_pending_callback_for_the_new_move()
    {
        using var host = Rig(new Vector3(0, 1, -2));
        int calls = 0;
        rig.Transition(CamPosition.Blow, 0.5f, () => calls++);
        host.Step(0.125f);
        // The new move starts its own half second, so three frames are not enough and the callback
        // given for Blow runs on the fourth, at Store.
        rig.Transition(CamPosition.Store, 0.5f);
        host.Step(3, 0.125f);
        Assert.Equal(0, calls);
        host.Step(0.125f);
        Assert.Equal(1, calls);
        Assert.Equal(CamPosition.Store, rig.currentPosition);
    }

    [Fact]
    public void A_move_from_no_station_starts_at_a_temporary_marker_that_goes_at_the_end()
    {
        var start = new Vector3(9, 9, 9);
        using var host = Rig(start);
        Assert.Equal(CamPosition.Unknown, rig.currentPosition);

        rig.Transition(CamPosition.Color, 1f);
        var temp = Assert.Single(rig.tempTransList);
        Assert.Equal("CamPos", temp.name);
        // The move needs an object as its starting point; with no station there, a marker at the
        // camera's position fills that role.
        Assert.Same(temp, rig.currentTransition[0]);

        host.Step(0.5f);
        // Half of the one-second move has passed, and the position is the plain linear midpoint.
        Assert.Equal(Vector3.Lerp(start, rig.colorPos.transform.position, 0.5f), rig.transform.position);
        host.Step(0.5f);
        Assert.Empty(rig.tempTransList);
        // The list is already empty when the camera lands, but the marker's destruction is checked
        // after one further short frame.
        host.Step(0.01f);
        Assert.True(temp.isDestroyed);
        Assert.Null(host.Scene.Find("CamPos"));
    }

    [Fact]
    public void A_snap_drops_the_move_and_its_callback()
    {
        using var host = Rig(new Vector3(9, 9, 9));
        int calls = 0;
        rig.Transition(CamPosition.Shape, 0.5f, () => calls++);
        host.Step(0.125f);
        rig.SnapToPosition(CamPosition.Shovel);
        // Eight frames make a full second, twice the length of the dropped move, so a callback
        // still pending would have run by now.
        host.Step(8, 0.125f);
        Assert.Equal(0, calls);
        Assert.Equal(CamPosition.Shovel, rig.currentPosition);
        Assert.Equal(0f, CamTransitionController.transitionProgress);
        Assert.Empty(rig.tempTransList);
    }
}
