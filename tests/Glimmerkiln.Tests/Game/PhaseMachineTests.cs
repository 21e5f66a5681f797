/*
 * Checks the phases, camera moves, hints, stage events and save tick of the game by running it in
 * a test host, frame by frame. Two tests look at the start, on a fresh install and with a save.
 * Two more let PlayRounds drive the autoplayer through two rounds; it returns one RoundLog per
 * round, whose moves are compared with RoundMoves and whose texts with TutorialHints. The last
 * steps the clock across the five-second save ticks. Master, CamTransitionController and
 * AnalyticsOutbox hold static state, so each test starts a game of its own and disposes the host.
 */
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Round;
using Glimmerkiln.Workshop;
using SaveManager;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Game;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static state read and set
/// here depends on.
/// </summary>
[Collection("Scene")]
public class PhaseMachineTests
{
    // A frame time that adds up exactly, so a move of 0.5 s takes exactly 32 frames.
    private const float Frame = 1 / 64f;
    /// <summary>
    /// The two shape hints stay out of TutorialHints because the Shape phase changes from one to
    /// the other after 10 s of started shaping, while each phase in that table keeps one text
    /// throughout.
    /// </summary>
    private const string ShapeHint = "Hold & Drag to shape the glass and match the outline!";
    private const string LateShapeHint = "Stop holding down for a few seconds or tap \"Next\" to continue.";

    private static readonly Dictionary<Phase, string> TutorialHints = new()
    {
        [Phase.Shovel] = "Tap & Hold to shovel sand into the furnace!",
        [Phase.Color] = "Hold & Drag to gather color! Some are more valuable than others!",
        [Phase.Blow] = "Tap & Hold to inflate! Try to match the dotted circle!",
        [Phase.Cure] = "Hold & Drag to torch and cure the sculpture!",
    };

    // Every camera move of a round: the phase while it runs, where it goes, how long, the phase it leads to and
    // the stage events sent when it arrives.
    private static readonly (Phase during, CamPosition station, float seconds, Phase after, string[] events)[] RoundMoves =
    [
        (Phase.Shovel, CamPosition.Shovel, 0.5f, Phase.Shovel, ["Stage Complete:Store", "Stage Started:Shovel"]),
        (Phase.ShovelToColor, CamPosition.Color, 0.5f, Phase.Color, ["Stage Complete:Shovel", "Stage Started:Color"]),
        (Phase.ColorToBlow, CamPosition.Blow, 0.5f, Phase.Blow, ["Stage Complete:Color", "Stage Started:Blow"]),
        (Phase.Transition, CamPosition.Shape, 0.5f, Phase.Shape, ["Stage Complete:Blow", "Stage Started:Shape"]),
        (Phase.ShapeToCure, CamPosition.Cure, 0.5f, Phase.Cure, ["Stage Complete:Shape", "Stage Started:Cure"]),
        (Phase.CureToShowOff, CamPosition.ShowOff, 1.0f, Phase.ShowOff, ["Stage Complete:Cure"]),
        (Phase.ShowOffToStore, CamPosition.Store, 1.0f, Phase.Store, ["Stage Started:Store"]),
    ];

    /// <summary>
    /// The query is lazy and reads the outbox anew at each enumeration, so a caller that needs a
    /// fixed list copies it. The prefix leaves out other events, such as Level Achieved.
    /// </summary>
    private static IEnumerable<AnalyticsEvent> StageEvents() =>
        AnalyticsOutbox.Recorded.Where(e => e.eventName.StartsWith("Stage ", StringComparison.Ordinal));

    /// <summary>
    /// Gives the form used in RoundMoves, such as "Stage Started:Shovel"; an event without a Name
    /// parameter throws here.
    /// </summary>
    private static string Describe(AnalyticsEvent e) => $"{e.eventName}:{e.parameters["Name"]}";

