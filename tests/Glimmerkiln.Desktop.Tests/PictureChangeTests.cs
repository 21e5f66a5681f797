/*
 * Reflection turns the settable properties of the drawable types into test cases, and a second
 * test tries changes made through methods, which reflection cannot find. A case builds a new Room,
 * whose constructor ends by taking and keeping a PictureSignature as the picture on screen. The
 * test then changes one thing, calls Take again and reads Changed, which must be true. The order
 * matters: a change made before Keep would be part of the picture compared against and would go
 * unseen. A last test changes nothing and expects a skipped frame, so a signature that reported a
 * change regardless would fail.
 */
using System.Numerics;
using System.Reflection;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A frame is skipped when its picture's numbers are those of the picture on screen, so a property that shows on
/// screen and is missing from them leaves the window wrong. Every settable public property of every drawable
/// type is changed here, one at a time, and the next frame must be drawn. A property that cannot change the
/// picture is named below with the reason; a new one is tested without being listed.
/// </summary>
[Collection("Scene")]
public sealed class PictureChangeTests
{
    /// <summary>
    /// The same size goes to Screen and to Take, so the size of the window never accounts for a
    /// change here.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <summary>
    /// A type added here also needs an object of exactly that type in Room.Instances, or the Single
    /// lookup in the test throws.
    /// </summary>
    private static readonly Type[] Drawn =
    [
        typeof(Transform), typeof(MeshRenderer), typeof(Material), typeof(Camera), typeof(Light),
        typeof(ParticleEmitter), typeof(Trail), typeof(Canvas), typeof(RectTransform), typeof(UIImage),
        typeof(UISlider), typeof(RichLabel),
    ];

    /// <summary>
    /// Keys are the name of a type in Drawn, a dot and the property's name, compared as plain
    /// strings. Renaming a property leaves its entry matching nothing, and the property is then
    /// tested like the others. An inherited property is keyed under the listed type, not under the
    /// base that declares it.
    /// </summary>
    private static readonly Dictionary<string, string> NotDrawn = new()
    {
        ["ParticleEmitter.rateOverTime"] = "how particles are born and fly: the picture follows the particles",
        ["ParticleEmitter.burstCount"] = "how particles are born",
        ["ParticleEmitter.startLifetime"] = "how long particles born later live",
        ["ParticleEmitter.startSpeed"] = "how particles born later fly",
        ["ParticleEmitter.gravity"] = "how particles fly",
        ["ParticleEmitter.shape"] = "where particles are born",
        ["ParticleEmitter.spread"] = "where particles are born",
        ["ParticleEmitter.loop"] = "how long the emitter emits",
        ["ParticleEmitter.duration"] = "how long the emitter emits",
        ["ParticleEmitter.playOnAwake"] = "when the emitter starts",
        ["ParticleEmitter.maxParticles"] = "how many particles may be born",
        ["Trail.minVertexDistance"] = "where new points are left",
        ["Trail.emitting"] = "whether new points are left",
        ["Trail.startWidth"] = "a trail is drawn a pixel wide",
        ["Trail.endWidth"] = "a trail is drawn a pixel wide",
        ["UIImage.raycastTarget"] = "whether it catches the pointer",
        ["UISlider.interactable"] = "whether it takes the pointer",
        ["UISlider.step"] = "how far a key moves it",
        ["RectTransform.focusColumn"] = "the order the focus takes",
        ["RectTransform.fadesOut"] = "whether hiding it later lets it fade out",
    };

