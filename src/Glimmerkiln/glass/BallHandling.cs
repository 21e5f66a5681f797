/*
 * Moves the tongs and presses the glass once per physics step, called from GlassBall.FixedUpdate
 * and idle while ShapingOn is false. Step casts three rays side by side, turns each into a Probe,
 * lets the probes choose how fast the drag moves the tongs, and hands one probe's depth to
 * GlassBall.PaintShapeMap. The pointer point and the last two tongs positions are kept on the
 * ball, so each step measures motion against the one before.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Glass;

/// <summary>
/// The tongs at the shape station: they follow the player's drag, and wherever their tip is deeper than the
/// glass the rings under it are pressed to the tip's depth. Depth is measured against the undeformed ball.
/// </summary>
internal sealed class BallHandling(GlassBall ball)
{
    private const float TipReach = 0.5f;
    private const float SideOffset = 0.05f;
    internal const float FreeSpeed = 0.8f;
    private const float PressSpeed = 0.14f;
    /// <summary>
    /// Compared with the z of the last move's unit direction: -0.98 or less is within about 11
    /// degrees of straight back from the ball.
    /// </summary>
    private const float BackingOut = -0.98f;
    private const float CentreTolerance = 0.1f;
    private const float SideTolerance = 0.05f;
    private const float PointerDistance = 3f;
    private const float GuideHeightScale = 1.075f;

    private readonly struct Probe
    {
        public readonly bool hit;
        public readonly bool onBall;
        public readonly Vector2 uv;
        public readonly float r;
        public readonly float d;
        public readonly float q;

        public Probe(bool hit, bool onBall, Vector2 uv, float r, float d, float q)
        {
            this.hit = hit; this.onBall = onBall; this.uv = uv; this.r = r; this.d = d; this.q = q;
        }

        /// <summary>
        /// With r = 1 and a tolerance of 0.1, a tip 0.4 from the axis where the ray hit at 0.5
        /// gives q = 0.8 and presses. A miss has r = 0, which q cannot undercut, so it counts as
        /// free.
        /// </summary>
        public bool Pressing(float tolerance) => d != 0 && q <= r - tolerance;
    }

    public void Step()
    {
        var tongs = ball.tongs.transform;
        var ballPos = ball.transform.position;
        var tip = tongs.position + new Vector3(0, 0, TipReach);
        var axisPoint = new Vector3(tip.X, ballPos.Y, ballPos.Z);
        float e = Vector3.Distance(tip, axisPoint);

        if (!GlassBall.ShapingOn) return;

        ball.holding = Input.touchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButton(1);

        var right = Cast(new Vector3(SideOffset, 0, 0), axisPoint, e);
        var left = Cast(new Vector3(-SideOffset, 0, 0), axisPoint, e);
        var centre = Cast(Vector3.Zero, axisPoint, e);
        ball.TongsOnBall = right.onBall || left.onBall || centre.onBall;

        var m = MathUtil.NormalizedOrZero(ball.lastPos - ball.lastLastPos);
        bool centreFree = e > centre.d || !centre.Pressing(CentreTolerance);
        bool sidesFree = (e > right.d && e > left.d) || (!right.Pressing(SideTolerance) && !left.Pressing(SideTolerance));
        float speed = m.Z <= BackingOut || (centreFree && sidesFree) ? FreeSpeed : PressSpeed;

        var c = PointerPoint();
        var k = c - ball.lastCamPoint;
        k.Y = 0;
        // Only the direction of the pointer's motion is kept: a quick drag moves the tongs no
        // farther per step than a slow one.
        k = MathUtil.NormalizedOrZero(k);
        if (ball.holding) tongs.position += k * Time.FixedDeltaTime * speed;

        if (right.hit || left.hit)
        {
            float vRight = right.uv.Y;
            ball.patternShapeGuide.transform.localPosition = new Vector3(0, (vRight - 0.5f) * GuideHeightScale, 1);
            // The probes and e both predate this step's move, so q belongs to the ring it is
            // painted on. PaintShapeMap only thins, so a tip outside the glass changes nothing.
            if (centre.hit) ball.PaintShapeMap(centre.uv, centre.q, false);
            else if (right.hit && !left.hit) ball.PaintShapeMap(right.uv, right.q, false);
            else if (left.hit && !right.hit) ball.PaintShapeMap(left.uv, left.q, false);
        }

        var p = tongs.position;
        // The tip reaches 0.5 ahead, so it stops 0.05 short of the ball's axis.
        p.Z = Math.Clamp(p.Z, -10f, ballPos.Z - 0.55f);
        tongs.position = p;

        ball.lastCamPoint = c;
        ball.lastLastPos = ball.lastPos;
        // Stored after the limit, so the next step's direction reflects where the tongs really
        // went.
        ball.lastPos = tongs.position;
    }

    private Probe Cast(Vector3 offset, Vector3 axisPoint, float e)
    {
        var from = ball.tongTopCastPos.position + offset;
        float length = ball.transform.localScale.X * 0.5f;
        bool hit = Physics.Raycast(from, ball.tongTopCastPos.forward, out var h, length);
        bool onBall = hit && h.gameObject.GetComponent<GlassBall>() != null;
        // A hit on anything else gets row 0, which PaintShapeMap refuses.
        var uv = onBall ? h.textureCoord : Vector2.Zero;
        float r = onBall ? ball.ReadShapeMap(uv).r : 0f;
        var hitPoint = hit ? h.point : Vector3.Zero;
        float d = Vector3.Distance(axisPoint + offset, hitPoint);
        float q = d != 0 ? e / d : float.PositiveInfinity;
        return new Probe(hit, onBall, uv, r, d, q);
    }

    private static Vector3 PointerPoint()
    {
        var cam = Camera.main;
        return cam == null ? Vector3.Zero : cam.ScreenPointToRay(Input.mousePosition).GetPoint(PointerDistance);
    }
}
