/*
 * Spawns colour drops along a line at a set interval and moves them down each frame while On is
 * set. A drop's ColorDrop paints the ball on contact and raises its destroy flag; Update here then
 * removes it, as it does a drop that reaches the floor. Clearing On freezes the drops in place
 * until DestroyAllDrops.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Glass;

public sealed class ColorDropper : SingleInstanceComponent<ColorDropper>
{
    public static bool On;

    public GameObject dropPrefab = null!;
    public float dropLineRadius;
    /// <summary>
    /// Seconds between drops, not drops per second: a larger value makes them rarer.
    /// </summary>
    public float dropFrequency;
    public float dropSpeed;
    public float timeSinceLastDrop;
    public List<GameObject> activeDrops = new();

    private const float FloorY = -1f;

    protected override void Update()
    {
        if (!On) return;
        float dt = Time.deltaTime;

        // The remainder is thrown away, so drops come at most once a frame.
        timeSinceLastDrop += dt;
        if (timeSinceLastDrop >= dropFrequency)
        {
            timeSinceLastDrop = 0;
            Drop();
        }

        // Runs after the spawn, so a new drop already falls in its first frame.
        var fall = new Vector3(0, -dropSpeed * dt, 0);
        for (int i = 0; i < activeDrops.Count;)
        {
            var drop = activeDrops[i];
            drop.transform.position += fall;
            if (drop.transform.position.Y <= FloorY || drop.GetComponent<ColorDrop>()!.destroy)
            {
                Destroy(drop);
                // RemoveAt shifts the next drop into index i, so i must not advance here or that
                // drop would miss a frame.
                activeDrops.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        On = false;
    }

    public void Drop()
    {
        var drop = Instantiate(dropPrefab);
        float x = GameRandom.Range(-dropLineRadius, dropLineRadius);
        drop.transform.position = transform.position + new Vector3(x, 0, 0);

        var m = ColorMaterialDatabase.instance!.GetRandomColorMaterial();
        drop.GetComponentInChildren<MeshRenderer>()!.material.SetColor("_MainColor", m.color);
        // The table's own record goes clear: every later use of this material sees alpha 0.
        m.color.a = 0;

        var trail = drop.GetComponentInChildren<Trail>();
        if (trail != null)
        {
            // Alpha 0 in the sum tints the trail without changing its own opacity.
            var tint = new Color(m.color.r, m.color.g, m.color.b, 0);
            trail.startColor += tint;
            trail.endColor += tint;
        }

        // Must be set before the drop touches anything, or ColorDrop falls back to its cyan
        // default worth 5.
        drop.GetComponent<ColorDrop>()!.color = m;
        drop.GetComponent<DropLabel>()?.Show(m);
        activeDrops.Add(drop);
    }

    public void DestroyAllDrops()
    {
        foreach (var drop in activeDrops) Destroy(drop);
        activeDrops.Clear();
    }
}