    [Fact]
    public void A_fresh_install_starts_the_tutorial_round_at_once_and_sends_its_stage_events_on_arrival()
    {
        var (host, w) = Games.Start();
        using var _ = host;

        Assert.True(Master.Tutorial);
        Assert.Equal(Phase.Shovel, w.stage.currentPhase);
        Assert.False(w.hud.startBlowButton.gameObject.activeSelf);
        Assert.True(CamTransitionController.transitioning);
        // The last entry of currentTransition is where the move ends, compared by reference with
        // the rig's own station.
        Assert.Same(w.rig.shovelPos, w.rig.currentTransition[^1]);
        Assert.Equal(0.5f, w.rig.curTransitionTime);

        // The shovel already answers while the camera is still on its way.
        host.Hold();
        host.Step(Frame);
        Assert.True(w.shovel.shovelAndSandAnim.GetBool(ToolsBuilder.ShovelParameter));
        Assert.True(CamTransitionController.transitioning);
        Assert.True(w.shelves.gameObject.activeSelf);
        Assert.Empty(StageEvents());

        // Frame counts the step already made above: 1 + 31 frames of 1/64 s give exactly 0.5, so
        // the next line can compare without a tolerance.
        float took = Frame + host.StepUntil(() => !CamTransitionController.transitioning, 1, "the camera at the shovel", Frame);
        Assert.Equal(0.5f, took);
        Assert.Equal(CamPosition.Shovel, w.rig.currentPosition);
        Assert.Equal(Phase.Shovel, w.stage.currentPhase);
        Assert.False(w.shelves.gameObject.activeSelf);

        var events = StageEvents().ToList();
        Assert.Equal(["Stage Complete:Store", "Stage Started:Shovel"], events.Select(Describe));
        Assert.All(events, e => Assert.Equal(1f, e.valueToSum));
        Assert.All(events, e => Assert.Equal("Name", Assert.Single(e.parameters).Key));
        // Two events sharing one dictionary would both show whichever name was written last.
        Assert.NotSame(events[0].parameters, events[1].parameters);
    }

