using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Autoplay;

/// <summary>A living zombie as the player sees it in one frame.</summary>
public struct SeenZombie
{
    public Zombie Zombie;
    public MutantType Kind;
    public Vector3 Head;
    public float HeadRadius;
    public Vector3 Chest;
    public float ChestRadius;
    public Vector3 Feet;

    /// <summary>How it walks, in metres a second.</summary>
    public Vector3 Velocity;

    /// <summary>Distance over the ground to the gate.</summary>
    public float GateDistance;

    /// <summary>How much the kind counts: 1 for a mutant, more for the heavy kinds.</summary>
    public float Weight;

    /// <summary>The gate distance divided by the kind's weight: the lowest is the most urgent.</summary>
    public float Threat;

    public bool Stunned;
}

/// <summary>A barrel or gas cylinder that a shot can still set off.</summary>
public struct SeenProp
{
    public ExplosiveProp Prop;
    public Vector3 Centre;
    public float Radius;
    public float BlastRadius;
}

/// <summary>
/// What the player sees of the field in one frame: the living zombies and the explosive props
/// still standing. One scan a frame refills the same arrays, so looking costs no allocation.
/// </summary>
public sealed class FieldView
{
    private SeenZombie[] zombies = new SeenZombie[64];
    private SeenProp[] props = new SeenProp[16];

    public int ZombieCount { get; private set; }

    public int PropCount { get; private set; }

    public ReadOnlySpan<SeenZombie> Zombies => zombies.AsSpan(0, ZombieCount);

    public ReadOnlySpan<SeenProp> Props => props.AsSpan(0, PropCount);

    public void Scan(Scene scene, Vector3 gate, AutoplayTuning tuning)
    {
        ZombieCount = 0;
        PropCount = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var sceneObject = objects[i];
            if (!sceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (sceneObject.GetComponent<Zombie>() is { } zombie)
            {
                See(zombie, gate, tuning);
            }
            else if (sceneObject.GetComponent<ExplosiveProp>() is { } prop)
            {
                See(prop);
            }
        }
    }

    /// <summary>Zombies whose feet stand within <paramref name="radius"/> of a point, over the ground.</summary>
    public int CountNear(Vector3 point, float radius)
    {
        var count = 0;
        var reach = radius * radius;
        for (var i = 0; i < ZombieCount; i++)
        {
            if (FlatDistanceSquared(zombies[i].Feet, point) <= reach)
            {
                count++;
            }
        }

        return count;
    }

    internal static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private void See(Zombie zombie, Vector3 gate, AutoplayTuning tuning)
    {
        // A zombie with no hit points left is dying: nothing to shoot at any more.
        if (!(zombie.hitPoint > 0f) || zombie.headCollider is not { Enabled: true } head || zombie.bodyCollider is not { } body)
        {
            return;
        }

        if (ZombieCount == zombies.Length)
        {
            Array.Resize(ref zombies, zombies.Length * 2);
        }

        var feet = zombie.Transform.Position;
        var gateDistance = MathF.Sqrt(FlatDistanceSquared(feet, gate));
        var weight = zombie.mutantType switch
        {
            MutantType.Boss => tuning.bossWeight,
            MutantType.Tank => tuning.tankWeight,
            _ => 1f,
        };

        zombies[ZombieCount++] = new SeenZombie
        {
            Zombie = zombie,
            Kind = zombie.mutantType,
            Head = WorldCentre(head),
            HeadRadius = head.Radius * MaxScale(head.Transform),
            Chest = WorldCentre(body),
            ChestRadius = body.Radius * MaxScale(body.Transform),
            Feet = feet,
            Velocity = zombie.navMeshAgent is { } agent ? agent.Velocity : Vector3.Zero,
            GateDistance = gateDistance,
            Weight = weight,
            Threat = gateDistance / weight,
            Stunned = zombie.animator is { } animator && animator.CurrentState == ZombieAnimations.Stun,
        };
    }

    private void See(ExplosiveProp prop)
    {
        // A barrel placed again after it went off has no hit points left but blows at the next hit.
        if (prop.onDead || prop.GetComponent<CylinderCollider>() is not { Enabled: true } shape)
        {
            return;
        }

        if (PropCount == props.Length)
        {
            Array.Resize(ref props, props.Length * 2);
        }

        props[PropCount++] = new SeenProp
        {
            Prop = prop,
            Centre = WorldCentre(shape),
            Radius = shape.Radius * MaxScale(shape.Transform),
            BlastRadius = prop.damageRange,
        };
    }

    private static Vector3 WorldCentre(Collider collider) => collider.Transform.TransformPoint(collider.Center);

    private static float MaxScale(Transform transform)
    {
        var scale = transform.LossyScale;
        return MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }
}
