/*
 * Checks ray casts against box and sphere colliders by placing them at known spots and comparing
 * the collider hit, the distance and the normal with values worked out by hand. Both tests open an
 * EngineScope before they make any object, then cast through the static Raycast. One takes its ray
 * from a camera's screen point, the other gives its rays directly.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Physics;

public sealed class PhysicsTests
{
    [Fact]
    public void A_ray_through_a_screen_point_hits_the_nearer_of_two_colliders_whatever_their_order()
    {
        using var scope = new EngineScope();
        var camera = SceneRig.MainCamera(Vector3.Zero, Quaternion.Identity);
        // The farther box is made first, so a cast that returned the first hit it found, not the
        // nearest, would fail here.
        var far = new GameObject("far").AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        far.Transform.Position = new Vector3(0, 0, 5);
        var near = new GameObject("near").AddComponent(new SphereCollider { Radius = 0.5f });
        near.Transform.Position = new Vector3(0, 0, 3);
        near.Transform.LocalScale = new Vector3(2, 1, 1);

        Assert.True(global::Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector2(640, 360)), out var hit));
        Assert.Same(near, hit.Collider);
        // The sphere's front lies at 3 - 1 = 2. With the sphere out of the way, the box's front
        // face is next, at 5 - 0.5 = 4.5.
        Assert.Equal(2, hit.Distance, 1e-4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Off to the side of the sphere (radius 1 with the scale) only the box is left; disabled, nothing.
        near.Enabled = false;
        Assert.True(global::Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector2(640, 360)), out hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(4.5, hit.Distance, 1e-4);
        // Deactivating the whole object must take its collider out of the cast, just as disabling
        // the component alone did above.
        far.GameObject.SetActive(false);
        Assert.False(global::Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector2(640, 360)), out _));
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_on_its_real_faces_and_missed_beside_them()
    {
        using var scope = new EngineScope();
        var box = new GameObject("box").AddComponent(new BoxCollider { Center = new Vector3(0, 0, 0), Size = new Vector3(1, 1, 1) });
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // Half the diagonal of the scaled 2 by 2 cross-section: sqrt(1 + 1), about 1.414. The near
        // edge is therefore at 10 - 1.414 = 8.586.
        var diagonal = MathF.Sqrt(2);

        // Turned 45 degrees, its edge points at the origin: the hit is at the corner, sqrt(2) in front of the centre.
        Assert.True(global::Engine.Physics.Physics.Raycast(new(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(10 - diagonal, hit.Distance, 1e-3);
        // Three near misses: x = 1.5 passes just outside the 1.414 half-width, a limit of 8 stops
        // short of 8.586, and the last ray points away from the box.
        Assert.False(global::Engine.Physics.Physics.Raycast(new(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
        Assert.False(global::Engine.Physics.Physics.Raycast(new(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 8));
        Assert.False(global::Engine.Physics.Physics.Raycast(new(Vector3.Zero, -Vector3.UnitZ), out _));
    }
}
