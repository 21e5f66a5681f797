/*
 * Compares MeshCollider's Raycast, ClosestPoint and IsWithin with answers obtained by testing
 * every triangle, on four mesh shapes. Each test places the mesh with Ball, gathers rays or points
 * that mix random and awkward cases, and demands equal results without a tolerance. The random
 * generators have fixed seeds, so a failure repeats. Two tests also count their positive cases,
 * because agreement on misses alone would prove little.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>The triangle hierarchy answers exactly as testing every triangle in order does.</summary>
[Collection("Scene")]
public sealed class MeshBvhTests
{
    // The ball as it is worked: squashed across the rod and stretched along it, turned, away from the origin.
    private static MeshCollider Ball(Mesh mesh)
    {
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0.3f, 1.2f, -0.4f);
        ball.transform.rotation = MathUtil.LookRotation(new Vector3(1, 0.2f, 0.1f), Vector3.UnitY);
        // With uneven scale, the nearest triangle in the mesh's own space need not be the nearest
        // in the world, so a search that measured before scaling would differ. The sphere of
        // radius 0.5 gets half-axes of 0.35, 0.35 and 0.65.
        ball.transform.localScale = new Vector3(0.7f, 0.7f, 1.3f);
        var collider = ball.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        return collider;
    }

    public static TheoryData<string> Meshes => new() { "sphere", "box", "cylinder", "ring" };

    /// <summary>
    /// The default arm serves "ring", and would also take a misspelt name without complaint.
    /// </summary>
    private static Mesh MeshNamed(string name) => name switch
    {
        "sphere" => Mesh.UvSphere(),
        "box" => Mesh.Box(),
        "cylinder" => Mesh.Cylinder(),
        _ => Mesh.DottedRing(),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Rays_give_the_same_hit_point_triangle_and_texture_coordinate_as_every_triangle_in_turn(string meshName)
    {
        MeshCollider collider = null!;
        using var host = new TestHost(_ => collider = Ball(MeshNamed(meshName)));
        var centre = collider.transform.position;
        var random = new Random(7);
        var rays = new List<(Vector3 origin, Vector3 direction, float max)>();

        // From all round, aimed at points scattered over and just beyond the ball.
        for (int i = 0; i < 400; i++)
        {
            // Origins lie 1.5 to 3.5 from the centre and targets up to 0.8, beyond the sphere's
            // longest half-axis of 0.65, so some rays pass it by.
            var from = centre + RandomDirection(random) * (1.5f + (float)random.NextDouble() * 2);
            var at = centre + RandomDirection(random) * (float)random.NextDouble() * 0.8f;
            rays.Add((from, at - from, float.PositiveInfinity));
        }
        // Through the vertices themselves, where neighbouring triangles tie, and along the seam where u wraps.
        var m = collider.transform.localToWorldMatrix;
        foreach (var v in collider.sharedMesh!.vertices.Where((_, k) => k % 7 == 0))
        {
            var p = Vector3.Transform(v, m);
            // The origin is three times as far from the centre as the vertex, on the same line, so
            // the ray runs inwards through that vertex.
            rays.Add((p + (p - centre) * 2, centre - p, float.PositiveInfinity));
        }
        // Straight at the middle of every fifth triangle, from either side.
        var mesh = collider.sharedMesh;
        // A triangle takes three indices, so a step of 15 is five triangles.
        for (int k = 0; k < mesh.triangles.Length; k += 15)
        {
            var mid = Vector3.Transform((mesh.vertices[mesh.triangles[k]] + mesh.vertices[mesh.triangles[k + 1]] + mesh.vertices[mesh.triangles[k + 2]]) / 3, m);
            // One vertex normal, carried through the matrix, is a rough outward direction under
            // uneven scale. That is enough, since both rays are aimed through mid whatever their
            // slant.
            var side = Vector3.Normalize(Vector3.TransformNormal(mesh.normals[mesh.triangles[k]], m));
            rays.Add((mid + side, -side, float.PositiveInfinity));
            rays.Add((mid - side, side, float.PositiveInfinity));
        }
        // Along the world axes, from inside (out through the back faces), and cut short before the surface.
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            rays.Add((centre - axis * 3, axis, float.PositiveInfinity));
            rays.Add((centre, axis, float.PositiveInfinity));
            // From 3 away the sphere's surface is met between 2.35 and 2.65, so a limit of 2.2
            // stops short of it and 2.8 reaches it.
            rays.Add((centre - axis * 3, axis, 2.2f));
            rays.Add((centre - axis * 3, axis, 2.8f));
        }

        int hits = 0;
        foreach (var (origin, direction, max) in rays)
        {
            // The gathered directions have arbitrary lengths; normalising here makes max and the
            // hit distance plain world lengths.
            var ray = new Ray(origin, Vector3.Normalize(direction));
            bool plain = collider.RaycastTestingEveryTriangle(ray, max, out var expected);
            bool fast = collider.Raycast(ray, max, out var actual);
            Assert.True(plain == fast, $"ray {origin} -> {direction} (max {max}): every triangle says {plain}, the hierarchy {fast}");
            // A miss has no hit data worth comparing; that both sides call it a miss was checked
            // just above.
            if (!plain) continue;
            hits++;
            // Exact equality also covers ties: where two triangles meet the ray at the same
            // distance, the hierarchy must settle on the one that the plain loop picks, or normal
            // and texture coordinate could differ.
            Assert.Equal((expected.point, expected.distance, expected.textureCoord, expected.normal), (actual.point, actual.distance, actual.textureCoord, actual.normal));
            Assert.Same(expected.collider, actual.collider);
        }
        Assert.True(hits >= 60, $"only {hits} of {rays.Count} rays hit: the table tests too little");
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Closest_points_are_the_same_as_from_every_triangle_in_turn(string meshName)
    {
        MeshCollider collider = null!;
        using var host = new TestHost(_ => collider = Ball(MeshNamed(meshName)));
        var centre = collider.transform.position;
        var random = new Random(11);
        // The centre is a hard case, as many triangles are about equally near and little can be
        // ruled out early.
        var points = new List<Vector3> { centre };
        for (int i = 0; i < 300; i++) points.Add(centre + RandomDirection(random) * (float)random.NextDouble() * 1.5f);
        var m = collider.transform.localToWorldMatrix;
        // Points on the vertices are at or near distance zero from several triangles at once.
        points.AddRange(collider.sharedMesh!.vertices.Where((_, k) => k % 11 == 0).Select(v => Vector3.Transform(v, m)));

        foreach (var p in points)
            Assert.Equal(collider.ClosestPointTestingEveryTriangle(p), collider.ClosestPoint(p));
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Whether_a_point_comes_within_a_distance_is_the_same_as_from_every_triangle_in_turn(string meshName)
    {
        MeshCollider collider = null!;
        using var host = new TestHost(_ => collider = Ball(MeshNamed(meshName)));
        var centre = collider.transform.position;
        var random = new Random(13);
        var points = new List<Vector3>();
        for (int i = 0; i < 300; i++) points.Add(centre + RandomDirection(random) * (float)random.NextDouble() * 2.5f);

        int within = 0;
        foreach (var p in points)
        {
            // Squared, because IsWithin takes its limit as a squared distance.
            float closest = Vector3.DistanceSquared(collider.ClosestPointTestingEveryTriangle(p), p);
            // Exactly at the closest distance, a hair inside it, and a spread of distances around it.
            var limits = new List<float> { closest, MathF.BitDecrement(closest) };
            // Each factor lies between 0 and 2, so these limits fall on both sides of the true
            // distance.
            for (int k = 0; k < 4; k++) limits.Add(closest * (float)(random.NextDouble() * 2));
            foreach (float limit in limits)
            {
                bool plain = closest <= limit;
                Assert.True(plain == collider.IsWithin(p, limit), $"point {p} within {limit} (closest {closest}): every triangle says {plain}");
                if (plain) within++;
            }
        }
        // 300 points with six limits give 1800 cases. The exact limit accounts for 300 of those
        // within, so the bound also needs plenty from the random limits.
        Assert.True(within >= 600, $"only {within} cases came within: the table tests too little");
    }

    [Fact]
    public void A_drop_touches_the_ball_exactly_when_it_comes_within_its_radius_of_the_surface()
    {
        MeshCollider ball = null!;
        SphereCollider drop = null!;
        using var host = new TestHost(_ =>
        {
            ball = Ball(Mesh.UvSphere());
            var d = new GameObject("Drop");
            drop = d.AddComponent<SphereCollider>();
            drop.radius = 0.05f;
            drop.isTrigger = true;
        });
        var centre = ball.transform.position;
        // Straight above the centre the squashed ball's surface is 0.35 up.
        drop.transform.position = centre + new Vector3(0, 0.35f + 0.049f, 0);
        // The drop's radius is 0.05, so an offset of 0.049 from the surface must touch and one of
        // 0.06 must not.
        Assert.True(drop.Overlaps(ball));
        drop.transform.position = centre + new Vector3(0, 0.35f + 0.06f, 0);
        Assert.False(drop.Overlaps(ball));
    }

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, so directions are spread evenly
    /// instead of crowding towards the cube's corners. Points within 0.01 of the origin are dropped
    /// too, as they normalise poorly or, at zero, not at all.
    /// </summary>
    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() is > 1e-4f and <= 1) return Vector3.Normalize(v);
        }
    }
}
