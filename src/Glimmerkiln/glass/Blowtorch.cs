/*
 * Holds the torch at the pointer while On is set, and burns while the left button is down. A ray
 * from the nozzle looks for the ball within the flame's reach; a hit moves the smoke there and
 * passes the distance since the last hit to GameStageHandler as cure progress, so an instance must
 * exist by then.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Glass;

public sealed class Blowtorch : Component
{
    public static bool On;

    public ParticleEmitter flame = null!;
    public ParticleEmitter smoke = null!;
    public Transform raycastPosition = null!;
    // Kept from one piece to the next.
    public Vector3 lastHit;

    private const float HoldDistance = 1.3f;
    private const float AimDistance = 1.4f;
    private const float FlameReach = 1f;
    private static readonly Vector3 BelowPointer = new(0, -0.4f, 0);

    protected override void Update()
    {
        if (!On) return;

        var ray = PointerRay();
        transform.position = ray.GetPoint(HoldDistance) + BelowPointer;
        // Both points lie on the pointer's ray and are lowered equally, so the torch points
        // parallel to it.
        transform.LookAt(ray.GetPoint(AimDistance) + BelowPointer);

        if (!Input.GetMouseButton(0))
        {
            if (flame.isEmitting) flame.Stop();
            if (smoke.isEmitting) smoke.Stop();
            return;
        }

        if (!flame.isEmitting) flame.Play();
        var nozzle = raycastPosition.position;
        if (!Physics.Raycast(nozzle, raycastPosition.forward, out var hit, FlameReach)) return;
        if (hit.gameObject.GetComponent<GlassBall>() == null) return;

        Vibrator.PlayTransient(0.35f, 0.7f);
        Sound.Sustain(SoundCues.TorchRoar);
        smoke.transform.position = hit.point;
        smoke.transform.LookAt(nozzle);
        if (!smoke.isEmitting) smoke.Play();

        // A zero lastHit means no hit yet and adds nothing. A flame held on one point adds 0 too;
        // only moving it across the glass cures.
        float dragDistance = lastHit != Vector3.Zero ? Vector3.Distance(lastHit, hit.point) : 0f;
        GameStageHandler.instance!.AddCureProgress(dragDistance);
        lastHit = hit.point;
    }

    internal static void ResetStatics()
    {
        On = false;
    }

    private static Ray PointerRay()
    {
        var cam = Camera.main;
        return cam == null ? new Ray(Vector3.Zero, Vector3.UnitZ) : cam.ScreenPointToRay(Input.mousePosition);
    }
}
