/*
 * Checks ray queries against box colliders, both through a camera's screen points and along a
 * fixed axis. Scene builds the shared set of objects and hands out its camera; each test then
 * casts with Phys.Raycast and compares the object, distance, point or normal of the hit. No test
 * runs a frame after the scene is built, so the queries must work from the transforms as they
 * stand.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;
using Phys = CountAlong.Engine.Physics;

namespace CountAlong.Tests.Physics;

public class RaycastTests
{
    /// <summary>A camera at the origin looking along +z, a box ahead, a volume to the right and a far box to the left.</summary>
    private static Runtime Scene(out Camera cam)
    {
        Camera? c = null;
        var rt = Harness.WithScene(_ =>
        {
            c = new GameObject("Main Camera").AddComponent<Camera>();
            var near = new GameObject("Near");
            near.transform.position = new Vector3(0, 0, 10);
            near.transform.rotation = Mathx.Euler(0, 45, 0);
            near.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(6, 0, 20);
            // The volume is a trigger, and the cases below expect a ray to hit it like a solid
            // box.
            zone.AddComponent<BoxCollider>().isTrigger = true;
            var far = new GameObject("Far");
            far.transform.position = new Vector3(-80, 0, 150);
            far.transform.localScale = new Vector3(20, 20, 20);
            far.AddComponent<BoxCollider>();
        });
        cam = c!;
        return rt;
    }

    /// <summary>
    /// The limit applies to the distance along the ray: Near begins about 8.6 away, so 5 finds
    /// nothing, and Far lies about 170 away, so 100 finds nothing. The "empty" point passes over
    /// Near, at y = 3.75 where z is 10, while that box ends at y = 1.
    /// </summary>
    [Theory]
    [InlineData("Near", float.PositiveInfinity, "Near")]
    [InlineData("Near", 5f, null)]
    [InlineData("Zone", float.PositiveInfinity, "Zone")]
    [InlineData("Far", float.PositiveInfinity, "Far")]
    [InlineData("Far", 100f, null)]
    [InlineData("empty", float.PositiveInfinity, null)]
    public void A_ray_from_the_camera_through_a_screen_point(string through, float maxDistance, string? expected)
    {
        Scene(out var cam);
        var target = through == "empty" ? new Vector3(0, 15, 40) : GameObject.Find(through)!.transform.position;
        // Goes from world to screen and back to a ray, so an error in either conversion makes the
        // ray miss its target.
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        bool hit = Phys.Raycast(ray, out var info, maxDistance);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.gameObject.name);
        // The target is the centre of the box, so a hit on its surface must be nearer than that.
        Assert.True(info.distance > 0 && info.distance < Vector3.Distance(ray.origin, target));
        Assert.Equal(info.distance, Vector3.Distance(ray.origin, info.point), 3);
    }

    [Fact]
    public void The_nearest_collider_on_the_ray_is_hit_at_its_face()
    {
        Scene(out _);
        var behind = new GameObject("Behind");
        behind.transform.position = new Vector3(0, 0, 30);
        behind.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.gameObject.name);
        // The near box is turned 45°: its corner points at the camera, √2 from its centre.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 3);
        // Moved in front of Near with no frame in between: its centre is at z = 5 and its half
        // depth is 2, so the face is at 3 and its normal points back along the ray.
        behind.transform.position = new Vector3(0, 0, 5);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Behind", hit.gameObject.name);
        Assert.Equal(3f, hit.distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
    }
}
