/*
 * These tests drive PictureSignature the way a render loop would: Take reads the scene, Changed
 * and the two regions tell what must be drawn, and Keep makes that picture the one to compare with
 * next. The first tests ask whether a frame is drawn at all; the later ones ask which pixels of
 * the 3D view and of the HUD are dirtied, checking points projected through the camera against the
 * region's rectangles. They share the Workshop scene, built anew for a test case so that a single
 * change separates two pictures. Shadows need one more step, as their pixels are dirtied only when
 * ShadowMapUpdated reports the map redrawn. Input and Screen are static, so tests that switch the
 * input device reset it afterwards.
 */
using System.Numerics;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A frame is left undrawn only when it would show the picture already on screen. Each change below either
/// must be drawn (a stale picture would show) or need not be (nothing the player can see moved).
/// </summary>
[Collection("Scene")]
public sealed class PictureSignatureTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// The text selects a case in the switch of the test below, and the flag tells whether the
    /// frame must be drawn. A text without a case there would change nothing, so a new row needs
    /// its case as well.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "the clock runs on with nothing moving", false },
        { "the clock runs on with molten glass in view", true },
        { "the clock runs on with the fire's light reaching the view", true },
        { "the clock runs on with the fire's light far behind the camera", false },
        { "a piece moves", true },
        { "a piece changes colour", true },
        { "a piece is hidden", true },
        { "a caster outside the view moves its shadow into it", true },
        { "a thing far behind the camera moves", false },
        { "the camera moves", true },
        { "the camera is nudged", true },
        { "the money label counts up", true },
        { "a button turns another colour", true },
        { "a bar fills", true },
        { "a panel opens", true },
        { "a slider slides", true },
        { "the focus ring moves onto a button", true },
        { "the keys' drawn pointer moves", true },
        { "a price tag's piece is priced anew", true },
        { "a coin rises in view", true },
        { "a spark drifts behind the camera", false },
        { "the window is resized", true },
        { "the render scale steps down", true },
        { "the pointer moves", true },
        { "the game is paused", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_exactly_when_its_picture_changed(string change, bool drawn)
    {
        // The input state is static, and a pointer or device left by another test could show in
        // the picture.
        Engine.Input.Reset();
        var w = new Workshop();
        var picture = new PictureSignature();
        // One frame runs before the first picture, so the scene is compared in its running state
        // and not as it was just built.
        w.Frame(0.02f);
        Take(picture, w);
        picture.Keep();
        // These start at the values the kept picture was taken with. The last cases of the switch
        // change them instead of the scene, and the final Take receives them.
        int width = Width, height = Height;
        float scale = 1f;
        var pointer = new Vector2(10, 10);
        bool paused = false;

        switch (change)
        {
            case "nothing": break;
            case "the clock runs on with nothing moving": w.Frame(0.02f); break;
            // Setting the parameter is a change in itself, so the picture is taken and kept again
            // before the clock moves. What remains to be noticed is the passing of time alone.
            case "the clock runs on with molten glass in view":
                w.Piece.material.SetFloat("_Warpedness", 0.3f);
                Take(picture, w);
                picture.Keep();
                w.Frame(0.02f);
                break;
            case "the clock runs on with the fire's light reaching the view":
                // One unit from the piece, within the light's range of two. The move is kept
                // first, so only the flicker over the next frame can count.
                w.Fire.transform.position = new Vector3(0, 1, 4);
                Take(picture, w);
                picture.Keep();
                w.Frame(0.02f);
                break;
            case "the clock runs on with the fire's light far behind the camera":
                // At z = -20 a range of two ends far behind the camera at z = 0, so the same
                // flicker shows nowhere and the frame can be skipped.
                w.Fire.transform.position = new Vector3(0, 1, -20);
                Take(picture, w);
                picture.Keep();
                w.Frame(0.02f);
                break;
            case "a piece moves": w.Piece.transform.position += new Vector3(0.01f, 0, 0); break;
            case "a piece changes colour": w.Piece.material.color = new Engine.Color(1, 0, 0); break;
            case "a piece is hidden": w.Piece.gameObject.SetActive(false); break;
            // The caster is above the view before and after the move, so its shadow is all that
            // can differ.
            case "a caster outside the view moves its shadow into it": w.Overhead.transform.position += new Vector3(0, 0, 0.2f); break;
            // Behind casts no shadow, so neither the wall nor anything it could throw into the
            // view changes.
            case "a thing far behind the camera moves": w.Behind.transform.position += new Vector3(0.5f, 0, 0); break;
            case "the camera moves": w.Camera.transform.position += new Vector3(0, 0.01f, 0); break;
            // The nudge is separate from the camera's transform, so a signature reading only the
            // transform would miss it.
            case "the camera is nudged": w.Camera.nudge = new Vector3(0.003f, 0, 0); break;
            case "the money label counts up": w.Money.SetText("1.32K"); break;
            case "a button turns another colour": w.Button.color = new Engine.Color(0.9f, 0.9f, 0.9f); break;
            case "a bar fills": w.Button.fillAmount = 0.5f; break;
            case "a panel opens": w.Panel.SetActive(true); break;
            case "a slider slides": w.Slider.value = 0.7f; break;
            // The assertion makes sure that the focus really moved, so a refusal is not mistaken
            // for a missed change.
            case "the focus ring moves onto a button": Assert.True(w.Scene.focus.FocusOn(w.Button.GetComponent<UIButton>()!)); break;
            case "the keys' drawn pointer moves":
                // Switching to the keyboard may change the picture by itself, so it is kept before
                // the pointer moves.
                Engine.Input.UseDevice(InputDevice.Keyboard);
                Take(picture, w);
                picture.Keep();
                Engine.Input.SetState(new Vector2(200, 300), false, false);
                w.Frame(0.02f);
                break;
            case "a price tag's piece is priced anew": w.Tag.SetText("13"); break;
            // No frame runs after the coin is emitted: its being there is enough to change the
            // picture.
            case "a coin rises in view": w.Coins.Emit(1); break;
            case "a spark drifts behind the camera": w.Sparks.Emit(3); break;
            // Only the width given to Take changes; Screen.width stays 540.
            case "the window is resized": width = 600; break;
            case "the render scale steps down": scale = 0.85f; break;
            case "the pointer moves": pointer = new Vector2(11, 10); break;
            case "the game is paused": paused = true; break;
        }

        picture.Take(w.Scene, width, height, scale, pointer, paused);
        // The reset comes before the assertion, so a failing keyboard case does not leave its
        // device to the tests that follow.
        Engine.Input.Reset();
        Assert.Equal(drawn, picture.Changed);
    }

    // Where a frame must be drawn again: the 3D view's pixels and the HUD's apart, or the whole window.
    [Theory]
    [InlineData("a piece moves", "part", "none")]
    [InlineData("a coin rises in view", "part", "none")]
    [InlineData("the money label counts up", "none", "part")]
    [InlineData("a button turns another colour", "none", "part")]
    [InlineData("the pointer moves", "none", "none")]
    [InlineData("the fire's light flickers on what is in view", "part", "none")]
    [InlineData("a caster outside the view moves its shadow into it", "none", "none")]
    [InlineData("the camera moves", "whole", "whole")]
    [InlineData("the camera is nudged", "whole", "whole")]
    [InlineData("the window is resized", "whole", "whole")]
    [InlineData("the render scale steps down", "whole", "whole")]
    [InlineData("the game is paused", "whole", "whole")]
    public void A_change_dirties_only_what_it_touches(string change, string scene, string hud)
    {
        // No frame is run here before the first picture: the cases compare the scene as built, and
        // only the flicker case moves the clock.
        var w = new Workshop();
        // Far enough that the piece covers a part of the window, not most of it.
        w.Piece.transform.position = new Vector3(0, 1, 12);
        var picture = new PictureSignature();
        Take(picture, w);
        picture.Keep();
        int width = Width;
        float scale = 1f;
        var pointer = new Vector2(10, 10);
        bool paused = false;
        switch (change)
        {
            case "a piece moves": w.Piece.transform.position += new Vector3(0.05f, 0, 0); break;
            case "a coin rises in view": w.Coins.Emit(1); break;
            case "the money label counts up": w.Money.SetText("1.32K"); break;
            case "a button turns another colour": w.Button.color = new Engine.Color(0.9f, 0.9f, 0.9f); break;
            // The pointer makes the frame count as changed yet dirties neither region, so Changed
            // and the regions have to be read separately.
            case "the pointer moves": pointer = new Vector2(30, 10); break;
            case "the fire's light flickers on what is in view":
                // The fire is put where the piece is, and that move is kept, so the dirtied part
                // comes from the flicker of the next frame.
                w.Fire.transform.position = new Vector3(0, 1, 12);
                Take(picture, w);
                picture.Keep();
                w.Frame(0.02f);
                break;
            // The caster is out of view and ShadowMapUpdated is not called here, so no scene
            // pixels are dirtied yet although the frame counts as changed.
            case "a caster outside the view moves its shadow into it": w.Overhead.transform.position += new Vector3(0, 0, 0.2f); break;
            case "the camera moves": w.Camera.transform.position += new Vector3(0, 0.01f, 0); break;
            case "the camera is nudged": w.Camera.nudge = new Vector3(0, 0.002f, 0); break;
            case "the window is resized": width = 700; break;
            case "the render scale steps down": scale = 0.85f; break;
            case "the game is paused": paused = true; break;
        }
        picture.Take(w.Scene, width, Height, scale, pointer, paused);
        // This holds for all the cases, also those where both regions come out empty.
        Assert.True(picture.Changed);
        Assert.Equal(scene, Extent(picture.SceneRegion));
        Assert.Equal(hud, Extent(picture.HudRegion));
    }

    [Fact]
    public void A_moving_piece_dirties_where_it_was_and_where_it_is_and_a_still_one_nothing()
    {
        var w = new Workshop();
        w.Piece.transform.position = new Vector3(0, 1, 12);
        var picture = new PictureSignature();
        Take(picture, w);
        picture.Keep();
        // The old place is projected before the move, since OnScreen is given wherever the piece
        // is at the time.
        var before = OnScreen(w, w.Piece.transform.position);
        // The move of 0.6 is longer than the ball's radius of half a unit, so the old centre lies
        // outside the ball's new outline. A region holding only the new place would fail the first
        // assertion.
        w.Piece.transform.position += new Vector3(0.6f, 0, 0);
        Take(picture, w);
        var after = OnScreen(w, w.Piece.transform.position);
        Assert.True(Covered(picture.SceneRegion, before), "where the piece was is not drawn again");
        Assert.True(Covered(picture.SceneRegion, after), "where the piece is is not drawn again");
        // The far corner of the window shows neither.
        Assert.False(Covered(picture.SceneRegion, new Vector2(5, 5)));
        // With the moved piece kept, the next Take finds nothing new, and both regions must be
        // empty rather than still hold the last change.
        picture.Keep();

        Take(picture, w);
        Assert.False(picture.Changed);
        Assert.True(picture.SceneRegion.IsEmpty);
        Assert.True(picture.HudRegion.IsEmpty);
    }

    // What a renderer can cover is its box on screen: a long rod seen along its length dirties about its own
    // picture, not the square round its sphere, and a molten ball swollen, stretched, sagging and sunk as far as
    // its material says stays inside what it dirties.
    [Fact]
    public void A_moving_rod_or_ball_dirties_its_own_box_on_screen()
    {
        var w = new Workshop();
        // The overhead caster is borrowed as the rod and brought down into the view.
        var rod = w.Overhead;
        rod.mesh = Mesh.Cylinder();
        rod.transform.position = new Vector3(0, 0.6f, 6);
        // The cylinder's length is along its z, turned across the view.
        rod.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The rod is 3 long and 0.05 thick, so a square round its length would cover many times
        // what it shows.
        rod.transform.localScale = new Vector3(0.05f, 0.05f, 3f);
        var picture = new PictureSignature();
        Take(picture, w);
        picture.Keep();
        // A small move is enough to dirty the rod, and it barely widens the area measured below.
        rod.transform.position += new Vector3(0.01f, 0, 0);
        Take(picture, w);
        var region = picture.SceneRegion;
        Assert.False(region.Whole);
        // The points tested lie 1.45 from the middle, just inside the ends at 1.5, so rounding at
        // the very tip does not decide the result.
        Assert.True(Covered(region, OnScreen(w, rod.transform.position + new Vector3(1.45f, 0, 0))), $"the rod's end at {OnScreen(w, rod.transform.position + new Vector3(1.45f, 0, 0))} is not drawn again: {string.Join(" ", region.Rects.ToArray())}");
        Assert.True(Covered(region, OnScreen(w, rod.transform.position - new Vector3(1.45f, 0, 0))), "the rod's other end is not drawn again");
        // The rod's length in pixels. Were it 400, the square would hold 160000 pixels, and the
        // region would have to stay under 40000.
        float across = OnScreen(w, rod.transform.position + new Vector3(1.5f, 0, 0)).X - OnScreen(w, rod.transform.position - new Vector3(1.5f, 0, 0)).X;
        Assert.True(region.Bounds.Area > 0 && region.Area < across * across / 4, $"a thin rod dirties {region.Area} pixels, as much as a square of {across}");

        var ball = w.Piece;
        // The shape is set and kept before the ball moves, so the region under test comes from the
        // move of 0.001 alone and has to take in the deformed outline by its own reckoning.
        ball.material.SetFloat("_Warpedness", 1f);
        ball.material.SetFloat("_ZStretch", 0.6f);
        ball.material.SetFloat("_Squish", 0.4f);
        ball.material.SetFloat("_HeightOffset", 0.3f);
        ball.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        Take(picture, w);
        picture.Keep();
        ball.transform.position += new Vector3(0.001f, 0, 0);
        Take(picture, w);
        // The farthest the vertex stage takes a ring of full thickness at the wobble's greatest swell.
        var m = ball.transform.localToWorldMatrix;
        // M42 is the height of the ball's centre in the world. The sag below is measured from it.
        float middle = m.M42;
        // The two loops walk the outline from one end of the z axis to the other in 17 rings of 16
        // points.
        for (int i = 0; i <= 16; i++)
        {
            float theta = MathF.PI * i / 16;
            for (int j = 0; j < 16; j++)
            {
                float phi = 2 * MathF.PI * j / 16;
                // The widest ring, at theta = π/2, has a radius of 0.5 * 1.225 = 0.6125. At theta
                // = 0 the radius is zero and the point lies 0.8 out along the axis.
                float radial = MathF.Sin(theta) * 0.5f * 1.225f;
                var local = new Vector3(MathF.Cos(phi) * radial, MathF.Sin(phi) * radial, -MathF.Cos(theta) * 0.5f * 1.6f);
                var world = Vector3.Transform(local, m);
                // The height above the centre shrinks to 0.8 of itself, then drops by 0.15: a
                // point 0.5 above ends 0.25 above. These factors repeat the material values set
                // earlier and the vertex stage's arithmetic, so they have to change together.
                world.Y = middle + (world.Y - middle) * 0.8f - 0.3f * 0.5f;
                Assert.True(Covered(picture.SceneRegion, OnScreen(w, world)), $"the ball's outline at {world} is not drawn again");
            }
        }
    }

    [Fact]
    public void A_hidden_piece_dirties_where_it_was()
    {
        var w = new Workshop();
        w.Piece.transform.position = new Vector3(0, 1, 12);
        var picture = new PictureSignature();
        Take(picture, w);
        picture.Keep();
        // The place is noted first; once the piece is hidden, only the kept picture can tell where
        // it was.
        var at = OnScreen(w, w.Piece.transform.position);
        w.Piece.gameObject.SetActive(false);
        Take(picture, w);
        Assert.True(Covered(picture.SceneRegion, at));
        // Hiding one piece must not fall back to drawing the whole window, which would also pass a
        // test of coverage.
        Assert.False(picture.SceneRegion.Whole);
    }

    // A key cap with a long name ("Space", the arrows) is drawn wider than its square rectangle: moved, it is
    // drawn again out to its ends where it was and where it is, or its old edges stay on screen beside it.
    [Theory]
    [InlineData(Prompt.Move)]
    [InlineData(Prompt.Hold)]
    public void A_moved_key_cap_dirties_its_whole_width(Prompt prompt)
    {
        var w = new Workshop();
        var go = new GameObject(w.Scene, "Glyph");
        // The label's parent is the HUD, so the glyph becomes part of the same canvas.
        go.transform.SetParent(w.Money.transform.parent, false);
        var rt = go.AddComponent<RectTransform>();
        var glyph = go.AddComponent<UIGlyph>();
        glyph.prompt = prompt;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        // The rectangle is square, as high as the glyph, while the cap drawn in it can be wider.
        rt.sizeDelta = new Vector2(glyph.height, glyph.height);
        rt.anchoredPosition = new Vector2(300, 400);
        // The keyboard is forced as the shown device so that the prompt appears as a key cap. The
        // override is static, hence the reset in the finally block.
        Engine.Input.shownDeviceOverride = InputDevice.Keyboard;
        try
        {
            var picture = new PictureSignature();
            Take(picture, w);
            picture.Keep();
            var before = rt.screenRect;
            rt.anchoredPosition = new Vector2(290, 400);
            Take(picture, w);
            var now = rt.screenRect;
            // Half the drawn width follows from the height and the aspect: a cap 40 high with an
            // aspect of 3 reaches 60 to either side, where its rectangle reaches 20.
            float half = now.height * glyph.current.aspect / 2;
            // Were the cap no wider than its rectangle, the checks below would pass without
            // testing the overhang.
            Assert.True(half > now.width / 2, "the cap is wider than its rectangle");
            foreach (var (r, side) in new[] { (before, "before"), (now, "now") })
            {
                // One pixel inside the end, because Covered does not count a rectangle's right
                // edge as inside.
                Assert.True(Covered(picture.HudRegion, new Vector2(r.center.X - half + 1, r.center.Y)), $"the left end {side}");
                Assert.True(Covered(picture.HudRegion, new Vector2(r.center.X + half - 1, r.center.Y)), $"the right end {side}");
            }
        }
        finally
        {
            Engine.Input.Reset();
        }
    }

    // The shadow map follows its casters a frame behind at times: the shadow is drawn again once the map is,
    // against the map's last picture, where it fell then and where it falls now.
    [Fact]
    public void A_moved_shadow_is_drawn_again_when_the_shadow_map_is()
    {
        var w = new Workshop();
        var picture = new PictureSignature();
        Take(picture, w);
        // The first picture is kept with the shadow map reported as drawn, which gives later
        // shadows a state to be compared with.
        picture.ShadowMapUpdated(redrawn: true);
        picture.Keep();

        w.Overhead.transform.position += new Vector3(0, 0, 0.2f);
        Take(picture, w);
        Assert.True(picture.Changed, "a moved shadow is not drawn");
        // The map left for the next frame: its picture, and the shadows on screen, are as they were.
        picture.ShadowMapUpdated(redrawn: false);
        Assert.True(picture.SceneRegion.IsEmpty, "a shadow map left as it was dirties pixels");
        // Keep alone would make the moved caster part of the old picture, and the next frame would
        // be skipped with its shadow still in the old place. DrawNext makes that next frame count
        // as changed.
        picture.Keep();
        picture.DrawNext();

        // Nothing has moved since the last Take, so Changed can come only from DrawNext.
        Take(picture, w);
        Assert.True(picture.Changed, "the frame after one left behind is not drawn");
        picture.ShadowMapUpdated(redrawn: true);
        // The region is read after ShadowMapUpdated, which is the call that adds the shadow's
        // pixels to it.
        Assert.False(picture.SceneRegion.IsEmpty, string.Join(" ", picture.SceneRegion.Rects.ToArray()));
        // The shadow falls on the piece below the caster.
        Assert.True(Covered(picture.SceneRegion, OnScreen(w, w.Piece.transform.position)), string.Join(" ", picture.SceneRegion.Rects.ToArray()) + " " + OnScreen(w, w.Piece.transform.position));
    }

    /// <summary>
    /// Whole is asked first, so a region covering the window is named as such whatever else it
    /// reports.
    /// </summary>
    private static string Extent(DirtyRegion region) => region.Whole ? "whole" : region.IsEmpty ? "none" : "part";

    /// <summary>
    /// The projected depth is dropped; the regions are compared in window pixels only.
    /// </summary>
    private static Vector2 OnScreen(Workshop w, Vector3 world)
    {
        var p = w.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Left and bottom edges count as inside, right and top edges do not: a rectangle from 10 to 20
    /// covers 10 but not 20.
    /// </summary>
    private static bool Covered(DirtyRegion region, Vector2 point)
    {
        foreach (var r in region.Rects)
            if (point.X >= r.X && point.X < r.Right && point.Y >= r.Y && point.Y < r.Top) return true;
        return false;
    }

    [Fact]
    public void Particles_moving_keep_every_frame_drawn_and_a_still_scene_is_drawn_once()
    {
        var w = new Workshop();
        var picture = new PictureSignature();
        // The coins live ten seconds and the loop lasts half a second, so they are in flight
        // throughout.
        w.Coins.Emit(2);
        int drawn = 0;
        for (int i = 0; i < 30; i++)
        {
            w.Frame(1 / 60f);
            Take(picture, w);
            if (picture.Changed) drawn++;
            // Keeping after each frame compares it with the one just before, not with the first.
            picture.Keep();
        }
        Assert.Equal(30, drawn);

        // Once the coins are gone the picture stands still.
        w.Coins.Clear();
        drawn = 0;
        for (int i = 0; i < 30; i++)
        {
            w.Frame(1 / 60f);
            Take(picture, w);
            if (picture.Changed) drawn++;
            picture.Keep();
        }
        // The one frame drawn is the first, where the coins vanish from the picture. The 29 after
        // it match what was kept, although the clock goes on.
        Assert.Equal(1, drawn);
    }

    // A material's version rises with every parameter set, several a frame: after some hours of play it is past
    // what a float holds exactly, and one more change must still read as a change.
    [Theory]
    [InlineData(1 << 24)]
    [InlineData(int.MaxValue - 1)]
    public void A_version_counted_past_what_a_float_holds_still_tells_one_change_from_the_next(int version)
    {
        // As a float, 16777217 rounds to 16777216, so the version and the next would look equal.
        // The second case ends exactly at int.MaxValue, the highest version that can be reached
        // without overflow.
        var before = new ViewSignature();
        before.Add(version);
        var after = new ViewSignature();
        after.Add(version + 1);
        Assert.False(after.SameAs(before));
    }

    [Fact]
    public void A_forgotten_picture_is_drawn_again()
    {
        var w = new Workshop();
        var picture = new PictureSignature();
        Take(picture, w);
        // Before anything is kept there is no picture to match, so the first one must be drawn.
        Assert.True(picture.Changed);
        picture.Keep();
        Take(picture, w);
        Assert.False(picture.Changed);
        // Forget takes effect at once: Changed turns true without another Take.
        picture.Forget();
        Assert.True(picture.Changed);
    }

    /// <summary>
    /// Tests that vary the window, scale, pointer or pause call Take on the picture directly,
    /// starting from these same values.
    /// </summary>
    private static void Take(PictureSignature picture, Workshop w) =>
        picture.Take(w.Scene, Width, Height, 1f, new Vector2(10, 10), paused: false);

    // A small room: a camera looking along +z at a lit piece, a caster above the view that shadows it, a point
    // light, a coin emitter in view and a spark emitter behind the camera, a HUD with a label, a button and a
    // hidden panel, and a price tag in the world.
    private sealed class Workshop
    {
        public readonly Scene Scene = new();
        public readonly Camera Camera;
        /// <summary>
        /// Piece is in view, Overhead above it and Behind at the camera's back, so a test can move
        /// something seen, something seen only by its shadow, or something not seen at all.
        /// </summary>
        public readonly MeshRenderer Piece, Overhead, Behind;
        public readonly GameObject Fire;
        public readonly ParticleEmitter Coins, Sparks;
        public readonly RichLabel Money, Tag;
        public readonly UIImage Button;
        public readonly UISlider Slider;
        public readonly GameObject Panel;

        /// <summary>
        /// The scene is left started but with no frame run, so a test that needs the clock to move
        /// calls Frame itself.
        /// </summary>
        public Workshop()
        {
            Screen.width = Width;
            Screen.height = Height;
            var cam = new GameObject(Scene, "MainCamera");
            Camera = cam.AddComponent<Camera>();
            Camera.isMain = true;
            cam.transform.position = new Vector3(0, 1, 0);

            var key = new GameObject(Scene, "KeyLight");
            key.transform.rotation = MathUtil.LookRotation(new Vector3(0.3f, -0.7f, 0.65f), Vector3.UnitY);
            key.AddComponent<Light>().shadows = true;
            Fire = new GameObject(Scene, "Fire");
            var fire = Fire.AddComponent<Light>();
            fire.type = LightType.Point;
            fire.range = 2f;
            // The flicker makes this light depend on the clock. It starts out of reach of the
            // view, or no picture here would stand still while time runs.
            fire.flicker = 0.7f;
            Fire.transform.position = new Vector3(0, 1, -20);

            Piece = Shape("Piece", new Vector3(0, 1, 5), "GlassBall");
            // Above the top of the view, between the key light and the piece.
            Overhead = Shape("Overhead", new Vector3(-1.2f, 5.5f, 2.5f), "Lit");
            // A wall behind the camera, which throws no shadow.
            Behind = Shape("Behind", new Vector3(0, 1, -10), "Lit");
            Behind.castShadows = false;

            Coins = Emitter("Coins", new Vector3(0, 1, 5));
            // Ten units behind the camera, and with a start speed of 0.5 the sparks do not come
            // near the view within a test.
            Sparks = Emitter("Sparks", new Vector3(0, 1, -10));

            var hud = new GameObject(Scene, "Hud");
            hud.AddComponent<Canvas>();
            hud.AddComponent<RectTransform>();
            Money = Widget("Money", hud.transform).AddComponent<RichLabel>();
            Money.SetText("1.31K");
            Button = Widget("Button", hud.transform).AddComponent<UIImage>();
            // The focus case looks up this button on the same object, since focus is given to the
            // UIButton and not to the image.
            Button.gameObject.AddComponent<UIButton>();
            Slider = Widget("Slider", hud.transform).AddComponent<UISlider>();
            Panel = Widget("Panel", hud.transform);
            Panel.AddComponent<UIImage>();
            // The panel is hidden before the scene starts, so opening it is a change from the
            // first kept picture.
            Panel.SetActive(false);

            var tagCanvas = new GameObject(Scene, "PriceTag");
            tagCanvas.transform.position = new Vector3(0, 1.5f, 5);
            tagCanvas.AddComponent<Canvas>().worldSpace = true;
            tagCanvas.AddComponent<RectTransform>();
            Tag = Widget("Price", tagCanvas.transform).AddComponent<RichLabel>();
            Tag.SetText("12");
            Scene.Start();
        }

        public void Frame(float dt) => Scene.Frame(dt);

        /// <summary>
        /// The mesh is the same for all three shapes, and a test that needs another one replaces it
        /// afterwards.
        /// </summary>
        private MeshRenderer Shape(string name, Vector3 position, string shader)
        {
            var go = new GameObject(Scene, name);
            go.transform.position = position;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.UvSphere(16, 8);
            renderer.material = new Material(shader);
            return renderer;
        }

        private ParticleEmitter Emitter(string name, Vector3 position)
        {
            var go = new GameObject(Scene, name);
            go.transform.position = position;
            var emitter = go.AddComponent<ParticleEmitter>();
            // Nothing is emitted until a test calls Emit, which keeps the scene still by default
            // and the number of particles known.
            emitter.rateOverTime = 0;
            emitter.startLifetime = 10;
            emitter.startSpeed = 0.5f;
            return emitter;
        }

        /// <summary>
        /// The widget keeps the default place and size of its RectTransform; the caller adds the
        /// component that draws.
        /// </summary>
        private GameObject Widget(string name, Transform parent)
        {
            var go = new GameObject(Scene, name);
            go.transform.SetParent(parent, false);
            go.AddComponent<RectTransform>();
            return go;
        }
    }
}
