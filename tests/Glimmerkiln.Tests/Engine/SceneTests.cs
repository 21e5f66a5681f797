/*
 * Drives the engine's lifecycle, destruction, template copying and pointer input through small
 * scenes built inside a TestHost. A test hands the host a set-up callback, then advances frames
 * with Step, changing objects in between. The lifecycle tests compare lines that Recorder
 * components append to one shared static log, so they clear it before building a scene and again
 * before the frames whose lines they check. The copying test relies on Holder fields that refer
 * inside and outside the template, and the input test counts taps and button clicks after
 * simulated pointer moves.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class SceneTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so lines from different objects land in one list in call order, which is what
        /// lets a test compare order across objects. It outlives a test, so a scene built without
        /// clearing it first would see older lines.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Runs after the Update line is logged, so whatever the callback does, such as destroying
        /// another object, comes later than that line.
        /// </summary>
        public Action<Recorder>? onUpdate;

        protected internal override void Awake() => Log.Add("Awake " + gameObject.name);
        protected internal override void Start() => Log.Add("Start " + gameObject.name);
        protected internal override void Update()
        {
            Log.Add("Update " + gameObject.name);
            onUpdate?.Invoke(this);
        }
        protected internal override void OnDestroy() => Log.Add("OnDestroy " + gameObject.name);
    }

    [Fact]
    public void A_component_made_with_its_settings_wakes_and_starts_like_one_added_bare_and_belongs_to_one_object_only()
    {
        Recorder.Log.Clear();
        var made = new Recorder();
        using var host = new TestHost(scene =>
        {
            var first = new GameObject(scene, "First");
            Assert.Same(made, first.AddComponent(made));
            // The component already belongs to First, so a second owner must be refused. The
            // expected log below also shows that the failed attempt adds no Awake, Start or Update
            // for Second.
            Assert.Throws<InvalidOperationException>(() => new GameObject(scene, "Second").AddComponent(made));
        });
        host.Step(0.02f);

        Assert.Equal(["Awake First", "Start First", "Update First"], Recorder.Log);
        Assert.Same(made, host.Scene.Find("First")!.GetComponent<Recorder>());
    }

    [Fact]
    public void Every_awake_runs_before_any_start_and_a_later_object_starts_before_its_first_update()
    {
        Recorder.Log.Clear();
        GameObject late = null!;
        using var host = new TestHost(_ =>
        {
            new GameObject("A").AddComponent<Recorder>();
            var b = new GameObject("B");
            b.AddComponent<Recorder>();
            late = new GameObject("Late");
            // Late is switched off before it gets its component, so its Awake is held back and the
            // first expected list has no line for it.
            late.SetActive(false);
            late.AddComponent<Recorder>();
            new GameObject("C").AddComponent<Recorder>();
        });

        // No Step has run yet: building the host already performs the Awake and Start passes, and
        // leaves Update to the first frame.
        Assert.Equal(["Awake A", "Awake B", "Awake C", "Start A", "Start B", "Start C"], Recorder.Log);

        Recorder.Log.Clear();
        late.SetActive(true);
        // Activation wakes the component at once, inside SetActive, while Start waits for the next
        // frame.
        Assert.Equal(["Awake Late"], Recorder.Log);
        Recorder.Log.Clear();
        host.Step();
        // Late starts ahead of the frame's updates, yet updates between B and C: its place follows
        // the order of creation, not the moment it was activated.
        Assert.Equal(["Start Late", "Update A", "Update B", "Update Late", "Update C"], Recorder.Log);
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("its parent shown")]
    [InlineData("enabled")]
    [InlineData("moved under a shown parent")]
    public void A_component_that_could_not_start_starts_in_the_frame_after_it_can(string change)
    {
        Recorder.Log.Clear();
        GameObject waiting = null!, hiddenParent = null!, shownParent = null!;
        Recorder recorder = null!;
        using var host = new TestHost(_ =>
        {
            hiddenParent = new GameObject("HiddenParent");
            shownParent = new GameObject("ShownParent");
            waiting = new GameObject("Waiting");
            recorder = waiting.AddComponent<Recorder>();
            // The object or component is switched off after the recorder is added but still within
            // set-up, before the Start pass, so Start must be held back even though the recorder
            // began on an active object.
            if (change == "shown") waiting.SetActive(false);
            if (change == "enabled") recorder.enabled = false;
            if (change is "its parent shown" or "moved under a shown parent")
            {
                // Here the waiting object's own active flag stays on and the hidden parent alone
                // keeps it from starting.
                waiting.transform.SetParent(hiddenParent.transform);
                hiddenParent.SetActive(false);
            }
        });
        host.Step();
        host.Step();
        // Two frames pass first, so a Start that was merely a frame late would be caught here.
        Assert.DoesNotContain("Start Waiting", Recorder.Log);

        switch (change)
        {
            case "shown": waiting.SetActive(true); break;
            case "its parent shown": hiddenParent.SetActive(true); break;
            case "enabled": recorder.enabled = true; break;
            // Covers the case of moving under a shown parent. The old parent stays hidden, so the
            // change of parent is what makes the object active.
            default: waiting.transform.SetParent(shownParent.transform); break;
        }
        // Cleared after the change, so the list compared next holds what the following frame logs
        // and nothing the change itself may have logged.
        Recorder.Log.Clear();
        host.Step();
        Assert.Equal(["Start Waiting", "Update Waiting"], Recorder.Log.Where(l => l.EndsWith(" Waiting")));
    }

    [Fact]
    public void Destroyed_object_leaves_the_lifecycle_at_once_but_stays_in_the_scene_until_the_frame_ends()
    {
        Recorder.Log.Clear();
        GameObject victim = null!;
        bool seenDuringFrame = false;
        using var host = new TestHost(scene =>
        {
            // Killer is created before Victim and therefore updates before it. Destroying Victim
            // in the second frame must then suppress Victim's update in that same frame.
            new GameObject("Killer").AddComponent<Recorder>().onUpdate = r =>
            {
                if (Time.frameCount == 2) Component.Destroy(victim);
            };
            victim = new GameObject("Victim");
            victim.AddComponent<Recorder>();
            new GameObject("Child").transform.SetParent(victim.transform);
            // Witness is created after Victim, so it looks at the scene later in the frame than
            // the destruction: Victim can still be found, is marked as pending, and is not yet
            // destroyed.
            new GameObject("Witness").AddComponent<Recorder>().onUpdate = r =>
            {
                if (Time.frameCount == 2) seenDuringFrame = scene.Find("Victim") != null && victim.isDestroyPending && !victim.isDestroyed;
            };
        });

        host.Step();
        // Drops the first frame's lines, among them Victim's ordinary update, so the checks below
        // concern the frame of the destruction.
        Recorder.Log.Clear();
        host.Step();
        Assert.True(seenDuringFrame, "the destroyed object should still be there for the rest of its frame");
        Assert.DoesNotContain("Update Victim", Recorder.Log);
        Assert.Equal(1, Recorder.Log.Count(l => l == "OnDestroy Victim"));
        Assert.True(victim.isDestroyed);
        Assert.Null(host.Scene.Find("Victim"));
        // Child was never destroyed directly; it goes because its parent does.
        Assert.Null(host.Scene.Find("Child"));

        // One more frame shows that the destruction is not carried out a second time.
        Recorder.Log.Clear();
        host.Step();
        Assert.DoesNotContain("Update Victim", Recorder.Log);
        Assert.DoesNotContain("OnDestroy Victim", Recorder.Log);
    }

    /// <summary>
    /// Has a field for each case a copy must tell apart: a transform and a component inside the
    /// template, an object outside it, an array mixing both, and a plain value.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform tip = null!;
        public Holder? sibling;
        public GameObject outside = null!;
        public GameObject[] parts = [];
        public int count;
    }

    [Fact]
    public void Copy_of_a_template_brings_its_children_and_components_pointing_at_the_copies()
    {
        GameObject template = null!, outside = null!;
        using var host = new TestHost(_ =>
        {
            outside = new GameObject("Outside");
            template = new GameObject("Drop");
            template.transform.position = new Vector3(1, 2, 3);
            var tip = new GameObject("Tip");
            tip.transform.SetParent(template.transform, false);
            tip.transform.localPosition = new Vector3(0, 0.5f, 0);
            var holder = template.AddComponent<Holder>();
            var tipHolder = tip.AddComponent<Holder>();
            holder.tip = tip.transform;
            holder.sibling = tipHolder;
            holder.outside = outside;
            holder.parts = [tip, outside];
            holder.count = 7;
            template.AddComponent<Animator>().SetBool("Shovel", true);
            var emitter = tip.AddComponent<ParticleEmitter>();
            emitter.Emit(3);
            tip.AddComponent<Trail>();
            // The template is switched off last, yet its copy is expected to come out active while
            // the template stays inactive.
            template.SetActive(false);
        });

        var copy = Component.Instantiate(template);
        var copyTip = copy.transform.Find("Tip")!;
        var h = copy.GetComponent<Holder>()!;

        Assert.True(copy.activeSelf);
        Assert.False(template.activeSelf);
        // The template stands at (1, 2, 3) and its tip is offset by (0, 0.5, 0), so the copied tip
        // ends at (1, 2.5, 3): the copy keeps the template's position and the child's local
        // offset.
        Assert.Equal(new Vector3(1, 2.5f, 3), copyTip.position);
        Assert.Same(copyTip, h.tip);
        Assert.Same(copyTip.gameObject.GetComponent<Holder>(), h.sibling);
        Assert.Same(outside, h.outside);
        // Array elements are redirected one by one: the tip becomes the copied tip, while the
        // object outside the template stays the same reference.
        Assert.Equal([copyTip.gameObject, outside], h.parts);
        Assert.Equal(7, h.count);
        // The template's own array must still hold its own tip, which fails if copying rewrites a
        // shared array in place.
        Assert.Same(template.transform.Find("Tip")!.gameObject, template.GetComponent<Holder>()!.parts[0]);

        // The copy's own state changes leave the template alone.
        h.count = 1;
        copyTip.localPosition = Vector3.Zero;
        var copyAnimator = copy.GetComponent<Animator>()!;
        copyAnimator.SetBool("Shovel", false);
        var copyEmitter = copyTip.gameObject.GetComponent<ParticleEmitter>()!;
        // Settings are copied but live particles are not: the template's emitter holds three, the
        // copy starts with none.
        Assert.Equal(0, copyEmitter.particleCount);
        copyEmitter.Emit(5);
        var templateTip = template.transform.Find("Tip")!;
        Assert.Equal(7, template.GetComponent<Holder>()!.count);
        Assert.Equal(new Vector3(0, 0.5f, 0), templateTip.localPosition);
        Assert.True(template.GetComponent<Animator>()!.GetBool("Shovel"));
        Assert.Equal(3, templateTip.gameObject.GetComponent<ParticleEmitter>()!.particleCount);

        // Moving the copied tip gives its trail points over the next frames, while the trail on
        // the inactive template stays empty.
        copyTip.position = new Vector3(5, 0, 0);
        host.Step(3);
        Assert.NotEmpty(copyTip.gameObject.GetComponent<Trail>()!.points);
        Assert.Empty(templateTip.gameObject.GetComponent<Trail>()!.points);
    }

    private sealed class TapCounter : Component
    {
        public int taps;

        protected internal override void OnMouseUpAsButton() => taps++;
    }

    [Fact]
    public void Tap_reaches_the_collider_under_the_pointer_and_click_the_button_but_a_press_dragged_off_does_neither_and_a_quick_click_still_does()
    {
        TapCounter ball = null!;
        UIButton button = null!;
        int clicks = 0;
        using var host = new TestHost(_ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.isMain = true;
            var go = new GameObject("Ball");
            go.transform.position = new Vector3(0.5f, -0.5f, 4);
            go.AddComponent<SphereCollider>().radius = 0.3f;
            ball = go.AddComponent<TapCounter>();

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new GameObject("Start");
            b.transform.SetParent(canvas.transform, false);
            var rt = b.AddComponent<RectTransform>();
            // Both anchors share one point, so sizeDelta is the button's whole size and not a
            // margin added to a stretched area.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.9f);
            rt.sizeDelta = new Vector2(300, 120);
            button = b.AddComponent<UIButton>();
            button.Clicked += () => clicks++;
        });

        host.Tap(ball.gameObject);
        host.Click(button);
        Assert.Equal((1, 1), (ball.taps, clicks));

        host.MovePointer(button.GetComponent<RectTransform>()!.screenRect.center);
        host.Hold();
        host.Step();
        // The pointer leaves the button before the release, so the press and the release happen at
        // different places and neither counter may move.
        host.MovePointer(new Vector2(10, 10));
        host.Release();
        host.Step();
        Assert.Equal((1, 1), (ball.taps, clicks));

        // Pressed and released between two frames, as a touchpad tap is.
        host.QuickTap(ball.gameObject);
        host.QuickClick(button);
        host.QuickClick(button);
        // The quick tap raises taps from 1 to 2 and the two quick clicks raise clicks from 1 to 3,
        // so back-to-back clicks are counted separately.
        Assert.Equal((2, 3), (ball.taps, clicks));
    }
}
