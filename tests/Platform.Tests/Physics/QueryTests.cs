/*
 * Checks ray casts and sphere overlaps of the physics world against shapes whose surfaces can be
 * worked out by hand. Each query test builds its own PhysicsFixture, adds colliders, asks one or
 * more queries and compares the distance, the colliders found or the object hit with numbers
 * derived from sizes and positions. Target supplies a layered enemy for the ray filters, while
 * Surfaces and OverlapCases feed one row per case to their theories. Shape names in those rows
 * also select the branch that builds the collider, so data and switch must change together.
 */
using System.Numerics;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;
using static MintleSniper.Platform.Tests.Physics.PhysicsFixture;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Leaves out Enemy, the layer of the root in Target, so a ray with this mask passes the big
    /// trigger sphere even while triggers are hit.
    /// </summary>
    private static readonly int HitZones = LayerMask.Of(Head, Body);

    /// <summary>
    /// Along +z at height 1: a head sphere (r 0.25) at z 5 in front of a body capsule (r 0.5) at
    /// z 6, both children of a kinematic root whose trigger sphere (r 1.5) reaches from z 4.5.
    /// </summary>
    private static (PhysicsFixture Fixture, SceneObject Root, SphereCollider Head) Target()
    {
        var fixture = new PhysicsFixture();
        var root = fixture.Object("zombie", new Vector3(0f, 0f, 6f), Enemy);
        fixture.Add<RigidBody>(root, body => body.IsKinematic = true);
        fixture.Add<SphereCollider>(root, sphere =>
        {
            sphere.Radius = 1.5f;
            // The root stands on the ground at y 0, so the centre is raised by 1 to put the sphere
            // on the ray's line. Its near side is then at z 6 - 1.5 = 4.5, in front of the head's
            // 4.75.
            sphere.Center = Vector3.UnitY;
            sphere.IsTrigger = true;
        });
        var head = fixture.Add<SphereCollider>(fixture.Object("head", new Vector3(0f, 1f, 5f), PhysicsFixture.Head, root), s => s.Radius = 0.25f);
        fixture.Add<CapsuleCollider>(fixture.Object("body", new Vector3(0f, 1f, 6f), PhysicsFixture.Body, root), c => c.Radius = 0.5f);
        fixture.Run(2);
        return (fixture, root, head);
    }

    /// <summary>
    /// Rows differ from the first by what they filter. A limit of 4.7 stops short of the head at
    /// 4.75 and gives no hit, while 4.8 reaches it. With the head disabled the ray goes on to the
    /// body at 6 - 0.5 = 5.5. From z 5 the ray starts inside the head, which is then not reported,
    /// and the body is 5.5 - 5 = 0.5 away.
    /// </summary>
    [Theory]
    [InlineData("hit zones", float.PositiveInfinity, false, true, 0f, "head", 4.75f)]
    [InlineData("body only", float.PositiveInfinity, false, true, 0f, "body", 5.5f)]
    [InlineData("hit zones", 4.7f, false, true, 0f, null, 0f)]
    [InlineData("hit zones", 4.8f, false, true, 0f, "head", 4.75f)]
    [InlineData("hit zones", float.PositiveInfinity, true, true, 0f, "body", 5.5f)]
    [InlineData("all", float.PositiveInfinity, false, true, 0f, "zombie", 4.5f)]
    [InlineData("all", float.PositiveInfinity, false, false, 0f, "head", 4.75f)]
    [InlineData("hit zones", float.PositiveInfinity, false, true, 5f, "body", 0.5f)]
    [InlineData("none", float.PositiveInfinity, false, true, 0f, null, 0f)]
    public void A_ray_reports_the_nearest_collider_the_mask_distance_and_enabled_flags_allow(
        string mask, float maxDistance, bool headDisabled, bool hitTriggers, float originZ, string? expected, float expectedDistance)
    {
        var (fixture, root, head) = Target();
        // Changed after the fixture has run, with no step before the ray, so the query has to
        // honour the new flag at once.
        head.Enabled = !headDisabled;
        fixture.Physics.QueriesHitTriggers = hitTriggers;
        var layers = mask switch
        {
            "hit zones" => HitZones,
            "body only" => LayerMask.Of(PhysicsFixture.Body),
            "all" => LayerMask.All,
            _ => LayerMask.None,
        };

        var origin = new Vector3(0f, 1f, originZ);
        // The direction has length 2 on purpose: the expected distances are in world units, so a
        // result counted in multiples of the direction would come out at half, 2.375 instead of
        // 4.75 for the head.
        var found = fixture.Physics.Raycast(origin, new Vector3(0f, 0f, 2f), maxDistance, layers, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(expectedDistance, hit.Distance, 3);
        AssertNear(origin + new Vector3(0f, 0f, expectedDistance), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        // Head and body are child objects without a rigid body of their own; the hit must still
        // lead to the root that carries it, whichever collider was struck.
        Assert.Same(root, hit.BodyObject);
        Assert.Same(root.GetComponent<RigidBody>(), hit.RigidBody);
    }

    /// <summary>
    /// Each distance is 10 minus the shape's extent towards the ray. The scaled sphere has radius
    /// 0.5 x 2 = 1, giving 9; a capsule of height 3 reaches 1.5 up, giving 8.5, and 2.5 up when
    /// centred 1 higher, giving 7.5. The turned cube points an edge at the ray, half a diagonal of
    /// the 2 x 2 square away, so 10 - 1.414 = 8.586.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Surfaces => new()
    {
        // Shape at (0, 0, 10); rays from 10 units away along -y (from above) or +z (from the side).
        { "sphere of radius 0.5 scaled by 2", new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 0f), 9f },
        { "upright capsule, height with caps 3", new Vector3(0f, -1f, 0f), new Vector3(0f, 10f, 10f), 8.5f },
        { "upright capsule, height with caps 3", new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 0f), 9.5f },
        { "capsule centred 1 higher", new Vector3(0f, -1f, 0f), new Vector3(0f, 10f, 10f), 7.5f },
        { "box 2 x 4 x 6", new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 0f), 7f },
        { "box 2 x 4 x 6", new Vector3(0f, -1f, 0f), new Vector3(0f, 10f, 10f), 8f },
        { "cube 2 turned 45 degrees about y", new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 0f), 10f - MathF.Sqrt(2f) },
        { "cylinder radius 0.5 height 3", new Vector3(0f, -1f, 0f), new Vector3(0f, 10f, 10f), 8.5f },
        { "cylinder radius 0.5 height 3", new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 0f), 9.5f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Rays_meet_each_shape_kind_at_its_surface(string shape, Vector3 direction, Vector3 origin, float expectedDistance)
    {
        var fixture = new PhysicsFixture();
        var target = fixture.Object("target", new Vector3(0f, 0f, 10f));
        switch (shape)
        {
            case "sphere of radius 0.5 scaled by 2":
                target.Transform.LocalScale = new Vector3(2f);
                fixture.Add<SphereCollider>(target);
                break;
            case "upright capsule, height with caps 3":
                fixture.Add<CapsuleCollider>(target, c => c.Height = 3f);
                break;
            case "capsule centred 1 higher":
                fixture.Add<CapsuleCollider>(target, c =>
                {
                    c.Height = 3f;
                    c.Center = Vector3.UnitY;
                });
                break;
            case "box 2 x 4 x 6":
                fixture.Add<BoxCollider>(target, b => b.Size = new Vector3(2f, 4f, 6f));
                break;
            case "cube 2 turned 45 degrees about y":
                target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                fixture.Add<BoxCollider>(target, b => b.Size = new Vector3(2f));
                break;
            // Both cylinder rows land here, and so does any name without a case, so a new shape
            // needs a case above as well as its row.
            default:
                fixture.Add<CylinderCollider>(target, c => c.Height = 3f);
                break;
        }

        // No step has run since the collider was added, so it must be open to queries as soon as
        // it is attached.
        Assert.True(fixture.Physics.Raycast(origin, direction, 100f, LayerMask.All, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void A_registered_collider_takes_new_sizes_centres_and_trigger_flags_at_once()
    {
        var fixture = new PhysicsFixture();
        var sphere = fixture.Add<SphereCollider>(fixture.Object("target", new Vector3(0f, 0f, 10f)));
        fixture.Run(2);
        // A miss gives -1, which no hit can give because distances are not negative. Being a local
        // function, it casts a fresh ray on each call and sees the collider as it is then.
        float Distance() => fixture.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out var hit) ? hit.Distance : -1f;
        Assert.Equal(9.5f, Distance(), 3);

        sphere.Radius = 1f;
        Assert.Equal(9f, Distance(), 3);

        // The radius of 1 set before still holds: the centre moves to z 9 and the near side to 8.
        sphere.Center = new Vector3(0f, 0f, -1f);
        Assert.Equal(8f, Distance(), 3);

        sphere.IsTrigger = true;
        fixture.Physics.QueriesHitTriggers = false;
        Assert.Equal(-1f, Distance());
        // Changing size, centre and trigger flag must leave one registered collider, not add
        // another for each change.
        Assert.Equal(1, fixture.Physics.ColliderCount);
    }

    public static TheoryData<string, float, bool> OverlapCases()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (var shape in new[] { "sphere", "upright capsule", "lying capsule", "box", "turned box", "upright cylinder", "lying cylinder" })
        {
            // The gap is the space between the query sphere and the shape: negative means they
            // overlap by 0.05, zero means they just touch, which counts as found, and 0.01 is
            // enough to be missed.
            data.Add(shape, -0.05f, true);
            data.Add(shape, 0f, true);
            data.Add(shape, 0.01f, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void A_sphere_overlap_finds_shapes_inside_and_touching_but_not_just_outside(string shape, float gap, bool expected)
    {
        // Query sphere of radius 1 at the origin; each shape's nearest point lies at x = 1 + gap.
        var fixture = new PhysicsFixture();
        // A quarter turn about z lays the shape's long y axis along x, so its end, not its side,
        // faces the query sphere.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // The centre's x is the query radius 1 plus the shape's reach along x: 1.5 for the lying
        // capsule of height 3, half a unit square's diagonal (0.707) for the turned box, 1 for the
        // lying cylinder at its default height and 0.5 for the rest.
        var (x, rotation) = shape switch
        {
            "lying capsule" => (2.5f, lying),
            "turned box" => (1f + MathF.Sqrt(0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)),
            "lying cylinder" => (2f, lying),
            _ => (1.5f, Quaternion.Identity),
        };
        var target = fixture.Object(shape, new Vector3(x + gap, 0f, 0f));
        target.Transform.Rotation = rotation;
        // The cast in the last arm gives the switch expression its common type, Collider; without
        // it the arms have unrelated types and the code does not compile.
        _ = shape switch
        {
            "sphere" => fixture.Add<SphereCollider>(target),
            "upright capsule" or "lying capsule" => fixture.Add<CapsuleCollider>(target, c => c.Height = 3f),
            "box" or "turned box" => fixture.Add<BoxCollider>(target),
            _ => (Collider)fixture.Add<CylinderCollider>(target),
        };
        var results = new List<Collider>();

        var count = fixture.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, results);

        Assert.Equal(expected ? 1 : 0, count);
        Assert.Equal(expected, results.Exists(c => c.SceneObject == target));
    }

    [Fact]
    public void A_sphere_overlap_keeps_to_the_mask_skips_disabled_colliders_and_reuses_the_list_without_allocating()
    {
        var fixture = new PhysicsFixture();
        var near = fixture.Add<SphereCollider>(fixture.Object("near body", new Vector3(1f, 0f, 0f), PhysicsFixture.Body));
        fixture.Add<SphereCollider>(fixture.Object("near ground", new Vector3(-1f, 0f, 0f), Ground));
        var disabled = fixture.Add<BoxCollider>(fixture.Object("disabled body", new Vector3(0f, 1f, 0f), PhysicsFixture.Body));
        disabled.Enabled = false;
        fixture.Add<SphereCollider>(fixture.Object("far body", new Vector3(5f, 0f, 0f), PhysicsFixture.Body));
        // The list starts with a leftover entry. If the query appended instead of clearing, near
        // would be in it twice and Assert.Single would fail.
        var results = new List<Collider> { near };

        Assert.Equal(1, fixture.Physics.OverlapSphere(Vector3.Zero, 1.5f, LayerMask.Of(PhysicsFixture.Body), results));
        Assert.Same(near, Assert.Single(results));
        // The wider mask lets the ground sphere in. The disabled box stays out although it lies
        // within reach, and the far sphere begins at x 4.5, beyond the radius of 1.5.
        Assert.Equal(2, fixture.Physics.OverlapSphere(Vector3.Zero, 1.5f, LayerMask.All, results));

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Moving the centre from x 0 to 0.99 keeps both spheres in reach, as 0.99 - 1.5 =
                // -0.51 still passes the ground sphere's edge at -0.5. Every pass therefore fills
                // the list with real results.
                fixture.Physics.OverlapSphere(new Vector3(i * 0.01f, 0f, 0f), 1.5f, LayerMask.All, results);
                fixture.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 20f, LayerMask.All, out _);
            }
        }));
    }

    [Fact]
    public void Queries_reject_bad_arguments()
    {
        var physics = new PhysicsFixture().Physics;

        // Assert.Throws wants the exact type, so the zero direction must give a plain
        // ArgumentException and not the out-of-range type derived from it.
        Assert.Throws<ArgumentException>(() => physics.Raycast(Vector3.Zero, Vector3.Zero, 1f, LayerMask.All, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.Zero, Vector3.UnitX, -1f, LayerMask.All, out _));
        // NaN makes every ordering comparison false, so a bare check for a radius below zero would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.OverlapSphere(Vector3.Zero, float.NaN, LayerMask.All, []));
        // An int mask has bits for layers 0 to 31. C# wraps shift counts, so 1 << 32 is 1 and
        // layer 32 could pass for layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
    }

    /// <summary>
    /// Compares the length of the whole difference, not each axis. A NaN in either vector fails
    /// too, since NaN &lt;= tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
