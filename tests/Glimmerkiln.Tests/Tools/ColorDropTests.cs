/*
 * Tests the colour dropper and its drops against a glass ball at the origin: when drops appear,
 * how they fall and are removed, and which rows of the ball's colour map they paint. Start builds
 * the scene, DropAt makes a drop by hand and places it, and a host step then lets contacts and the
 * dropper's update run. Painting works with the dropper off, while timed drops, falling and
 * removal are tested with the static ColorDropper.On set. Results are read from activeDrops, the
 * colour map and the static GlassBall.CurrentColors.
 */
using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Tools;

[Collection("Scene")]
public class ColorDropTests
{
    private static readonly Vector3 DropperAt = new(0, 2, 0);

    private sealed class Bench
    {
        public ColorDropper dropper = null!;
        public GlassBall ball = null!;
        public ColorMaterial[] table = null!;
    }

    // A dropper above a ball at the origin; drops hang still until a test switches the dropper on.
    private static (TestHost host, Bench b) Start(float frequency = 100f, float speed = 0f, float lineRadius = 0f, params ColorMaterial[] table)
    {
        var b = new Bench();
        var host = ToolBench.Host(scene =>
        {
            b.table = table.Length > 0 ? table : new[] { new ColorMaterial("Amber", new Color(1f, 0.6f, 0.1f, 1f), 12) };
            ToolBench.Table(scene, b.table);
            b.ball = ToolBench.Ball(scene, Vector3.Zero);
            b.dropper = ToolsBuilder.BuildDropper(scene, DropperAt, new DropperSettings(lineRadius, frequency, speed));
        });
        return (host, b);
    }

    private static GameObject DropAt(Bench b, Vector3 position)
    {
        b.dropper.Drop();
        // A new drop is added at the end of the list. It is moved before any frame runs, so its
        // first contact happens where the test put it.
        var drop = b.dropper.activeDrops[^1];
        drop.transform.position = position;
        return drop;
    }

    /// <summary>
    /// Reads column 0 only, which is enough because a drop paints a ring, a whole row at a time. A
    /// row painted with a transparent colour still counts, as its red, green and blue differ from
    /// Color.Clear.
    /// </summary>
    private static int[] PaintedRows(GlassBall ball) =>
        Enumerable.Range(0, ball.colorMap.height).Where(r => ball.colorMap.GetPixel(0, r) != Color.Clear).ToArray();

