/*
 * Casts a ray from the centre of a sphere, box or mesh collider, which must miss, and one from
 * outside, which must hit.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public class RayFromInsideTests
{
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_ray_that_starts_inside_a_collider_passes_out_through_it_but_one_from_outside_hits(string kind)
    {
        using var host = new TestHost(scene =>
        {
            var go = new GameObject(scene, "Shape");
            switch (kind)
            {
                case "sphere": go.AddComponent<SphereCollider>(); break;
                case "box": go.AddComponent<BoxCollider>(); break;
                default: go.AddComponent<MeshCollider>().sharedMesh = Mesh.UvSphere(); break;
            }
        });

        // The surface is 0.5 away and the reach is 5, so the miss is not for lack of range.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 5));
        Assert.True(Physics.Raycast(new Vector3(-2, 0, 0), Vector3.UnitX, out var hit, 5));
        // The last argument is the number of decimals compared.
        Assert.Equal(-0.5f, hit.point.X, 2);
    }
}
