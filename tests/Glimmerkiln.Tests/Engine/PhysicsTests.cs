/*
 * Checks raycasts, trigger contacts and the camera's screen mapping in small scenes built by a
 * TestHost. The raycast tests compare hits on a sphere mesh with values from the sphere's formula,
 * or expect no hit at all. The contact test moves a drop by hand and steps the host between moves,
 * since contacts are noticed while the scene runs. The camera test turns screen positions into
 * rays and projects one of the points back.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class PhysicsTests
{
    // The ball lies with its local z (the rod's axis) along world x, as at the shape station.
    [Theory]
    [InlineData(-0.45f)]
    [InlineData(-0.2f)]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.4f)]
    public void Ray_down_onto_the_ball_hits_its_surface_at_the_ring_of_that_place_along_the_axis(float x)
    {
        GameObject ball = null!;
        using var host = new TestHost(_ =>
        {
            ball = new GameObject("Ball");
            // Turns local z onto world x, so a place along the rod's axis can be given simply as
            // x.
            ball.transform.rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
            ball.AddComponent<MeshCollider>().sharedMesh = Mesh.UvSphere();
        });

        Assert.True(Physics.Raycast(new Vector3(x, 2, 0), -Vector3.UnitY, out var hit, 10f));

        Assert.Same(ball, hit.gameObject);
        Assert.Equal(x, hit.point.X, 0.005f);
        // A sphere of radius 0.5 has height sqrt(0.25 - x * x) above its axis: 0.3 at x = 0.4. The
        // tolerance leaves room for flat triangles lying slightly inside the true sphere.
        Assert.Equal(MathF.Sqrt(0.25f - x * x), hit.point.Y, 0.01f);
        Assert.Equal(0f, hit.point.Z, 0.005f);
        // v is the ring's polar angle from the -z pole: 0 at the pole, 1 at the other.
        float expectedV = MathF.Acos(-2 * x) / MathF.PI;
        Assert.Equal(expectedV, hit.textureCoord.Y, 0.02f);
    }

    [Fact]
    public void Ray_past_the_ball_or_at_a_disabled_collider_hits_nothing()
    {
        MeshCollider collider = null!;
        using var host = new TestHost(_ =>
        {
            var ball = new GameObject("Ball");
            collider = ball.AddComponent<MeshCollider>();
            collider.sharedMesh = Mesh.UvSphere();
        });

        // x = 0.6 lies outside the radius of 0.5.
        Assert.False(Physics.Raycast(new Vector3(0.6f, 2, 0), -Vector3.UnitY, out _, 10f));
        // The surface is 1.5 below the origin, so a reach of 1.4 ends just before it.
        Assert.False(Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out _, 1.4f));
        collider.enabled = false;
        // The reach is ample for this ray, leaving the disabled collider as the reason for the
        // miss.
        Assert.False(Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out _, 10f));
    }

    /// <summary>
    /// Keeps the name of the other object for each OnTriggerEnter, so repeated reports show up as
    /// repeated entries.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public readonly List<string> contacts = new();

        protected internal override void OnTriggerEnter(Collider other) => contacts.Add(other.gameObject.name);
    }

    [Fact]
    public void Trigger_contact_is_reported_once_per_touch_and_again_after_separating()
    {
        GameObject drop = null!, ball = null!;
        ContactCounter dropContacts = null!, ballContacts = null!;
        using var host = new TestHost(_ =>
        {
            ball = new GameObject("Ball");
            ball.AddComponent<SphereCollider>().radius = 0.5f;
            ballContacts = ball.AddComponent<ContactCounter>();
            drop = new GameObject("Drop");
            drop.transform.position = new Vector3(0, 3, 0);
            // The drop alone is a trigger, yet both objects are expected to hear of the contact.
            drop.AddComponent<SphereCollider>().isTrigger = true;
            dropContacts = drop.AddComponent<ContactCounter>();
        });

        host.Step(5);
        Assert.Empty(dropContacts.contacts);

        drop.transform.position = new Vector3(0, 0.8f, 0);
        // Ten steps in unbroken contact must still give a single entry on each side.
        host.Step(10);
        Assert.Equal(["Ball"], dropContacts.contacts);
        Assert.Equal(["Drop"], ballContacts.contacts);

        drop.transform.position = new Vector3(0, 3, 0);
        // The steps while apart let the separation be noticed; without them the next touch would
        // look like the old one going on.
        host.Step(3);
        drop.transform.position = new Vector3(0.2f, 0.7f, 0);
        host.Step(3);
        Assert.Equal(["Ball", "Ball"], dropContacts.contacts);
        Assert.Equal(["Drop", "Drop"], ballContacts.contacts);
    }

    [Fact]
    public void Pointer_moved_right_on_screen_points_further_along_world_x_for_a_camera_looking_along_z()
    {
        Camera cam = null!;
        using var host = new TestHost(_ =>
        {
            var go = new GameObject("Camera");
            go.transform.position = new Vector3(1, 2, -5);
            cam = go.AddComponent<Camera>();
            cam.isMain = true;
        });

        // A point 3 units along the pointer's ray, so that screen positions can be compared as
        // places in the world.
        Vector3 PointerPoint(Vector2 screen) => cam.ScreenPointToRay(screen).GetPoint(3f);
        var left = PointerPoint(new Vector2(200, 480));
        // Differs from left in screen x alone, so the world height must stay the same.
        var right = PointerPoint(new Vector2(340, 480));
        // Screen y grows upwards here, so 700 is higher than 480.
        var up = PointerPoint(new Vector2(200, 700));

        Assert.True(right.X > left.X, $"right {right} should lie at a larger x than left {left}");
        Assert.Equal(left.Y, right.Y, 1e-4f);
        Assert.True(up.Y > left.Y, $"a pointer moved up should point higher: {up} vs {left}");
        // The camera stands at z = -5, so a larger z means the ray goes forwards.
        Assert.True(left.Z > -5f);

        // The centre of the screen looks straight ahead, and world points project back where they came from.
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(Vector3.UnitZ.Z, centre.direction.Z, 1e-4f);
        // Projecting the point must undo ScreenPointToRay and return the pointer position it came
        // from, (340, 480).
        var back = cam.WorldToScreenPoint(right);
        Assert.Equal(340f, back.X, 0.01f);
        Assert.Equal(480f, back.Y, 0.01f);
    }
}
