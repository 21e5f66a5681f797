/*
 * Assembles the shovel, the colour dropper, the blowing rod and the torch from plain shapes, empty
 * pivots and particle emitters, then hands those parts to the component that each public method
 * returns. Nothing is kept between calls, so building a tool twice puts two of it in the scene.
 * The shovel is the one tool animated here: two clips share a single stroke object, which poses
 * the arm, scales the sand load and sets the spill rate from the clip's time. The dropper goes
 * through a chain of helpers that build an inactive template drop, its name card and its coins,
 * where sizes are divided by the drop's own scale. Parts that point somewhere are laid out along
 * their local z axis.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

// Where the shovel stands and the two places its stroke reaches, in world space.
public sealed record ShovelPlacement(Vector3 rest, Vector3 sandHeap, Vector3 furnaceMouth);

// The drop line: half its length along x, the time between drops, the fall speed and the drop's diameter.
public sealed record DropperSettings(float dropLineRadius, float dropFrequency, float dropSpeed, float dropSize = 0.07f);

// How far the rod follows the pointer along x and slides along z, and the size of the rod itself.
public sealed record RodSettings(float moveLineRadius, float telescopingLineRadius, float length = 1.6f, float thickness = 0.03f, float tipReach = 0.3f);

// The tools the player works with. Each method builds one tool and returns its component, which holds every
// part the workshop may want to place or wire.
public static class ToolsBuilder
{
    /// <summary>How tall, in metres, the card with a drop's emblem and material name stands.</summary>
    public const float DropCardHeight = 0.15f;
    /// <summary>
    /// Height in world units of the canvas that holds the coins; BuildWorthMarks divides it by the
    /// drop's size, so the coins look equally big over small and large drops.
    /// </summary>
    public const float DropWorthHeight = 0.16f;

    /// <summary>
    /// Both lengths are used twice, as the clip's length and as the divisor in its sampler, so a
    /// change here keeps the two in step.
    /// </summary>
    public const float IdleLength = 2f;
    public const float StrokeLength = 1.2f;
    public const string ShovelParameter = "Shovel";

    // Fractions of the stroke: the blade bites the heap, lifts its load, reaches the furnace, tips and comes back.
    private const float StrokeDip = 0.15f;
    /// <summary>
    /// The fractions must rise in this order, because SampleStroke searches the keys for the first
    /// one not yet passed. With a stroke of 1.2 the blade is in the heap at 0.18, at the furnace at
    /// 0.6 and holds its tipped pose from 0.72 to 0.84.
    /// </summary>
    private const float StrokeLift = 0.25f;
    private const float StrokeAtMouth = 0.5f;
    private const float StrokeTip = 0.6f;
    private const float StrokeTipHeld = 0.7f;
    /// <summary>
    /// The load appears while the blade is rising, halfway between the dip at 0.15 and the lift at
    /// 0.25.
    /// </summary>
    private const float LoadShown = 0.2f;
    /// <summary>
    /// Has to stay above StrokeTip, since the difference of the two is the divisor that shrinks the
    /// load, and below StrokeTipHeld if the load is to vanish before the shovel swings back.
    /// </summary>
    private const float LoadGone = 0.68f;

    /// <summary>
    /// Degrees about the shovel's own x axis: positive turns the blade's front edge down, negative
    /// raises it so that the load is carried level or tilted back.
    /// </summary>
    private const float DipPitch = 22f;
    private const float CarryPitch = -12f;
    private const float PourPitch = 68f;
    private const float LiftHeight = 0.35f;
    /// <summary>
    /// The blade stops this far short of the mouth, measured horizontally, and MouthHeight above
    /// it; the tipping key then pushes 0.08 closer.
    /// </summary>
    private const float MouthStandOff = 0.4f;
    private const float MouthHeight = 0.12f;
    private const float IdleBob = 0.015f;
    private const float CarriedSandRate = 35f;

    // The torch is held below the pointer; the nozzle bends up so the flame meets the glass under the pointer.
    private const float NozzleTilt = -36f;

    /// <summary>
    /// The three piles take one colour each, and the emitters reuse them by index: 0 and 1 for sand
    /// falling from the blade, 1 for the dump, 2 for the spill.
    /// </summary>
    private static readonly Color[] SandColors =
    {
        new(0.86f, 0.74f, 0.5f),
        new(0.8f, 0.66f, 0.42f),
        new(0.92f, 0.8f, 0.58f),
    };
    private static readonly Color WoodColor = new(0.5f, 0.33f, 0.2f);
    private static readonly Color IronColor = new(0.34f, 0.35f, 0.38f);
    private static readonly Color BrassColor = new(0.78f, 0.62f, 0.3f);

    /// <summary>
    /// The root is placed at the rest point but not turned, because the stroke's keys are plain
    /// world offsets from that point; a rotated root would swing them away from the heap and the
    /// furnace.
    /// </summary>
    public static ShovelAnim BuildShovel(Scene scene, ShovelPlacement placement)
    {
        var root = new GameObject(scene, "Shovel");
        root.transform.position = placement.rest;

        // The clips move this arm and leave the root still, so whatever must travel with the blade
        // hangs from the arm.
        var arm = new GameObject(scene, "ShovelArm");
        arm.transform.SetParent(root.transform, false);
        SceneKit.Shape(scene, "Blade", SceneKit.Cube, SceneKit.Lit(IronColor), Vector3.Zero, new Vector3(0.38f, 0.03f, 0.42f), arm.transform);
        var handle = SceneKit.Shape(scene, "Handle", SceneKit.Cylinder, SceneKit.Lit(WoodColor), new Vector3(0, 0.06f, -0.64f), new Vector3(0.06f, 0.06f, 0.95f), arm.transform);
        handle.transform.localRotation = MathUtil.AngleAxis(-10f, Vector3.UnitX);

        // A parent for the piles and the spill emitter, so the stroke can hide or shrink the piles
        // with one scale, whichever of them is active.
        var load = new GameObject(scene, "SandLoad");
        load.transform.SetParent(arm.transform, false);
        load.transform.localPosition = new Vector3(0, 0.02f, 0.01f);
        var piles = new[]
        {
            SceneKit.Shape(scene, "SandPileLow", SceneKit.Sphere, SceneKit.Lit(SandColors[0]), Vector3.Zero, new Vector3(0.32f, 0.09f, 0.36f), load.transform),
            SceneKit.Shape(scene, "SandPileHeaped", SceneKit.Sphere, SceneKit.Lit(SandColors[1]), new Vector3(0, 0.02f, 0.02f), new Vector3(0.28f, 0.15f, 0.3f), load.transform),
            SceneKit.Shape(scene, "SandPileLumpy", SceneKit.Cube, SceneKit.Lit(SandColors[2]), new Vector3(0.02f, 0.01f, -0.02f), new Vector3(0.28f, 0.08f, 0.28f), load.transform),
        };
        // Only the first pile starts active; the whole array goes to ShovelAnim below.
        for (int i = 1; i < piles.Length; i++) piles[i].SetActive(false);

        // Turned 90 degrees about x so that the emitter's forward axis points down from near the
        // blade's front edge.
        var sand = SceneKit.Emitter(scene, "ShovelSand", new Vector3(0, -0.02f, 0.16f), MathUtil.AngleAxis(90f, Vector3.UnitX), new()
        {
            rateOverTime = 45f, startLifetime = 0.8f, startSpeed = 0.25f, startSize = 0.015f, spread = 25f,
            gravity = new Vector3(0, -4f, 0), startColor = SandColors[0], endColor = SandColors[1] with { a = 0 },
        }, arm.transform);

        // Grains that spill off the heaped load while it is carried; the stroke sets how many.
        var subSand = SceneKit.Emitter(scene, "ShovelSubSand", Vector3.Zero, Quaternion.Identity, new()
        {
            shape = EmitterShape.Sphere, spread = 0.1f, rateOverTime = 0f, startLifetime = 0.5f, startSpeed = 0.1f, startSize = 0.01f,
            gravity = new Vector3(0, -3f, 0), startColor = SandColors[2], endColor = SandColors[2] with { a = 0 }, playOnAwake = true,
        }, load.transform);

        var inward = Horizontal(placement.furnaceMouth - placement.rest);
        // Has no parent, so it stays at the furnace mouth while the arm swings. The added -0.3
        // tilts the throw about 17 degrees below the horizontal, and with no steady rate each play
        // is a single burst of 60 grains.
        var dump = SceneKit.Emitter(scene, "SandDump", placement.furnaceMouth, MathUtil.LookRotation(inward + new Vector3(0, -0.3f, 0)), new()
        {
            loop = false, duration = 0.15f, burstCount = 60, rateOverTime = 0f, startLifetime = 0.9f, startSpeed = 0.9f, startSize = 0.02f,
            spread = 30f, gravity = new Vector3(0, -3f, 0), startColor = SandColors[1], endColor = new Color(1f, 0.55f, 0.15f, 0),
        });

        var animator = root.AddComponent<Animator>();
        var stroke = new ShovelStroke(placement, arm.transform, load.transform, subSand);
        // Transitions name clips by their place in this list, so idle must be added first as 0 and
        // the stroke second as 1.
        animator.clips.Add(new AnimationClip("ShovelIdle", IdleLength, loop: true, sample: stroke.SampleIdle));
        animator.clips.Add(new AnimationClip("ShovelStroke", StrokeLength, loop: false, sample: stroke.SampleStroke));
        // Idle gives way at once when the parameter turns true. The stroke has an exit time, so it
        // finishes before it either repeats, while the parameter is still true, or returns to
        // idle.
        animator.AddTransition(0, 1, ShovelParameter, true, hasExitTime: false);
        animator.AddTransition(1, 1, ShovelParameter, true, hasExitTime: true);
        animator.AddTransition(1, 0, ShovelParameter, false, hasExitTime: true);
        // Poses the shovel straight away; until a clip is sampled the load would stand at full
        // size on an arm that faces the wrong way.
        stroke.SampleIdle(0);

        var anim = root.AddComponent<ShovelAnim>();
        anim.sandPileAlters = piles;
        anim.shovelAndSandAnim = animator;
        anim.shovelSandSystem = sand;
        anim.subShovelSandSystem = subSand;
        anim.sandDumpSystem = dump;
        return anim;
    }

    /// <summary>
    /// The drop size goes only into the template, while the other three settings go onto the
    /// component, so a different size needs a new template.
    /// </summary>
    public static ColorDropper BuildDropper(Scene scene, Vector3 position, DropperSettings settings)
    {
        var go = new GameObject(scene, "ColorDropper");
        go.transform.position = position;
        var dropper = go.AddComponent<ColorDropper>();
        dropper.dropPrefab = BuildDropTemplate(scene, settings.dropSize);
        dropper.dropLineRadius = settings.dropLineRadius;
        dropper.dropFrequency = settings.dropFrequency;
        dropper.dropSpeed = settings.dropSpeed;
        return dropper;
    }

    // The drop every falling drop is copied from; it stays inactive.
    public static GameObject BuildDropTemplate(Scene scene, float size)
    {
        var material = new Material(ShaderNames.Drop) { renderQueueTransparent = true };
        material.SetColor("_MainColor", Color.White);
        // The drop's scale is its diameter, which makes one local unit of its children equal to
        // one drop width. Children meant to have a fixed world size must therefore divide by size.
        var drop = SceneKit.Shape(scene, "Drop", SceneKit.Sphere, material, Vector3.Zero, new Vector3(size));
        drop.GetComponent<MeshRenderer>()!.castShadows = false;
        drop.SetActive(false);

        var trailObject = new GameObject(scene, "DropTrail");
        trailObject.transform.SetParent(drop.transform, false);
        var trail = trailObject.AddComponent<Trail>();
        // Black and see-through: each drop adds its own colour on top.
        trail.startColor = new Color(0, 0, 0, 0.7f);
        trail.endColor = new Color(0, 0, 0, 0);
        trail.time = 0.25f;
        // Tapers from four fifths of the drop's diameter, 0.056 for a drop of 0.07, down to
        // nothing at the tail.
        trail.startWidth = size * 0.8f;
        trail.endWidth = 0f;

        // A trigger the size of the drop, so it reports the moment it touches the ball.
        var collider = drop.AddComponent<SphereCollider>();
        // Measured in the drop's scaled space, so half a unit is the drop's radius at whatever
        // size it is built: 0.035 for a drop of 0.07.
        collider.radius = 0.5f;
        collider.isTrigger = true;
        drop.AddComponent<ColorDrop>();
        BuildDropCard(scene, drop, size);
        return drop;
    }

    // Beside the drop, to its right, the card with its material's emblem and name: a small world canvas that
    // faces the camera, about as tall as the drop is wide.
    private static void BuildDropCard(Scene scene, GameObject drop, float size)
    {
        const float unitsHigh = DropLabel.UnitsHigh;
        var card = new GameObject(scene, "DropCard");
        card.transform.SetParent(drop.transform, false);
        card.transform.localPosition = new Vector3(DropLabel.CardOffset, 0, 0);
        // Divides out both the canvas units and the parent's scale: unitsHigh times this times
        // size comes back to DropCardHeight. For a drop of 0.07 the card is about 2.14 drop widths
        // tall.
        card.transform.localScale = new Vector3(DropCardHeight / unitsHigh / size);
        card.AddComponent<Canvas>().worldSpace = true;
        var rect = card.AddComponent<RectTransform>();
        // Pivoting on the middle of the left edge lets the card extend rightward from CardOffset,
        // so a wider card doesn't creep over the drop.
        rect.pivot = new Vector2(0, 0.5f);
        rect.sizeDelta = new Vector2(420, unitsHigh);
        var back = card.AddComponent<UIImage>();
        back.color = new Color(0.08f, 0.07f, 0.1f, 0.8f);
        back.sprite = "rounded";
        back.raycastTarget = false;

        var emblem = new GameObject(scene, "DropEmblem");
        emblem.transform.SetParent(card.transform, false);
        var emblemRect = emblem.AddComponent<RectTransform>();
        // Anchored to the card's left edge at mid height; with the inset of 14 and the width of 62
        // it fills the units from 14 to 76, which the name's left inset has to clear.
        emblemRect.anchorMin = emblemRect.anchorMax = new Vector2(0, 0.5f);
        emblemRect.pivot = new Vector2(0, 0.5f);
        emblemRect.anchoredPosition = new Vector2(14, 0);
        emblemRect.sizeDelta = new Vector2(62, 62);
        var emblemImage = emblem.AddComponent<UIImage>();
        emblemImage.raycastTarget = false;

        var name = new GameObject(scene, "DropMaterialName");
        name.transform.SetParent(card.transform, false);
        name.AddComponent<RectTransform>().Stretch(DropLabel.NameLeft, 0, DropLabel.NameRight, 0);
        var label = name.AddComponent<RichLabel>();
        label.fontSize = 50;
        label.alignment = TextAlignment.Left;
        label.wordWrap = false;
        label.followsTextSize = false;

        // Sits on the drop and not on the card, because the card is switched off below and this
        // component holds the reference to it.
        var shown = drop.AddComponent<DropLabel>();
        shown.card = card;
        shown.emblem = emblemImage;
        shown.materialName = label;
        // The coins get a canvas of their own under the drop, so switching the card off leaves
        // them as they are.
        shown.worthMarks = BuildWorthMarks(scene, drop, size);
        card.SetActive(false);
    }

    // Over the drop, up to three coins in a row: what it is worth, seen as well as heard in its chime.
    private static GameObject[] BuildWorthMarks(Scene scene, GameObject drop, float size)
    {
        const float unitsHigh = 90, coin = 80, gap = 10;
        var row = new GameObject(scene, "DropWorth");
        row.transform.SetParent(drop.transform, false);
        // In drop widths: the drop's top is at 0.5, the row's lower edge at 0.6, and the rest is
        // half the row's height. For a drop of 0.07 the centre lies at 0.6 + 1.14 = 1.74.
        row.transform.localPosition = new Vector3(0, 0.6f + 0.5f * DropWorthHeight / size, 0);
        row.transform.localScale = new Vector3(DropWorthHeight / unitsHigh / size);
        row.AddComponent<Canvas>().worldSpace = true;
        var rect = row.AddComponent<RectTransform>();
        // Three coins and two gaps make 260 units, the span the loop below fills.
        rect.sizeDelta = new Vector2(3 * coin + 2 * gap, unitsHigh);
        var marks = new GameObject[3];
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = new GameObject(scene, "DropWorthCoin" + i);
            mark.transform.SetParent(row.transform, false);
            var markRect = mark.AddComponent<RectTransform>();
            markRect.anchorMin = markRect.anchorMax = new Vector2(0.5f, 0.5f);
            // Counts from the middle coin, giving -90, 0 and 90, so the outer edges fall at -130
            // and 130 and the marks come back in left to right order.
            markRect.anchoredPosition = new Vector2((i - 1) * (coin + gap), 0);
            markRect.sizeDelta = new Vector2(coin, coin);
            var image = mark.AddComponent<UIImage>();
            image.sprite = "coin";
            image.raycastTarget = false;
            marks[i] = mark;
        }
        return marks;
    }

    public static GlassBlowingRod BuildRod(Scene scene, Vector3 position, Quaternion rotation, RodSettings settings)
    {
        var go = new GameObject(scene, "GlassBlowingRod");
        go.transform.SetPositionAndRotation(position, rotation);
        // The shaft runs back from just past the rod's origin, so a ball hung ahead of the origin sits on its tip.
        var shaftCentre = new Vector3(0, 0, settings.tipReach - settings.length / 2);
        // The cylinder's length runs along z. With the default length of 1.6 and reach of 0.3 its
        // centre is at -0.5 and it spans from -1.3 to 0.3.
        SceneKit.Shape(scene, "RodShaft", SceneKit.Cylinder, SceneKit.Lit(IronColor), shaftCentre,
            new Vector3(settings.thickness, settings.thickness, settings.length), go.transform);
        // Half the grip's own length of 0.3 is added to the shaft's back end, so the two finish
        // flush: from -1.3 to -1.0 with the defaults.
        SceneKit.Shape(scene, "RodGrip", SceneKit.Cylinder, SceneKit.Lit(WoodColor), new Vector3(0, 0, settings.tipReach - settings.length + 0.15f),
            new Vector3(settings.thickness * 2.2f, settings.thickness * 2.2f, 0.3f), go.transform);
        var rod = go.AddComponent<GlassBlowingRod>();
        rod.moveLineRadius = settings.moveLineRadius;
        rod.telescopingLineRadius = settings.telescopingLineRadius;
        return rod;
    }

    public static Blowtorch BuildTorch(Scene scene, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(scene, "Blowtorch");
        go.transform.SetPositionAndRotation(position, rotation);
        SceneKit.Shape(scene, "TorchBody", SceneKit.Cylinder, SceneKit.Lit(new Color(0.75f, 0.12f, 0.1f)), new Vector3(0, -0.02f, -0.12f), new Vector3(0.07f, 0.07f, 0.22f), go.transform);
        SceneKit.Shape(scene, "TorchValve", SceneKit.Cube, SceneKit.Lit(BrassColor), new Vector3(0, 0.03f, 0.01f), new Vector3(0.03f, 0.03f, 0.04f), go.transform);

        // A pivot for the tilt: the nozzle, the ray's starting point and the flame hang from it,
        // so they turn together when NozzleTilt changes.
        var bend = SceneKit.Marker(scene, "TorchBend", new Vector3(0, 0, 0.02f), MathUtil.AngleAxis(NozzleTilt, Vector3.UnitX), go.transform);
        SceneKit.Shape(scene, "TorchNozzle", SceneKit.Cylinder, SceneKit.Lit(BrassColor), new Vector3(0, 0, 0.06f), new Vector3(0.022f, 0.022f, 0.12f), bend.transform);
        // The nozzle is 0.12 long and centred at 0.06, which puts this marker exactly on its open
        // end. It serves as both the flame's parent and the torch's raycastPosition, so the flame
        // is seen to start where the ray does.
        var nozzle = SceneKit.Marker(scene, "TorchRaycastPosition", new Vector3(0, 0, 0.12f), Quaternion.Identity, bend.transform);

        // A blue cone at the nozzle that narrows and turns orange toward its tip.
        var flame = SceneKit.Emitter(scene, "TorchFlame", Vector3.Zero, Quaternion.Identity, new()
        {
            rateOverTime = 120f, startLifetime = 0.22f, startSpeed = 1.8f, startSize = 0.075f, endSizeScale = 0.35f, spread = 7f,
            additive = true, startColor = new Color(0.4f, 0.6f, 1f, 0.95f), endColor = new Color(1f, 0.5f, 0.12f, 0),
        }, nozzle.transform);

        // Not a child of the torch: it stays where the flame last met the glass.
        var smoke = SceneKit.Emitter(scene, "TorchSmoke", position, Quaternion.Identity, new()
        {
            rateOverTime = 30f, startLifetime = 0.9f, startSpeed = 0.3f, startSize = 0.07f, endSizeScale = 3f, spread = 35f,
            gravity = new Vector3(0, 0.6f, 0), startColor = new Color(0.55f, 0.55f, 0.58f, 0.35f), endColor = new Color(0.7f, 0.7f, 0.72f, 0),
        });

        var torch = go.AddComponent<Blowtorch>();
        torch.flame = flame;
        torch.smoke = smoke;
        torch.raycastPosition = nozzle.transform;
        return torch;
    }

    /// <summary>
    /// Drops the height and scales to length one, so (3, 5, 4) becomes (0.6, 0, 0.8). A target
    /// straight above or below leaves nothing to scale, and +Z is returned so that LookRotation
    /// still gets a usable direction.
    /// </summary>
    private static Vector3 Horizontal(Vector3 v)
    {
        var flat = MathUtil.NormalizedOrZero(new Vector3(v.X, 0, v.Z));
        return flat == Vector3.Zero ? Vector3.UnitZ : flat;
    }

    // The shovel's two clips, posed from keys in the shovel's own space.
    private sealed class ShovelStroke
    {
        private readonly Transform arm;
        private readonly Transform load;
        /// <summary>
        /// The same emitter that ShovelAnim receives as subShovelSandSystem; its rate is
        /// overwritten at each sample, so a rate set elsewhere doesn't last while a clip plays.
        /// </summary>
        private readonly ParticleEmitter spill;
        /// <summary>
        /// Sorted by at, from 0 to 1, with positions as offsets from the rest point. They are
        /// worked out once, so moving the heap or the furnace later doesn't change the stroke.
        /// </summary>
        private readonly (float at, Vector3 position, Quaternion rotation)[] keys;
        /// <summary>
        /// Equals the rotation of the first and last keys, so idle and stroke meet without a jump.
        /// </summary>
        private readonly Quaternion restRotation;

        public ShovelStroke(ShovelPlacement placement, Transform arm, Transform load, ParticleEmitter spill)
        {
            this.arm = arm;
            this.load = load;
            this.spill = spill;
            var up = Vector3.UnitY;
            var toHeap = Horizontal(placement.sandHeap - placement.rest);
            var toMouth = Horizontal(placement.furnaceMouth - placement.rest);
            var faceHeap = MathUtil.LookRotation(toHeap, up);
            var faceMouth = MathUtil.LookRotation(toMouth, up);
            restRotation = faceHeap;

            // Keeps the height difference, unlike the flattened directions above, so the blade
            // really goes down or up to the heap.
            var heap = placement.sandHeap - placement.rest;
            var mouth = placement.furnaceMouth - placement.rest - toMouth * MouthStandOff + up * MouthHeight;
            // Pitch is multiplied on the right, so it tips the blade about its own side axis after
            // it has been turned to its target. The two equal keys hold the pouring pose, and the
            // last repeats the first to bring the shovel home.
            keys = new[]
            {
                (0f, Vector3.Zero, faceHeap),
                (StrokeDip, heap, faceHeap * Pitch(DipPitch)),
                (StrokeLift, heap + up * LiftHeight, faceHeap * Pitch(CarryPitch)),
                (StrokeAtMouth, mouth, faceMouth * Pitch(CarryPitch)),
                (StrokeTip, mouth + toMouth * 0.08f, faceMouth * Pitch(PourPitch)),
                (StrokeTipHeld, mouth + toMouth * 0.08f, faceMouth * Pitch(PourPitch)),
                (1f, Vector3.Zero, faceHeap),
            };
        }

        /// <summary>
        /// One full sine wave fits the clip, so the loop closes smoothly: 0 at the start, the
        /// highest point of 0.015 at 0.5, and 0 again at 2. It also clears the load and the spill,
        /// which the stroke may have left set.
        /// </summary>
        public void SampleIdle(float time)
        {
            float bob = IdleBob * MathF.Sin(time / IdleLength * MathF.Tau);
            arm.localPosition = new Vector3(0, bob, 0);
            arm.localRotation = restRotation;
            load.localScale = Vector3.Zero;
            spill.rateOverTime = 0f;
        }

        public void SampleStroke(float time)
        {
            float f = Math.Clamp(time / StrokeLength, 0f, 1f);
            // Starts at 1 so that a previous key exists, and stops at the last key. At time 0.375,
            // f is 0.3125 and k ends at 3, between the lift at 0.25 and the furnace at 0.5.
            int k = 1;
            while (k < keys.Length - 1 && keys[k].at < f) k++;
            var (a, b) = (keys[k - 1], keys[k]);
            // Gives 0.25 in that example. Two keys at the same fraction would divide by zero, so
            // the later one is taken outright.
            float t = b.at > a.at ? (f - a.at) / (b.at - a.at) : 1f;
            // Eases in and out, turning 0.25 into about 0.156, so the blade comes to rest at each
            // key instead of changing direction sharply.
            t = t * t * (3 - 2 * t);
            arm.localPosition = Vector3.Lerp(a.position, b.position, t);
            arm.localRotation = Quaternion.Slerp(a.rotation, b.rotation, t);

            bool carried = f >= LoadShown && f < LoadGone;
            // Full size until the blade tips at 0.6, then shrinking evenly to nothing at 0.68; at
            // 0.64 it is half size.
            float shrink = f < StrokeTip ? 1f : Math.Clamp((LoadGone - f) / (LoadGone - StrokeTip), 0f, 1f);
            load.localScale = carried ? new Vector3(shrink) : Vector3.Zero;
            // Grains spill from 0.2 to 0.6 of the stroke, which is 0.48 of clip time and about 17
            // grains at a rate of 35, and stop as the pour begins.
            spill.rateOverTime = carried && f < StrokeTip ? CarriedSandRate : 0f;
        }

        private static Quaternion Pitch(float degrees) => MathUtil.AngleAxis(degrees, Vector3.UnitX);
    }
}