    [Fact]
    public void A_material_goes_clear_in_the_table_after_its_first_drop_and_stays_clear_wherever_it_is_used()
    {
        var (host, b) = Start();
        using var _ = host;
        var amber = b.table[0];

        var first = DropAt(b, new Vector3(3, 2, 0));
        var second = DropAt(b, new Vector3(-3, 2, 0));

        // The first drop took its colour before the table entry lost its alpha; the second was
        // made from the changed entry.
        Assert.Equal(new Color(1f, 0.6f, 0.1f, 1f), first.GetComponent<MeshRenderer>()!.material.GetColor("_MainColor"));
        Assert.Equal(new Color(1f, 0.6f, 0.1f, 0f), second.GetComponent<MeshRenderer>()!.material.GetColor("_MainColor"));
        Assert.Equal(0f, amber.color.a);
        Assert.Same(amber, first.GetComponent<ColorDrop>()!.color);
        // The trail starts from the template's colours and takes on the drop's colour, never its alpha.
        var trail = first.GetComponentInChildren<Trail>()!;
        Assert.Equal(new Color(1f, 0.6f, 0.1f, 0.7f), trail.startColor);
        Assert.Equal(new Color(1f, 0.6f, 0.1f, 0f), trail.endColor);

        // The ring a drop of it paints is clear too.
        second.transform.position = new Vector3(0.02f, 0.27f, 0.01f);
        host.Step(0.02f);
        Assert.Same(amber, Assert.Single(GlassBall.CurrentColors));
        var rows = PaintedRows(b.ball);
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(0, ((Color32)b.ball.colorMap.GetPixel(0, r)).a));
    }

    [Fact]
    public void Drops_come_every_third_frame_of_a_fifth_of_a_second_at_half_a_second_apart()
    {
        // The timer reaches 0.5 s only at the third frame of 0.2 s, at 0.6. It then restarts from
        // zero: carrying the spare 0.1 over would bring the second drop at 1.0 rather than 1.2.
        var (host, b) = Start(frequency: 0.5f, lineRadius: 0.4f);
        using var _ = host;
        ColorDropper.On = true;

        var dropTimes = new List<float>();
        float time = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            int before = b.dropper.activeDrops.Count;
            host.Step(0.2f);
            time += 0.2f;
            // Rounding removes the error that builds up from adding 0.2f, so the times can be
            // compared exactly.
            if (b.dropper.activeDrops.Count > before) dropTimes.Add(MathF.Round(time, 3));
        }

        Assert.Equal(new[] { 0.6f, 1.2f, 1.8f }, dropTimes);
        Assert.All(b.dropper.activeDrops, d =>
        {
            var p = d.transform.position;
            // Drops are spread along X only, up to the line radius on either side of the dropper.
            Assert.InRange(p.X, DropperAt.X - 0.4f, DropperAt.X + 0.4f);
            Assert.Equal((DropperAt.Y, DropperAt.Z), (p.Y, p.Z));
            Assert.True(d.activeSelf);
        });

        // Switched off, the dropper makes no drops and the ones in the air hang where they are.
        ColorDropper.On = false;
        var standing = b.dropper.activeDrops.Select(d => d.transform.position).ToArray();
        // Two seconds is long enough for three more drops at this rate, so comparing the whole
        // sequence also shows that none was added.
        host.Step(10, 0.2f);
        Assert.Equal(standing, b.dropper.activeDrops.Select(d => d.transform.position));
    }

    [Fact]
    public void A_falling_drop_moves_down_at_its_speed_every_frame()
    {
        var (host, b) = Start(speed: 1.5f);
        using var _ = host;
        var drop = DropAt(b, new Vector3(2, 2, 0));
        ColorDropper.On = true;

        // Frames of unequal length show that the fall scales with frame time: 1.5 × (0.1 + 0.3) =
        // 0.6, from 2 down to 1.4.
        host.Step(0.1f);
        host.Step(0.3f);

        Assert.Equal(2 - 1.5f * 0.4f, drop.transform.position.Y, 4);
        Assert.Equal((2f, 0f), (drop.transform.position.X, drop.transform.position.Z));
    }

    /// <summary>
    /// The limit itself counts as below. With speed 0 the height checked is exactly the one given,
    /// and X = 3 keeps the drop clear of the ball.
    /// </summary>
    [Theory]
    [InlineData(-0.999f, false)]
    [InlineData(-1f, true)]
    [InlineData(-7f, true)]
    public void A_drop_at_or_below_the_floor_line_goes(float y, bool removed)
    {
        var (host, b) = Start();
        using var _ = host;
        var drop = DropAt(b, new Vector3(3, y, 0));
        ColorDropper.On = true;

        host.Step(0.02f);

        Assert.Equal(removed, !b.dropper.activeDrops.Contains(drop));
        Assert.Equal(removed, drop.isDestroyed);
    }

    [Fact]
    public void Neighbouring_drops_flagged_in_one_frame_both_go_and_the_rest_stay_in_order()
    {
        var (host, b) = Start();
        using var _ = host;
        var drops = Enumerable.Range(0, 5).Select(i => DropAt(b, new Vector3(2 + i, 2, 0))).ToArray();
        // Drops 1 and 2 are adjacent because removing an item while walking forward would shift
        // the next one into its place and skip it; drop 4 covers the end of the list.
        drops[1].GetComponent<ColorDrop>()!.destroy = true;
        drops[2].GetComponent<ColorDrop>()!.destroy = true;
        drops[4].GetComponent<ColorDrop>()!.destroy = true;
        ColorDropper.On = true;

        host.Step(0.02f);

        Assert.Equal(new[] { drops[0], drops[3] }, b.dropper.activeDrops);
        Assert.All(new[] { drops[1], drops[2], drops[4] }, d => Assert.True(d.isDestroyed));
    }

    [Fact]
    public void Destroying_all_drops_empties_the_list()
    {
        var (host, b) = Start();
        using var _ = host;
        var drops = Enumerable.Range(0, 3).Select(i => DropAt(b, new Vector3(2 + i, 2, 0))).ToArray();

        b.dropper.DestroyAllDrops();
        host.Step(0.02f);

        Assert.Empty(b.dropper.activeDrops);
        Assert.All(drops, d => Assert.True(d.isDestroyed));
    }

    [Fact]
    public void A_drop_paints_the_ring_under_it_once_and_never_again()
    {
        var (host, b) = Start();
        using var _ = host;
        var above = new Vector3(0.03f, 0.27f, 0.01f);
        // Cast before the drop exists, so the ray meets the ball and gives the texture coordinate
        // the drop should paint at.
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var expected, 0.3f));
        var drop = DropAt(b, above);

        host.Step(0.02f);
        var painted = PaintedRows(b.ball);
        // Texture Y runs over 32 rows, so a hit at 0.9 falls in row 28 and the ring covers rows 28
        // to 30.
        int row = (int)(expected.textureCoord.Y * 32);
        Assert.Equal(new[] { row, row + 1, row + 2 }, painted);
        Assert.True(drop.GetComponent<ColorDrop>()!.destroy);

        // Out of the ball and back in: the contact is new, but the drop has had its turn.
        drop.transform.position = new Vector3(0.03f, 1f, 0.01f);
        host.Step(0.02f);
        // A different spot on the ball, where a second ring would show up as other rows.
        drop.transform.position = new Vector3(0.2f, 0.1f, 0.01f);
        host.Step(0.02f);
        Assert.Single(GlassBall.CurrentColors);
        Assert.Equal(painted, PaintedRows(b.ball));
    }

    [Fact]
    public void A_drop_that_touched_something_else_first_paints_nothing_when_it_reaches_the_ball()
    {
        var (host, b) = Start();
        using var _ = host;
        // The shelf stands well away from the ball, so the drop's one turn is used up on something
        // that cannot be painted.
        ToolBench.Block(host.Scene, "Shelf", new Vector3(3, 0, 0), new Vector3(0.4f, 0.1f, 0.4f));
        var drop = DropAt(b, new Vector3(3, 0.06f, 0));

        host.Step(0.02f);
        Assert.True(drop.GetComponent<ColorDrop>()!.destroy);
        Assert.Empty(GlassBall.CurrentColors);

        drop.transform.position = new Vector3(0.03f, 0.27f, 0.01f);
        host.Step(0.02f);
        Assert.Empty(GlassBall.CurrentColors);
        Assert.Empty(PaintedRows(b.ball));
    }

    [Fact]
    public void A_drop_whose_ray_down_meets_the_rod_paints_where_its_left_ray_meets_the_ball()
    {
        var (host, b) = Start();
        using var _ = host;
        // The drop hangs just right of the ball with a rod right under it.
        var at = new Vector3(0.33f, 0.06f, 0.02f);
        ToolBench.Block(host.Scene, "Rod", at + new Vector3(0, -0.045f, 0), new Vector3(0.6f, 0.03f, 0.03f));
        // Confirms the setup: the ball is within 0.3 to the left, and this hit supplies the
        // expected row.
        Assert.True(Physics.Raycast(at, -Vector3.UnitX, out var left, 0.3f));
        Assert.NotNull(left.gameObject.GetComponent<GlassBall>());
        DropAt(b, at);

        host.Step(0.02f);

        int row = (int)(left.textureCoord.Y * 32);
        // The ring is cut off at the map's last row: a hit in row 30 paints only 30 and 31.
        Assert.Equal(Enumerable.Range(row, Math.Min(3, 32 - row)), PaintedRows(b.ball));
        Assert.Single(GlassBall.CurrentColors);
    }

    [Fact]
    public void A_drop_without_a_material_paints_default_cyan()
    {
        var (host, b) = Start();
        using var _ = host;
        var drop = DropAt(b, new Vector3(0.03f, 0.27f, 0.01f));
        // Cleared after the drop is made but before its first contact, so the fallback material is
        // chosen at painting time.
        drop.GetComponent<ColorDrop>()!.color = null;

        host.Step(0.02f);

        var m = Assert.Single(GlassBall.CurrentColors);
        Assert.Equal(("Default", Color.Cyan, 5.0), (m.name, m.color, m.value));
    }
}
