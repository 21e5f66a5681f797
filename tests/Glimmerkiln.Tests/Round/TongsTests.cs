using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

[Collection("Scene")]
public class TongsTests
{
    // One physics step per frame, so every frame is one move of the tongs.
    private const float Step = 0.02f;
    private const float FreeMove = 0.8f * Step;
    private const float PressMove = 0.14f * Step;
    private const float CentreColumn = TestHost.ScreenWidth / 2f;

    // The shape station's camera looks along +z over the ball: screen up pushes the tongs toward the ball,
    // screen right moves them along the ball's axis, and the centre column of the screen has no sideways part.
    private sealed class Bench(TestHost host, WorkshopScene w)
    {
        public Vector3 Ball => w.ball.transform.position;
        public float Radius => 0.5f * w.ball.transform.lossyScale.X;
        public Vector3 Tongs => w.ball.tongs.transform.position;
        public Vector3 Tip => Tongs + new Vector3(0, 0, 0.5f);
        // The tip's distance from the ball's axis; the tongs keep the ball's height.
        public float Depth => Vector2.Distance(new Vector2(Tip.Y, Tip.Z), new Vector2(Ball.Y, Ball.Z));
        public float MaxZ => Ball.Z - 0.55f;
        public Color32[] Map => w.ball.shapeMap.GetPixels32();

        // Puts the pointer elsewhere with the button up, so the tongs stay where they are.
        public void Place(float screenY)
        {
            host.Release();
            host.MovePointer(new Vector2(CentreColumn, screenY));
            host.Step(Step);
        }

        /// <summary>Drags a couple of pixels per step until <paramref name="until"/> holds; each step's (depth before, distance moved).</summary>
        public List<(float depth, float moved)> Drag(Vector2 direction, Func<bool> until, int maxSteps)
        {
            host.Hold();
            var steps = new List<(float, float)>();
            while (!until())
            {
                Assert.True(steps.Count < maxSteps, $"the tongs got nowhere in {maxSteps} steps (tip at {Tip}, ball at {Ball})");
                var before = Tongs;
                float depth = Depth;
                host.MovePointer(host.Pointer + direction * 2);
                host.Step(Step);
                Assert.True(Tongs.Z <= MaxZ + 1e-6f, $"tongs at z {Tongs.Z}, past {MaxZ}");
                steps.Add((depth, Vector3.Distance(before, Tongs)));
            }
            return steps;
        }

        // From where shaping put them, out of the glass and across to the middle of the ball.
        public (List<(float depth, float moved)> back, List<(float depth, float moved)> across) ToTheMiddle()
        {
            Place(600);
            var back = Drag(new Vector2(0, -1), () => Depth > Radius + 0.1f, 100);
            Place(480);
            var across = Drag(new Vector2(1, 0), () => Tip.X >= Ball.X - FreeMove / 2, 100);
            Place(300);
            return (back, across);
        }
    }

    private static (TestHost host, WorkshopScene w, Bench b) Start()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        return (host, w, new Bench(host, w));
    }

    [Fact]
    public void Pressing_thins_the_rings_under_the_tip_to_its_depth_and_no_further()
    {
        var (host, w, b) = Start();
        using var _ = host;
        b.ToTheMiddle();
        var untouched = b.Map;
        Assert.All(untouched, p => Assert.Equal(255, p.r));

        b.Drag(new Vector2(0, 1), () => b.Depth <= b.Radius / 2, 400);
        float depthRatio = b.Depth / b.Radius;
        Assert.InRange(depthRatio, 0.49f, 0.5f);

        // The tongs rest with the button held. Over the first turn of the ball the collider's facets pass under
        // the tip and may take off a step or two of the map; after that nothing changes.
        var at = b.Tongs;
        host.Step(25, Step);
        var pressed = b.Map;
        host.Step(50, Step);
        Assert.Equal(at, b.Tongs);
        Assert.Equal(pressed.Select(p => p.r), b.Map.Select(p => p.r));

        var rings = Enumerable.Range(0, pressed.Length).Where(i => pressed[i].r != 255).ToArray();
        Assert.Equal(3, rings.Length);
        Assert.Equal(rings[0] + 2, rings[^1]);
        Assert.InRange(rings[1], 31, 32);
        Assert.All(rings, i => Assert.Equal(depthRatio, pressed[i].r / 255f, 0.02f));
    }

    [Fact]
    public void The_tongs_glide_through_air_slow_in_thicker_glass_back_out_freely_and_stop_short_of_the_centre()
    {
        var (host, w, b) = Start();
        using var _ = host;
        var (back, across) = b.ToTheMiddle();
        Assert.All(back.Concat(across), s => Assert.Equal(FreeMove, s.moved, 1e-5f));

        var push = b.Drag(new Vector2(0, 1), () => b.Tongs.Z >= b.MaxZ - 1e-6f, 400);
        float r = b.Radius;
        Assert.All(push.Where(s => s.depth > r), s => Assert.Equal(FreeMove, s.moved, 1e-5f));
        var inGlass = push.Where(s => s.depth < 0.9f * r).ToList();
        Assert.True(inGlass.Count > 50);
        Assert.All(inGlass.SkipLast(1), s => Assert.Equal(PressMove, s.moved, 1e-5f));
        Assert.Equal(b.MaxZ, b.Tongs.Z, 1e-5f);

        // Pushing on changes nothing; the deepest rings are at the floor of the map.
        int more = 0;
        b.Drag(new Vector2(0, 1), () => more++ == 20, 21);
        Assert.Equal(b.MaxZ, b.Tongs.Z, 1e-5f);
        Assert.Contains(b.Map, p => p.r == 32);

        // After the first step back the tongs are backing straight out, which is always free.
        var pull = b.Drag(new Vector2(0, -1), () => b.Depth > r + 0.1f, 100);
        Assert.All(pull.Skip(1), s => Assert.Equal(FreeMove, s.moved, 1e-5f));
    }

    // A first drag from the lower left toward the window's middle, two seconds long, brings the tongs onto the
    // ball in a landscape window as in a portrait one.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void A_first_drag_toward_the_middle_brings_the_tongs_onto_the_ball_in_any_window(int width, int height)
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        using var _h = host;
        Screen.width = width;
        Screen.height = height;
        host.Step();
        var from = new Vector2(width * 0.25f, height * 0.2f);
        var to = new Vector2(width * 0.5f, height * 0.5f);
        host.MovePointer(from);
        host.Hold();
        for (float t = 0; t < 2 && !w.ball.TongsOnBall; t += RoundPlay.Frame)
        {
            host.MovePointer(Vector2.Lerp(from, to, t / 2));
            host.Step(RoundPlay.Frame);
        }
        Assert.True(w.ball.TongsOnBall, $"{width} x {height}: the tongs stopped at {w.ball.tongs.transform.position}");
    }
}
