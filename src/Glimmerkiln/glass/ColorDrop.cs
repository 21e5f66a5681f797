using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Glass;

public sealed class ColorDrop : Component
{
    private const float RayLength = 0.3f;

    // Down first, then the sides: a drop landing beside the rod still finds the ball next to it.
    private static readonly Vector3[] RayDirections = { -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX };

    public bool destroy;
    public ColorMaterial? color;

    protected override void OnTriggerEnter(Collider other)
    {
        if (destroy) return;
        color ??= new ColorMaterial("Default", Color.Cyan, 5);

        if (FindBall(out var hit)) GlassBall.instance!.PaintMap(hit.textureCoord, color);
        destroy = true;
    }

    // The rays start inside the drop's own collider, which must not stand in their way.
    private bool FindBall(out RaycastHit ballHit)
    {
        var own = GetComponent<Collider>();
        bool wasEnabled = own?.enabled ?? false;
        if (own != null) own.enabled = false;
        try
        {
            var origin = transform.position;
            foreach (var direction in RayDirections)
            {
                if (Physics.Raycast(origin, direction, out var hit, RayLength) && hit.gameObject.GetComponent<GlassBall>() != null)
                {
                    ballHit = hit;
                    return true;
                }
            }
            ballHit = default;
            return false;
        }
        finally
        {
            if (own != null) own.enabled = wasEnabled;
        }
    }
}
