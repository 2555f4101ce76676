using System.Numerics;
using Jitter2.Collision.Shapes;
using MintleSniper.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MintleSniper.Platform.Physics;

/// <summary>
/// Collision geometry of a scene object, on the object's <see cref="SceneObject.Layer"/>. It belongs
/// to the nearest enabled <see cref="RigidBody"/> on its object or above it, or is static when there
/// is none. Size and offset within the body are taken when it registers (on enable) and whenever a
/// size, the centre or <see cref="IsTrigger"/> changes; the object's scale multiplies the size.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;

    /// <summary>Triggers never push anything; they report enter and exit instead of contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value)
            {
                center = CheckFinite(value, nameof(Center));
                GeometryChanged();
            }
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The body this collider moves with, or null while it is static or not registered.</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>The rigid body's object when there is one, otherwise the collider's own object.</summary>
    public SceneObject BodyObject => Body?.SceneObject ?? SceneObject;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsRegistered => Shape is not null;

    internal int Id { get; set; }

    internal ColliderShape? Shape { get; set; }

    internal RigidBody? Body { get; set; }

    /// <summary>The Jitter body of a static collider; colliders on a rigid body use the body's.</summary>
    internal JBody? StaticBody { get; set; }

    internal JBody? JitterBody => Body is not null ? Body.Jitter : StaticBody;

    internal bool IsPending { get; set; }

    internal bool IsListedTrigger { get; set; }

    /// <summary>Contact and trigger pairs this collider is part of.</summary>
    internal int PairCount { get; set; }

    internal Vector3 ShapeOffset { get; set; }

    internal Quaternion ShapeRotation { get; set; } = Quaternion.Identity;

    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    /// <summary>Builds the Jitter shape for the given absolute scale and keeps the scaled sizes for exact queries.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Distance from a point in the shape's own frame to the scaled shape; zero inside.</summary>
    internal abstract float LocalDistance(Vector3 point);

    internal float DistanceTo(Vector3 worldPoint)
    {
        var body = JitterBody!;
        var inBody = Vector3.Transform(worldPoint - body.Position.ToNumerics(), Quaternion.Conjugate(body.Orientation.ToNumerics()));
        return LocalDistance(Vector3.Transform(inBody - ShapeOffset, Quaternion.Conjugate(ShapeRotation)));
    }

    protected internal sealed override void OnEnable() => Engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => Engine.Physics.Unregister(this);

    protected void GeometryChanged()
    {
        if (Shape is not null)
        {
            Engine.Physics.Rebuild(this);
        }
    }

    /// <summary>Stores a new positive size and rebuilds the shape when it differs.</summary>
    protected void SetSize(ref float field, float value, string name)
    {
        if (field != value)
        {
            field = CheckPositive(value, name);
            GeometryChanged();
        }
    }

    protected static float CheckPositive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive number");

    protected static Vector3 CheckPositive(Vector3 value, string name) =>
        value.X > 0f && value.Y > 0f && value.Z > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"every component of {name} must be a positive number");

    private static Vector3 CheckFinite(Vector3 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
}