    [Fact]
    public void With_a_save_the_game_waits_at_the_shelves_doing_nothing_until_the_start_button()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The path has to be set before the save is written, so that the file lands in the
            // directory Games.Start is given next.
            Paths.Use(dir);
            DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Games.Noon, 10, 3, new List<Sculpture>()));
            var (host, w) = Games.Start(dataDir: dir);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its directory.
            using var _ = host;

            Assert.True(Master.SaveLoaded);
            Assert.False(Master.Tutorial);
            Assert.Equal(Phase.Store, w.stage.currentPhase);
            Assert.True(w.hud.startBlowButton.gameObject.activeSelf);
            Assert.Same(w.rig.storePos, w.rig.currentTransition[^1]);
            Assert.Equal(0.5f, w.rig.curTransitionTime);

            // Holding the pointer away from the button: nothing of the round runs.
            var ballScale = w.ball.transform.localScale;
            host.Hold();
            // 32 frames of 1/64 s cover the 0.5 s move to the shelves; the 90 frames further down,
            // about 1.4 s, show that the game still waits once the camera has arrived.
            host.Step(32, Frame);
            Assert.Equal(CamPosition.Store, w.rig.currentPosition);
            Assert.False(CamTransitionController.transitioning);
            host.Step(90, Frame);
            Assert.Equal(Phase.Store, w.stage.currentPhase);
            Assert.False(w.shovel.shovelAndSandAnim.GetBool(ToolsBuilder.ShovelParameter));
            Assert.Equal(0, w.shovel.shovelAndSandAnim.currentClipIndex);
            Assert.Equal(0f, w.stage.sandProgress);
            Assert.Equal(ballScale, w.ball.transform.localScale);
            Assert.Empty(StageEvents());
            // The hold ends and a frame passes, so that the click on the button begins with the
            // pointer up.
            host.Release();
            host.Step(Frame);

            host.Click(w.hud.startBlowButton);
            Assert.Equal(Phase.Shovel, w.stage.currentPhase);
            Assert.False(w.hud.startBlowButton.gameObject.activeSelf);
            Assert.Same(w.rig.shovelPos, w.rig.currentTransition[^1]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>What a played round looked like, frame by frame.</summary>
    private sealed class RoundLog
    {
        /// <summary>
        /// Laid out as RoundMoves with one addition: seconds is the duration the rig was given,
        /// took the time measured by counting frames.
        /// </summary>
        public readonly List<(Phase during, CamPosition station, float seconds, float took, Phase after, string[] events)> moves = new();
        /// <summary>
        /// Collected rather than asserted inside the frame callback, so the rounds play to their
        /// end and a failing test lists every mismatch of the round.
        /// </summary>
        public readonly List<string> faults = new();
        /// <summary>
        /// Each different text is kept once per phase, so equality with a one-element list proves
        /// that no other text stood there at the end of a frame.
        /// </summary>
        public readonly Dictionary<Phase, HashSet<string>> texts = new();
        public int forceNextShown;
        public float longestStartedShaping;
    }

    // Plays rounds with the autoplayer and notes every camera move, the label in every phase and the
    // force-next button, checking frame by frame what a frame's start says should follow.
    private static List<RoundLog> PlayRounds(TestHost host, WorkshopScene w, int rounds)
    {
        var player = new Autoplayer(w);
        var logs = new List<RoundLog>();
        var stage = w.stage;
        var rig = w.rig;
        float time = 0, moveStart = 0;
        int eventsSeen = 0;
        // The end point of the move being timed, or null while none is open.
        GameObject? target = null;
        Phase during = Phase.Store;
        bool buttonWasShown = false;

        void Open()
        {
            // An unchanged end point means the move is already open. Arrival resets target to
            // null, so the next round's move to the same station opens again.
            if (!CamTransitionController.transitioning || rig.currentTransition[^1] == target) return;
            target = rig.currentTransition[^1];
            during = stage.currentPhase;
            moveStart = time;
        }
        // A fresh install is in Shovel with the camera moving before the first frame, so its log
        // and its first move are opened here. The frame callback reads logs[^1] and needs that log
        // to exist.
        if (stage.currentPhase == Phase.Shovel) logs.Add(new RoundLog());
        Open();

        bool wasShape = false, started = false, dueButton = false;
        float sinceStarted = 0;
        RoundPlay.Autoplay(host, player, () =>
        {
            // Sampled before the frame runs and compared after it, because the frame itself
            // advances the shaping time and may change the phase.
            wasShape = stage.currentPhase == Phase.Shape;
            started = stage.shapeStarted;
            sinceStarted = stage.shapeTimeSinceStarted;
            dueButton = wasShape && started && sinceStarted >= 10 && !stage.shapeButtonShown;
            // Ends only when the last round's sculpture is stored and the game is back in Store,
            // so that the final move is logged too.
            if (stage.currentPhase == Phase.Store && player.RoundsStored == logs.Count && logs.Count == rounds) return true;
            return false;
        }, 900, $"{rounds} rounds", Frame, () =>
        {
            time += Frame;
            // A new round is one that reaches Shovel with all logged rounds stored. In round two,
            // 1 log and 1 stored round add a log; the next frame has 2 against 1 and adds none.
            if (stage.currentPhase == Phase.Shovel && (logs.Count == 0 || logs.Count == player.RoundsStored)) logs.Add(new RoundLog());
            var log = logs[^1];

            if (target != null && !CamTransitionController.transitioning)
            {
                // Takes all stage events since the previous arrival, so one sent at the wrong
                // moment between two moves turns up as an extra entry and fails the comparison.
                var events = StageEvents().Skip(eventsSeen).Select(Describe).ToArray();
                eventsSeen += events.Length;
                log.moves.Add((during, RoundPlay.StationOf(rig, target), rig.curTransitionTime, time - moveStart, stage.currentPhase, events));
                target = null;
            }
            else if (target != null && stage.currentPhase != during)
            {
                log.faults.Add($"phase {stage.currentPhase} during the move of {during}");
            }
            // Runs after the arrival check, which still needs the old target, start time and
            // phase.
            Open();

            if (!log.texts.TryGetValue(stage.currentPhase, out var seen)) log.texts[stage.currentPhase] = seen = new HashSet<string>();
            seen.Add(w.hud.roundEndTutorialText.text);

            // The frame must both start and end in Shape; otherwise the label may already belong
            // to the next phase.
            if (wasShape && stage.currentPhase == Phase.Shape)
            {
                string want = started && sinceStarted >= 10 ? LateShapeHint : ShapeHint;
                if (Master.Tutorial && w.hud.roundEndTutorialText.text != want)
                    log.faults.Add($"shape hint '{w.hud.roundEndTutorialText.text}' after {sinceStarted} s of started shaping");
                if (dueButton && !w.hud.shapeForceNextButton.gameObject.activeSelf)
                    log.faults.Add($"no force-next button after {sinceStarted} s of started shaping");
            }
            if (stage.currentPhase == Phase.Shape) log.longestStartedShaping = MathF.Max(log.longestStartedShaping, stage.shapeTimeSinceStarted);

            bool shown = w.hud.shapeForceNextButton.gameObject.activeSelf;
            // Counts changes from hidden to shown, not frames, so a button that stays up counts
            // once.
            if (shown && !buttonWasShown) log.forceNextShown++;
            buttonWasShown = shown;
        });
        return logs;
    }

    [Fact]
    public void Every_round_makes_the_same_camera_moves_in_order_and_sends_each_stage_event_on_arrival()
    {
        var (host, w) = Games.Start();
        using var _ = host;

        var logs = PlayRounds(host, w, 2);

        Assert.Equal(2, logs.Count);
        foreach (var log in logs)
        {
            Assert.Empty(log.faults);
            Assert.Equal(RoundMoves.Length, log.moves.Count);
            for (int i = 0; i < RoundMoves.Length; i++)
            {
                var want = RoundMoves[i];
                var got = log.moves[i];
                // The events are compared separately below, since a tuple would compare the two
                // arrays by reference.
                Assert.Equal((want.during, want.station, want.seconds, want.after), (got.during, got.station, got.seconds, got.after));
                // A move the start button asks for begins in the frame of the click, the others in the next.
                Assert.InRange(got.took, want.seconds - Frame, want.seconds);
                Assert.Equal(want.events, got.events);
            }
        }
        Assert.Equal(2, w.shelves.sculptures.Count);
        Assert.Equal(3, w.master.level);
        // The cast unboxes, so it also demands that the level is recorded as a long; an int would
        // throw.
        Assert.Equal([2L, 3L], AnalyticsOutbox.Recorded.Where(e => e.eventName == "Level Achieved").Select(e => (long)e.parameters["Level"]));
        Assert.True(w.hud.startBlowButton.gameObject.activeSelf);

        // Counts dictionaries by identity, so two with equal contents still count as two and only
        // a reused one lowers the number.
        var maps = StageEvents().Select(e => e.parameters).ToList();
        Assert.Equal(maps.Count, maps.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void Hints_show_in_the_tutorial_round_only_and_Success_and_the_force_next_button_in_every_round()
    {
        var (host, w) = Games.Start();
        using var _ = host;

        var logs = PlayRounds(host, w, 2);
        var (tutorial, second) = (logs[0], logs[1]);

        Assert.Empty(tutorial.faults);
        foreach (var (phase, hint) in TutorialHints)
            Assert.Equal([hint], tutorial.texts[phase]);
        Assert.Contains(ShapeHint, tutorial.texts[Phase.Shape]);
        // Checks both directions: the late hint appears if started shaping reached 10 s, and does
        // not appear if it stayed below.
        Assert.Equal(tutorial.longestStartedShaping >= 10, tutorial.texts[Phase.Shape].Contains(LateShapeHint));
        // A camera move keeps the hint of the phase before it.
        Assert.Equal(tutorial.texts[Phase.Shovel], tutorial.texts[Phase.ShovelToColor]);
        Assert.Equal(tutorial.texts[Phase.Blow], tutorial.texts[Phase.Transition]);

        Assert.Empty(second.faults);
        foreach (var phase in new[] { Phase.Shovel, Phase.Color, Phase.Blow, Phase.Shape, Phase.Cure })
            Assert.Equal([""], second.texts[phase]);

        foreach (var log in logs)
        {
            Assert.Equal(["Success!"], log.texts[Phase.ShowOff]);
            // The frames spent at the shelves belong to the round just ended, as the next log
            // begins only at Shovel.
            Assert.Equal([""], log.texts[Phase.Store]);
            Assert.True(log.longestStartedShaping >= 10, "the autoplayer shapes long enough for the force-next button");
            Assert.Equal(1, log.forceNextShown);
        }
        Assert.False(w.hud.shapeForceNextButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_save_tick_writes_every_five_seconds_unless_skipped_once_or_suspended()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        const float dt = 0.1f;
        var writes = new List<(float time, DateTime stamp)>();
        float time = 0;
        DateTime? last = null;
        // The argument is a point on the test's running clock, not a duration. The 1e-3 margin
        // keeps the rounding of repeated 0.1 steps from adding a frame.
        void Run(float until)
        {
            while (time < until - 1e-3f)
            {
                host.Step(dt);
                time += dt;
                // A write is noticed by a changed timestamp in the file; before the first save
                // there is no stamp and nothing is added.
                var stamp = DataSerialization.BinaryLoad(Master.saveFileName, false)?.timestamp;
                if (stamp != null && stamp != last) writes.Add((time, stamp.Value));
                last = stamp;
            }
        }

        // A fresh install saves nothing while saving is suspended.
        Assert.True(Master.SuspendSave);
        Run(6);
        Assert.Empty(writes);

        Master.SuspendSave = false;
        // The tick at 5 s fell under the suspension; the one at 10 s uses up this skip and clears
        // the flag, leaving those at 15 and 20 s to write.
        Master.SkipNextSave = true;
        Run(11);
        Assert.Empty(writes);
        Assert.False(Master.SkipNextSave);

        Run(22);
        // Covers the ticks at 25 and 30 s, so the count stays at 2.
        Master.SuspendSave = true;
        Run(31);

        Assert.Equal(2, writes.Count);
        // The tick may fall one frame late, as the summed 0.1 steps can end just short of 15.
        Assert.InRange(writes[0].time, 15 - 1e-3f, 15 + dt + 1e-3f);
        Assert.InRange(writes[1].time, 20 - 1e-3f, 20 + dt + 1e-3f);
        Assert.Equal(5, (writes[1].stamp - writes[0].stamp).TotalSeconds, 3);
        Assert.Equal(Games.Noon.AddSeconds(writes[0].time), writes[0].stamp, TimeSpan.FromMilliseconds(1));
        Assert.True(File.Exists(DataSerialization.GetPathForFileName(Master.saveFileName)));
        Assert.Equal(w.master.level, DataSerialization.BinaryLoad(Master.saveFileName, false)!.level);
    }
}
