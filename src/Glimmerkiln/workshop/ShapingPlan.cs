using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Workshop;

/// <summary>
/// How the autoplayer works the tongs: ring by ring along the ball, it slides the tip across to the ring,
/// pushes in until the ring is as thin as the outline wants, and backs out again. It answers with the screen
/// direction to drag in; at the shape station screen right is world +x and screen up pushes toward the ball.
/// </summary>
internal sealed class ShapingPlan(WorkshopScene w)
{
    private const int FirstRing = 4;
    private const int LastRing = 59;
    private const int RingStep = 3;
    private const float Untouched = 0.97f;
    private const float Clearance = 0.04f;
    private const float CloseEnough = 0.012f;

    private enum Step { Across, In, Out, Done }

    private readonly Queue<int> rings = new();
    private Step step = Step.Done;
    private int ring;
    private bool planned;

    public void Restart()
    {
        rings.Clear();
        step = Step.Done;
        planned = false;
    }

    public (Vector2 direction, bool held) Next()
    {
        var pattern = w.ball.patternToMatch;
        if (pattern == null) return (Vector2.Zero, false);
        if (rings.Count == 0 && step == Step.Done && !planned)
        {
            for (int i = FirstRing; i <= LastRing; i += RingStep)
                if (pattern.GetPixel(0, i).r < Untouched) rings.Enqueue(i);
            planned = true;
            NextRing();
        }
        if (step == Step.Done) return (Vector2.Zero, false);

        var ballPos = w.ball.transform.position;
        var scale = w.ball.transform.lossyScale;
        float radius = 0.5f * scale.X;
        float v = (ring + 0.5f) / GlassBall.ShapeTextureResolution;
        float ringX = ballPos.X - MathF.Cos(MathF.PI * v) * 0.5f * scale.Z;
        float surface = MathF.Sin(MathF.PI * v) * radius;
        float outsideZ = ballPos.Z - radius - Clearance;
        float wantZ = ballPos.Z - pattern.GetPixel(0, ring).r * surface;
        var tip = w.ball.tongs.transform.position + new Vector3(0, 0, 0.5f);

        switch (step)
        {
            case Step.Across:
                float dx = ringX - tip.X;
                if (tip.Z > outsideZ + CloseEnough) return (new Vector2(0, -1), true);
                if (MathF.Abs(dx) <= CloseEnough) { step = Step.In; return (Vector2.Zero, true); }
                return (new Vector2(MathF.Sign(dx), 0), true);
            case Step.In:
                bool thinEnough = w.ball.shapeMap.GetPixel(0, ring).r <= pattern.GetPixel(0, ring).r + 0.02f;
                // The tongs stop just short of the ball's centre plane; near the ends that is as deep as a ring goes.
                bool asDeepAsItGoes = tip.Z >= ballPos.Z - 0.05f - CloseEnough;
                if (thinEnough || tip.Z >= wantZ || asDeepAsItGoes) { step = Step.Out; return (Vector2.Zero, true); }
                return (new Vector2(0, 1), true);
            case Step.Out:
                if (tip.Z <= outsideZ) { NextRing(); return (Vector2.Zero, true); }
                return (new Vector2(0, -1), true);
            default:
                return (Vector2.Zero, false);
        }
    }

    private void NextRing()
    {
        if (rings.Count == 0) { step = Step.Done; return; }
        ring = rings.Dequeue();
        step = Step.Across;
    }
}
