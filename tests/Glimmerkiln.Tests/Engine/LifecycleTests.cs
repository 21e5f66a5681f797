/*
 * Runs small components through a TestHost and checks which callbacks they get, in what order, and
 * what happens when one throws. Single writes its callbacks to the shared Calls list, Faulty
 * throws in the one callback it is told to, and Counter shows whether the other objects still get
 * their frames. Calls and Single.instance are static and outlive a test, so the tests that use
 * Single clear both before building a scene.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static list and instance
/// below depend on.
/// </summary>
[Collection("Scene")]
public sealed class LifecycleTests
{
    private static readonly List<string> Calls = new();

    // First one wins, as every singleton of the game does it.
    private sealed class Single : Component
    {
        public static Single? instance;

        protected internal override void Awake()
        {
            // Logged before the check, so a copy that is turned away still leaves its Awake in the
            // list.
            Calls.Add("Awake " + gameObject.name);
            // The return keeps the refused copy from going on to overwrite instance with itself.
            if (instance != null && instance != this) { Destroy(gameObject); return; }
            instance = this;
        }

        protected internal override void Start() => Calls.Add("Start " + gameObject.name);
        protected internal override void Update() => Calls.Add("Update " + gameObject.name);
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate " + gameObject.name);
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"Pause({paused}) " + gameObject.name);
        protected internal override void OnApplicationQuit() => Calls.Add("Quit " + gameObject.name);

        protected internal override void OnDestroy()
        {
            Calls.Add("OnDestroy " + gameObject.name);
            // Only the holder gives up the place; without the check, the second copy's end would
            // clear the first one's instance.
            if (instance == this) instance = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_copy_destroyed_in_its_awake_never_starts_nor_sees_a_frame(bool createdAfterStart)
    {
        Calls.Clear();
        // An instance left from an earlier test would make First the late copy, destroyed in its
        // own Awake.
        Single.instance = null;
        using var host = new TestHost(_ =>
        {
            new GameObject("First").AddComponent<Single>();
            if (!createdAfterStart) new GameObject("Second").AddComponent<Single>();
        });
        // The two cases differ in when the second copy arrives: while the scene is being built, or
        // after a frame has run.
        if (createdAfterStart)
        {
            host.Step();
            new GameObject("Second").AddComponent<Single>();
        }

        host.Pause();
        host.Resume();
        host.Step(0.02f);
        host.Step(0.02f);
        host.Scene.Quit();

        // The exact list is the point: pausing, frames and quitting follow, yet the destroyed copy
        // hears none of them.
        Assert.Equal(["Awake Second", "OnDestroy Second"], Calls.Where(c => c.EndsWith(" Second")));
        Assert.Equal("First", Single.instance!.gameObject.name);
        Assert.Contains("Start First", Calls);
        Assert.Contains("Pause(True) First", Calls);
        Assert.Contains("Quit First", Calls);
        Assert.Null(host.Scene.Find("Second"));
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Empty matches no callback, so nothing throws until a test names one.
        /// </summary>
        public string failIn = "";
        public int attempts;

        protected internal override void Start() => Fail("Start");
        protected internal override void Update() => Fail("Update");
        protected internal override void FixedUpdate() => Fail("FixedUpdate");
        protected internal override void OnApplicationPause(bool paused) => Fail("OnApplicationPause");

        /// <summary>
        /// Public so that the timer, the click and the animation event can fail through it as well.
        /// Attempts are counted before the throw, so failed calls are included.
        /// </summary>
        public void Fail(string callback)
        {
            if (callback != failIn) return;
            attempts++;
            throw new InvalidOperationException("the kiln cracked in " + callback);
        }
    }

    private sealed class Counter : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// The flag says whether the callback comes round again after failing. Start and the single
    /// click are tried once; OnApplicationPause is called for the pause and again for the resume,
    /// so it fails twice.
    /// </summary>
    [Theory]
    [InlineData("Start", false)]
    [InlineData("Update", true)]
    [InlineData("FixedUpdate", true)]
    [InlineData("OnApplicationPause", true)]
    [InlineData("timer", true)]
    [InlineData("click", false)]
    [InlineData("animation event", true)]
    public void A_failing_callback_is_logged_with_its_stack_and_the_game_goes_on(string failIn, bool repeats)
    {
        Faulty faulty = null!;
        Counter counter = null!;
        UIButton button = null!;
        using var host = new TestHost(_ =>
        {
            faulty = new GameObject("Faulty").AddComponent<Faulty>();
            faulty.failIn = failIn;
            faulty.InvokeRepeating(() => faulty.Fail("timer"), 0.1f, 0.1f);

            var animator = faulty.gameObject.AddComponent<Animator>();
            // The clip loops every 0.25 seconds with its event at 0.1, so it fires near 0.1, 0.35,
            // 0.6 and so on, more than once in the time the test runs.
            var clip = new AnimationClip("Loop", 0.25f, loop: true);
            clip.AddEvent(new AnimationEvent(0.1f, () => faulty.Fail("animation event"), "tick"));
            animator.clips.Add(clip);
            animator.Play(0);

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var buttonObject = new GameObject("Button");
            buttonObject.transform.SetParent(canvas.transform, false);
            buttonObject.AddComponent<RectTransform>().sizeDelta = new(300, 200);
            button = buttonObject.AddComponent<UIButton>();
            button.Clicked += () => faulty.Fail("click");

            counter = new GameObject("Counter").AddComponent<Counter>();
        });

        host.Pause();
        host.Resume();
        host.Click(button);
        host.Step(60);

        // Step(60) accounts for 60 updates and the calls before it for the other two. A failure
        // that cut a frame short would lower the count.
        Assert.Equal(62, counter.updates);
        Assert.True(host.Scene.gameTime > 1f);
        Assert.True(repeats ? faulty.attempts > 1 : faulty.attempts == 1, $"{failIn} was tried {faulty.attempts} times");
        // Single holds even where the callback failed many times: the repeated failure is logged
        // once.
        var warning = Assert.Single(Log.recent, w => w.Contains("the kiln cracked in " + failIn));
        Assert.Contains("Faulty", warning);
        Assert.Contains("\n", warning);
        // The text after the first line break is the stack, which must name the method that threw.
        Assert.Contains(nameof(Faulty.Fail), warning.Split('\n', 2)[1]);
    }

    [Fact]
    public void A_paused_scene_stands_still_until_its_last_reason_ends_and_hears_one_pause_and_one_resume()
    {
        Calls.Clear();
        Single.instance = null;
        Counter counter = null!;
        int timerCalls = 0;
        using var host = new TestHost(_ =>
        {
            var single = new GameObject("Only").AddComponent<Single>();
            single.InvokeRepeating(() => timerCalls++, 0.05f, 0.05f);
            counter = new GameObject("Counter").AddComponent<Counter>();
        });
        host.Step(0.1f);
        int updates = counter.updates, timers = timerCalls;
        float time = host.Scene.gameTime;
        // Start and the first frame's calls are dropped, so the lists below hold only what comes
        // from the pause on.
        Calls.Clear();

        // Two reasons overlap here: the player's, then the host's. Resume ends only the host's, so
        // the second 30 steps must stand still like the first.
        host.Scene.SetPaused(PauseReason.Player, true);
        host.Pause();
        host.Step(30, 0.1f);
        host.Resume();
        host.Step(30, 0.1f);

        Assert.Equal((updates, timers, time), (counter.updates, timerCalls, host.Scene.gameTime));
        Assert.Equal(0, Time.deltaTime);
        Assert.True(host.Scene.paused);
        // The second reason arrives while the scene is already paused and the first resume leaves
        // one standing, so neither is announced.
        Assert.Equal(["Pause(True) Only"], Calls);

        host.Scene.SetPaused(PauseReason.Player, false);
        host.Step(0.1f);

        Assert.False(host.Scene.paused);
        // The resume is heard before the first update. FixedUpdate is left out because how often
        // it runs depends on the fixed step, not on the pause.
        Assert.Equal(["Pause(True) Only", "Pause(False) Only", "Update Only"], Calls.Where(c => !c.StartsWith("FixedUpdate")));
        Assert.Equal(updates + 1, counter.updates);
        // Compared to five decimals, as float sums carry rounding. Only the one 0.1 second step
        // counts, not the 6 seconds stepped through while paused.
        Assert.Equal(time + 0.1f, host.Scene.gameTime, 5);
    }
}
