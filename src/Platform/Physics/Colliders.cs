/*
 * Gives each collider kind a Jitter2 shape for the simulation and a closed-form distance for exact
 * queries. CreatePrimitive multiplies the unscaled sizes by the object's scale and keeps the
 * results in fields that LocalDistance reads, so the shape must be built before a distance is
 * asked for. Size setters reject values that are not positive and finite, and on a registered
 * collider they request a rebuild through GeometryChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MintleSniper.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private float scaledRadius;

    public float Radius
    {
        get => radius;
        set => SetSize(ref radius, value, nameof(Radius));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // A sphere cannot stretch, so the largest axis scale wins: radius 0.5 at scale (1, 3, 2)
        // gives 1.5.
        scaledRadius = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(scaledRadius);
    }

    internal override float LocalDistance(Vector3 point) => MathF.Max(0f, point.Length() - scaledRadius);
}

/// <summary>A capsule along the object's local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private float scaledRadius;
    private float halfSegment;

    public float Radius
    {
        get => radius;
        set => SetSize(ref radius, value, nameof(Radius));
    }

    /// <summary>Full height from cap tip to cap tip; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set => SetSize(ref height, value, nameof(Height));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        scaledRadius = radius * MathF.Max(scale.X, scale.Z);
        // Clamped because wide scaling can make the caps outgrow the height: the defaults at scale
        // (3, 1, 1) give 2 - 3 = -1, hence a sphere of radius 1.5.
        var straight = MathF.Max(0f, height * scale.Y - 2f * scaledRadius);
        halfSegment = straight / 2f;

        // Jitter2's length is the straight part between the caps.
        return new CapsuleShape(scaledRadius, straight);
    }

    internal override float LocalDistance(Vector3 point)
    {
        // Nearest point on the segment between the cap centres; beyond its ends the distance is
        // measured from a cap centre.
        var onAxis = new Vector3(0f, Math.Clamp(point.Y, -halfSegment, halfSegment), 0f);
        return MathF.Max(0f, Vector3.Distance(point, onAxis) - scaledRadius);
    }
}

/// <summary>A box given by its full size along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 scaledHalfSize;

    public Vector3 Size
    {
        get => size;
        set
        {
            // A NaN component compares unequal, so it still reaches the check, which throws before
            // the old size is overwritten.
            if (size != value)
            {
                size = CheckPositive(value, nameof(Size));
                GeometryChanged();
            }
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var scaled = size * scale;
        scaledHalfSize = scaled / 2f;
        return new BoxShape(scaled.ToJitter());
    }

    /// <summary>
    /// Axes on which the point lies within the box contribute zero; with half size 0.5, point (3.5,
    /// 4.5, 0) leaves (3, 4, 0), distance 5.
    /// </summary>
    internal override float LocalDistance(Vector3 point) =>
        Vector3.Max(Vector3.Abs(point) - scaledHalfSize, Vector3.Zero).Length();
}

/// <summary>A cylinder along the object's local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private float scaledRadius;
    private float scaledHalfHeight;

    public float Radius
    {
        get => radius;
        set => SetSize(ref radius, value, nameof(Radius));
    }

    public float Height
    {
        get => height;
        set => SetSize(ref height, value, nameof(Height));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        // The cross-section stays round, so the larger of the x and z scales applies to both.
        scaledRadius = radius * MathF.Max(scale.X, scale.Z);
        scaledHalfHeight = height * scale.Y / 2f;

        // Jitter2 takes the height first.
        return new CylinderShape(2f * scaledHalfHeight, scaledRadius);
    }

    internal override float LocalDistance(Vector3 point)
    {
        var outward = MathF.Max(0f, MathF.Sqrt(point.X * point.X + point.Z * point.Z) - scaledRadius);
        var upward = MathF.Max(0f, MathF.Abs(point.Y) - scaledHalfHeight);
        // Both terms are non-zero only beyond the rim; beside the wall or above a cap, one alone
        // decides.
        return MathF.Sqrt(outward * outward + upward * upward);
    }
}
