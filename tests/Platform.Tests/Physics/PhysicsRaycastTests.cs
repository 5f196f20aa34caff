/*
 * Casts rays into small hand-placed scenes and compares the collider, point, normal and distance
 * with values worked out from the geometry. Place puts each collider on its own object, and the
 * tests then mask, turn, scale or switch colliders off between casts. No frame is run in between,
 * so such changes must show at the next query. The last test goes through a camera, turning a
 * screen point into a ray and the ray into a hit.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Physics;
using WorldPhysics = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

[Collection("Engine")]
public sealed class PhysicsRaycastTests
{
    /// <summary>
    /// setUp runs once the collider is attached to an object already in position, so it changes a
    /// collider that is part of the scene.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, int layer = 0, Action<T>? setUp = null) where T : Collider, new()
    {
        var host = new SceneObject(name) { Layer = layer };
        host.Transform.Position = position;
        var collider = host.AddComponent<T>();
        setUp?.Invoke(collider);
        return collider;
    }

    [Fact]
    public void The_nearest_collider_of_the_mask_is_hit_with_its_point_normal_and_distance()
    {
        using var session = new HeadlessSession();
        var box = Place<BoxCollider>("box", new Vector3(0, 0, 10), layer: 0, b => b.Size = new Vector3(2, 2, 2));
        var sphere = Place<SphereCollider>("sphere", new Vector3(0, 0, 5), layer: 8, s => s.Radius = 1);
        // A ground quad at y = -1 from -5 to 5, two triangles.
        var ground = Place<MeshCollider>("ground", new Vector3(0, -1, 0), layer: 9,
            m => m.SetTriangles([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]));
        var origin = Vector3.Zero;

        Assert.True(WorldPhysics.Raycast(origin, Vector3.UnitZ, out var first));
        Assert.Same(sphere, first.Collider);
        // The sphere's centre at 5 less its radius of 1 gives 4; the box behind it begins at 10 -
        // 1 = 9.
        Assert.Equal(4f, first.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), first.Normal);

        // The mask clears bit 8, the sphere's layer, which exposes the box. The direction has
        // length 3, and the hit point must come out at z = 9 all the same.
        Assert.True(WorldPhysics.Raycast(origin, Vector3.UnitZ * 3, out var behind, layerMask: ~(1 << 8)));
        Assert.Same(box, behind.Collider);
        Assert.Equal(new Vector3(0, 0, 9), behind.Point);
        Assert.Equal(new Vector3(0, 0, -1), behind.Normal);

        Assert.False(WorldPhysics.Raycast(origin, Vector3.UnitZ, 3.9f));
        // This mask holds the ground alone, and the ray runs level with it, 1 unit above, so the
        // two do not meet.
        Assert.False(WorldPhysics.Raycast(origin, Vector3.UnitZ, out _, layerMask: 1 << 9));

        Assert.True(WorldPhysics.Raycast(new Vector3(2, 3, 1), -Vector3.UnitY, out var down, layerMask: 1 << 9));
        Assert.Same(ground, down.Collider);
        Assert.Equal(new Vector3(2, -1, 1), down.Point);
        Assert.Equal(Vector3.UnitY, down.Normal);
        Assert.InRange(down.TriangleIndex, 0, 1);
        // Both faces: from below, the normal faces down.
        Assert.True(WorldPhysics.Raycast(new Vector3(2, -3, 1), Vector3.UnitY, out var up, layerMask: 1 << 9));
        Assert.Equal(-Vector3.UnitY, up.Normal);

        var hits = new RaycastHit[2];
        Assert.Equal(2, WorldPhysics.RaycastNonAlloc(origin, Vector3.UnitZ, hits, layerMask: WorldPhysics.AllLayers));
        Assert.Same(sphere, hits[0].Collider);
        Assert.Same(box, hits[1].Collider);
        // A one-slot span limits the count to 1, and that slot must hold the nearer sphere, not
        // just whichever collider was tested first.
        Assert.Equal(1, WorldPhysics.RaycastNonAlloc(origin, Vector3.UnitZ, hits.AsSpan(0, 1), layerMask: WorldPhysics.AllLayers));
        Assert.Same(sphere, hits[0].Collider);
    }

    [Fact]
    public void Colliders_follow_their_transform_and_leave_the_casts_when_off()
    {
        using var session = new HeadlessSession();
        // A 1 × 1 × 4 plank, scaled 2 along its own x and turned 90° about y.
        var box = Place<BoxCollider>("plank", new Vector3(0, 0, 10), setUp: b => b.Size = new Vector3(1, 1, 4));
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 1);

        // Turned, the plank's 4 units lie along x: a ray at x = 1.9 hits it; its 2 scaled units of depth put the face at z = 9.
        Assert.True(WorldPhysics.Raycast(new Vector3(1.9f, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.Normal) < 1e-4f);
        // The turned plank reaches 2 units either side of x = 0, so 1.9 hits and 2.1 passes.
        Assert.False(WorldPhysics.Raycast(new Vector3(2.1f, 0, 0), Vector3.UnitZ));

        // A ray that starts inside a box does not hit it, and neither does one pointing away.
        Assert.False(WorldPhysics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ));
        Assert.False(WorldPhysics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        Assert.False(WorldPhysics.Raycast(Vector3.Zero, Vector3.Zero));

        // The default mask leaves this layer out while AllLayers takes it in, so the same ray
        // first misses and then hits.
        box.SceneObject.Layer = WorldPhysics.IgnoreRaycastLayer;
        Assert.False(WorldPhysics.Raycast(new Vector3(1.9f, 0, 0), Vector3.UnitZ));
        Assert.True(WorldPhysics.Raycast(new Vector3(1.9f, 0, 0), Vector3.UnitZ, layerMask: WorldPhysics.AllLayers));

        box.Enabled = false;
        // AllLayers rules out the layer as the cause of these misses, and the collider is enabled
        // again before its object is switched off, so each switch is tested alone.
        Assert.False(WorldPhysics.Raycast(new Vector3(1.9f, 0, 0), Vector3.UnitZ, layerMask: WorldPhysics.AllLayers));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(WorldPhysics.Raycast(new Vector3(1.9f, 0, 0), Vector3.UnitZ, layerMask: WorldPhysics.AllLayers));
        // Layers run from 0 to 31, one for each bit of a 32-bit mask, so 32 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.SceneObject.Layer = 32);
    }

    [Fact]
    public void A_scaled_sphere_a_drawable_mesh_and_triangles_with_a_bad_index()
    {
        using var session = new HeadlessSession();
        var sphere = Place<SphereCollider>("ball", new Vector3(0, 0, 10), setUp: s => s.Radius = 0.5f);
        sphere.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(WorldPhysics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The y scale of 3, the largest, widens the radius along z too: 0.5 × 3 = 1.5, so the ray
        // meets the sphere at 10 - 1.5 = 8.5.
        Assert.Equal(8.5f, hit.Distance, 4);

        var mesh = Place<MeshCollider>("mesh", Vector3.Zero);
        // Index 2 points past the two vertices. The refusal must leave the collider with no
        // triangles, not a partial set.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([Vector3.Zero, Vector3.One], [0, 1, 2]));
        Assert.Equal(0, mesh.TriangleCount);

        // A drawable quad standing at z = 20, facing the ray.
        mesh.SetMesh(new Platform.Rendering.Mesh("wall")
        {
            Vertices = [new(-1, -1, 20), new(1, -1, 20), new(1, 1, 20), new(-1, 1, 20)],
            Triangles = [0, 1, 2, 0, 2, 3],
        });
        Assert.Equal(2, mesh.TriangleCount);
        // The scaled sphere, 1.5 in radius, would otherwise stop the next ray before it reaches
        // the quad.
        sphere.Enabled = false;
        // The point (0.5, 0.5) lies on the diagonal shared by the two triangles, so this also
        // checks that a ray does not slip through the seam.
        Assert.True(WorldPhysics.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, out var wall));
        Assert.Same(mesh, wall.Collider);
        Assert.Equal(20f, wall.Distance, 4);
    }

    [Fact]
    public void A_ray_through_a_screen_point_of_the_camera_picks_the_collider_drawn_there()
    {
        using var session = new HeadlessSession();
        var camera = Platform.Tests.Rendering.WorldFixture.AddCamera();
        // The camera stands at z = -10 looking along +z; a crate 3 to its right and one straight ahead.
        var ahead = Place<BoxCollider>("ahead", Vector3.Zero);
        var right = Place<BoxCollider>("right", new Vector3(3, 0, 0));
        var centre = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);

        camera.ScreenPointToRay(centre, out var origin, out var direction);
        Assert.True(WorldPhysics.Raycast(origin, direction, out var hit));
        Assert.Same(ahead, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.Z, 3);

        // A point on the right crate's front face is projected to a pixel and the pixel turned
        // back into a ray. The depth is dropped, since the ray needs only x and y.
        var onScreen = camera.WorldToScreenPoint(new Vector3(3, 0, -0.5f));
        camera.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y), out origin, out direction);
        Assert.True(onScreen.X > centre.X, "the right crate is drawn right of the centre");
        Assert.True(WorldPhysics.Raycast(origin, direction, out hit));
        Assert.Same(right, hit.Collider);
    }
}