    /// <summary>
    /// The cases are strings such as "Trail.time", so a failing one names its property in the test
    /// run.
    /// </summary>
    public static TheoryData<string> Properties()
    {
        var data = new TheoryData<string>();
        // GetProperties also returns inherited properties. Those without a public setter are
        // passed over, since a caller could not change them, and so are indexers, which cannot be
        // read without an argument.
        foreach (var type in Drawn)
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !NotDrawn.ContainsKey($"{type.Name}.{p.Name}"))
                    data.Add($"{type.Name}.{p.Name}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Properties))]
    public void Changing_a_property_that_shows_on_screen_draws_the_next_frame(string property)
    {
        // A new room for the case means that the changed property is the only difference from the
        // kept picture.
        var room = new Room();
        // The name is split at its first dot: "Trail.time" gives "Trail" and "time".
        var (typeName, name) = (property[..property.IndexOf('.')], property[(property.IndexOf('.') + 1)..]);
        // The exact runtime type name is compared, so a RectTransform is not picked when the case
        // asks for a Transform. Single throws when no instance, or more than one, has the name.
        object target = room.Instances.Single(o => o.GetType().Name == typeName);
        var p = target.GetType().GetProperty(name)!;
        var before = p.GetValue(target);
        p.SetValue(target, Other(p.PropertyType, before));
        // A setter that clamped or ignored the new value would leave nothing for the signature to
        // notice, so this fails first and tells that case apart from a missed change.
        Assert.NotEqual(before, p.GetValue(target));
        room.Take();
        Assert.True(room.Picture.Changed, $"{property} changed from {before} to {p.GetValue(target)}, and the frame would be skipped");
    }

    [Fact]
    public void A_materials_parameters_and_the_textures_it_holds_draw_the_next_frame()
    {
        // Each change takes the room as an argument, because the loop below builds a separate one
        // for it. The two Apply calls write no new pixels: the call alone must count as a change
        // of the texture.
        var changes = new (string what, Action<Room> change)[]
        {
            ("a float", r => r.Ball.material.SetFloat("_Heat", 0.6f)),
            ("a colour", r => r.Ball.material.SetColor("_MainTextureTint", new Color(0.2f, 0.4f, 0.6f, 1))),
            ("a texture", r => r.Ball.material.SetTexture("_MainTexture", new Texture2D(1, 8))),
            ("a texture's pixels", r => r.Rings.Apply()),
            ("the pixels of a texture it holds under any name", r => r.Extra.Apply()),
            ("a new material", r => r.Ball.material = new Material(ShaderNames.GlassBall)),
        };
        foreach (var (what, change) in changes)
        {
            // With one shared room, the first change would keep Changed true and hide a later one
            // that the signature misses.
            var room = new Room();
            change(room);
            room.Take();
            Assert.True(room.Picture.Changed, $"{what} changed, and the frame would be skipped");
        }
    }

    [Fact]
    public void A_frame_with_nothing_changed_is_skipped()
    {
        // The second Take sees the same scene with no frame run in between, so it must equal the
        // one kept by the constructor.
        var room = new Room();
        room.Take();
        Assert.False(room.Picture.Changed);
    }

    // A value of the same type other than the one given.
    private static object? Other(Type type, object? value) => value switch
    {
        float f => f == 0 ? 0.5f : f * 0.5f,
        int i => i + 1,
        bool b => !b,
        Color c => new Color(1 - c.r, 0.5f, 1 - c.b, c.a == 1 ? 0.5f : 1),
        Vector2 v => v + new Vector2(0.1f, 0.2f),
        Vector3 v => v + new Vector3(0.1f, 0.2f, 0.05f),
        Quaternion q => Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f)),
        Enum e => Enum.GetValues(type).Cast<object>().First(x => !x.Equals(e)),
        string s when type == typeof(string) => s == ShaderNames.Unlit ? ShaderNames.Lit : s == "circle" ? "rounded" : s.Length > 0 && char.IsUpper(s[0]) ? ShaderNames.Unlit : "circle",
        null when type == typeof(string) => "circle",
        _ when type == typeof(Texture2D) => new Texture2D(2, 2),
        _ when type == typeof(RenderTexture) => new RenderTexture(8, 8),
        _ when type == typeof(Mesh) => Mesh.UvSphere(6, 4),
        _ when type == typeof(Material) => new Material(ShaderNames.Unlit) { color = new Color(0.3f, 0.6f, 0.2f, 1) },
        _ => throw new InvalidOperationException($"No other value of {type.Name} to try: teach {nameof(Other)} one."),
    };

    // One of each drawable thing, in view of a main camera: a glass ball on a rod, two lights, sparks in flight,
    // a trail, a HUD with an image, a slider and a label, a second camera whose image the HUD shows, and a
    // price tag in the world. Each type's first instance is the one changed.
    private sealed class Room
    {
        public readonly Scene Scene = new();
        public readonly PictureSignature Picture = new();
        public readonly MeshRenderer Ball;
        /// <summary>
        /// Rings and Extra are kept as fields so that a test can call Apply on a texture the ball's
        /// material already holds.
        /// </summary>
        public readonly Texture2D Rings = new(1, 8);
        public readonly Texture2D Extra = new(1, 8);
        /// <summary>
        /// The objects whose properties are changed, one for each type in Drawn. The room's other
        /// lights, cameras, canvases and labels are left out, so that a type name finds a single
        /// object.
        /// </summary>
        public readonly List<object> Instances = new();

        /// <summary>
        /// The order is to build the scene, start it, run a few frames so that sparks and trail
        /// have something to draw, and only then keep the picture.
        /// </summary>
        public Room()
        {
            // Input and Screen are shared by the whole process, so both are set here rather than
            // taken as an earlier test left them.
            Engine.Input.Reset();
            Screen.width = Width;
            Screen.height = Height;
            var eye = new GameObject(Scene, "MainCamera");
            eye.transform.position = new Vector3(0, 1, 0);
            var camera = eye.AddComponent<Camera>();
            camera.isMain = true;

            var ball = new GameObject(Scene, "Ball");
            ball.transform.position = new Vector3(0, 1, 5);
            Ball = ball.AddComponent<MeshRenderer>();
            Ball.mesh = Mesh.UvSphere(16, 8);
            Ball.material = new Material(ShaderNames.GlassBall);
            Ball.material.SetTexture("_MainTexture", Rings);
            // The ball holds Extra under a second name, so the test can show that textures other
            // than the main one are followed too.
            Ball.material.SetTexture("_Scratches", Extra);

            var key = new GameObject(Scene, "KeyLight");
            key.transform.rotation = MathUtil.LookRotation(new Vector3(0.3f, -0.7f, 0.65f), Vector3.UnitY);
            var light = key.AddComponent<Light>();
            light.shadows = true;
            var fire = new GameObject(Scene, "Fire");
            fire.transform.position = new Vector3(0, 1, 4);
            // The glow stands one unit from the ball's centre with a range of two, so it reaches
            // the ball. The light whose properties are changed is the key light.
            var glow = fire.AddComponent<Light>();
            glow.type = LightType.Point;
            glow.range = 2f;

            var sparks = new GameObject(Scene, "Sparks");
            sparks.transform.position = new Vector3(0.5f, 1, 5);
            var emitter = sparks.AddComponent<ParticleEmitter>();
            // With no steady rate, the burst supplies the sparks. Their ten seconds of life far
            // outlast the 0.1 seconds the room runs, so there are particles to draw when the
            // picture is taken.
            emitter.rateOverTime = 0;
            emitter.startLifetime = 10;
            emitter.startSpeed = 0;
            emitter.burstCount = 5;

            var drop = new GameObject(Scene, "Drop");
            drop.transform.position = new Vector3(-0.5f, 1, 5);
            var trail = drop.AddComponent<Trail>();
            trail.time = 10;

            var hud = new GameObject(Scene, "Hud");
            var canvas = hud.AddComponent<Canvas>();
            hud.AddComponent<RectTransform>();
            var image = Widget("Button", hud.transform, new Vector2(300, 200)).AddComponent<UIImage>();
            var slider = Widget("Slider", hud.transform, new Vector2(540, 600)).AddComponent<UISlider>();
            var label = Widget("Money", hud.transform, new Vector2(540, 1700)).AddComponent<RichLabel>();
            label.SetText("1.31K");

            // This camera and its target stand twenty units to the side of the main camera, and
            // what it sees reaches the HUD through the render texture shared with the PatternView
            // image.
            var patternEye = new GameObject(Scene, "PatternCamera");
            patternEye.transform.position = new Vector3(20, 1, 0);
            var pattern = patternEye.AddComponent<Camera>();
            pattern.targetTexture = new RenderTexture(64, 64);
            var view = Widget("PatternView", hud.transform, new Vector2(800, 1200)).AddComponent<UIImage>();
            view.renderTexture = pattern.targetTexture;
            var target = new GameObject(Scene, "Target");
            target.transform.position = new Vector3(20, 1, 3);
            var shown = target.AddComponent<MeshRenderer>();
            shown.mesh = Mesh.UvSphere(8, 4);

            var tag = new GameObject(Scene, "PriceTag");
            tag.transform.position = new Vector3(0, 1.6f, 5);
            var tagCanvas = tag.AddComponent<Canvas>();
            tagCanvas.worldSpace = true;
            tag.AddComponent<RectTransform>();
            Widget("Price", tag.transform, Vector2.Zero).AddComponent<RichLabel>().SetText("12");

            Scene.Start();
            emitter.Play();
            // The drop moves before each of the five frames, 0.25 units in all, so the trail has a
            // path behind it. A trail without points would have nothing on screen for its
            // properties to change.
            for (int i = 0; i < 5; i++)
            {
                drop.transform.position += new Vector3(0, 0.05f, 0);
                Scene.Frame(0.02f);
            }
            Instances.AddRange([ball.transform, Ball, Ball.material, camera, light, emitter, trail, canvas,
                image.GetComponent<RectTransform>()!, image, slider, label]);
            // Keep makes this picture the one that later calls to Take are compared with.
            Take();
            Picture.Keep();
        }

        /// <summary>
        /// Size, scale, pointer and pause are fixed, so only the scene can make two pictures
        /// differ.
        /// </summary>
        public void Take() => Picture.Take(Scene, Width, Height, 1f, new Vector2(10, 10), paused: false);

        private GameObject Widget(string name, Transform parent, Vector2 at)
        {
            var go = new GameObject(Scene, name);
            go.transform.SetParent(parent, false);
            var rt = go.AddComponent<RectTransform>();
            // Equal anchors pin the widget to a single point of its parent, so its size comes from
            // sizeDelta alone.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = at;
            rt.sizeDelta = new Vector2(200, 80);
            return go;
        }
    }
}
