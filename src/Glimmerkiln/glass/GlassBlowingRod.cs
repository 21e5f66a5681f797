/*
 * Steers and spins the glass rod while the static On flag is set; Start records the rest position
 * that later motion is measured from. Update eases X toward the pointer, turns the rod, then
 * overwrites Z with a back-and-forth sweep driven by telescopeProgress. With On false, both pose
 * and sweep stay frozen.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Glass;

public sealed class GlassBlowingRod : SingleInstanceComponent<GlassBlowingRod>
{
    public static bool On;

    public float moveLineRadius;
    public float telescopingLineRadius;
    public Vector3 startPosition;
    public float telescopeProgress;
    public bool movingIn = true;

    private const float PointerDistance = 3f;
    private const float FollowSharpness = 10f;
    // Two turns a second about the rod's long axis.
    private const float SpinDegreesPerSecond = -720f;

    protected override void Start()
    {
        startPosition = transform.position;
    }

    protected override void Update()
    {
        if (!On) return;
        float dt = Time.deltaTime;

        var p = PointerPoint();
        // The pointer's X counts as an offset from the rest position: with a moveLineRadius of 2,
        // a pointer X of 3 gives a target only 2 to the side.
        float x = Math.Clamp(startPosition.X + p.X, startPosition.X - moveLineRadius, startPosition.X + moveLineRadius);
        var target = new Vector3(x, startPosition.Y, startPosition.Z);
        transform.position = MathUtil.Lerp(transform.position, target, dt * FollowSharpness);

        transform.RotateLocal(Vector3.UnitZ, SpinDegreesPerSecond * dt);

        // Progress rises and falls by one per second, so a full sweep there and back takes about
        // two seconds.
        if (movingIn)
        {
            telescopeProgress += dt;
            if (telescopeProgress >= 1) movingIn = false;
        }
        else
        {
            telescopeProgress -= dt;
            if (telescopeProgress <= 0) movingIn = true;
        }

        float z = MathUtil.Lerp(startPosition.Z - telescopingLineRadius, startPosition.Z + telescopingLineRadius, telescopeProgress);
        var pos = transform.position;
        transform.position = new Vector3(pos.X, pos.Y, z);
    }

    internal static void ResetStatics()
    {
        instance = null;
        On = false;
    }

    private static Vector3 PointerPoint()
    {
        var cam = Camera.main;
        return cam == null ? Vector3.Zero : cam.ScreenPointToRay(Input.mousePosition).GetPoint(PointerDistance);
    }
}
