using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MintleSniper.Platform.Physics;

/// <summary>A collider's primitive placed within its body; the tree's proxies lead back to the collider through it.</summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
    : TransformedShape(primitive, translation, rotation)
{
    public Collider Collider { get; } = collider;
}
