using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Physics;

/// <summary>
/// Contacts between colliders that push each other (at least one side on a dynamic body). A
/// component gets these for the colliders of its object and, when it carries the rigid body, for
/// the colliders of that body. Stay comes every physics step of the contact, the first included.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}

/// <summary>
/// Overlaps that involve a trigger collider and at least one rigid body (dynamic or kinematic),
/// delivered like <see cref="ICollisionListener"/>, once when the overlap begins and once when it ends.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>One side's view of a contact.</summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Collider other, SceneObject otherBodyObject, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Other = other;
        OtherBodyObject = otherBodyObject;
        Point = point;
        Normal = normal;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider Collider { get; }

    public Collider Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The object of the rigid body that owns <see cref="Other"/>, or its own object when it has none.</summary>
    public SceneObject OtherBodyObject { get; }

    public int OtherLayer => Other.SceneObject.Layer;

    /// <summary>The first contact point, in world space; on exit, the last one seen.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The object of the rigid body that owns the collider, or the collider's own object when it has none.</summary>
    public SceneObject BodyObject => Collider.BodyObject;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }
}
