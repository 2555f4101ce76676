using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Platform.Physics;

namespace MintleSniper.Game.Combat;

/// <summary>
/// What explosive props and the stun grenade share: a fuse that, once lit, burns game time, arms
/// the fuse sphere at half its length and goes off once past it; and the zombies a blast reaches,
/// one entry per collider of a zombie's own object that reaches into it.
/// </summary>
public sealed class Blast
{
    /// <summary>The fuse sphere stays this much inside the blast.</summary>
    public const float SphereInset = 0.6f;

    // Filled by the query; kept so that a blast allocates nothing.
    private readonly List<Collider> caught = [];
    private readonly List<Zombie> zombies = [];

    /// <summary>
    /// Burns a lit fuse for one frame and arms <paramref name="sphere"/> once half of it has burnt;
    /// true when the fuse is out and the blast is due.
    /// </summary>
    public static bool BurnFuse(bool lit, ref float burnt, float length, float deltaTime, SphereCollider sphere)
    {
        if (!lit)
        {
            return false;
        }

        burnt += deltaTime;
        if (burnt > 0.5f * length)
        {
            sphere.Enabled = true;
        }

        return burnt > length;
    }

    /// <summary>The zombies whose own colliders reach into the sphere; the list is reused by the next call, so only read it.</summary>
    public List<Zombie> ZombiesWithin(PhysicsWorld physics, Vector3 centre, float range)
    {
        zombies.Clear();
        physics.OverlapSphere(centre, range, LayerMask.All, caught);
        foreach (var collider in caught)
        {
            if (collider.SceneObject.GetComponent<Zombie>() is { } zombie)
            {
                zombies.Add(zombie);
            }
        }

        caught.Clear();
        return zombies;
    }
}
