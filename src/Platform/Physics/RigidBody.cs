using System.Numerics;
using MintleSniper.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MintleSniper.Platform.Physics;

/// <summary>
/// Makes its object, with the colliders on it and below it, one simulated body. A dynamic body
/// falls, bounces and writes its pose back to the transform after every physics step; a
/// kinematic body follows its transform every step (move it by its transform) and pushes dynamic
/// bodies without being pushed. Impulses and forces act only while the body is enabled and dynamic.
/// </summary>
public sealed class RigidBody : Component
{
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private float bounciness;
    private float friction = 0.4f;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Jitter is not null)
            {
                Engine.Physics.ApplyMotionType(this);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Jitter is not null)
            {
                Jitter.AffectedByGravity = value;

                // A body resting in mid-air with gravity off would otherwise sleep on.
                Jitter.SetActivationState(true);
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "the mass must be a positive number");
            }

            mass = value;
            if (Jitter is not null && !isKinematic)
            {
                Jitter.SetMassInertia(value);
            }
        }
    }

    /// <summary>0 (no bounce) to 1 (elastic); a contact uses the larger of the two bodies' values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(Bounciness), value, "the bounciness is a number from 0 to 1");
            }

            bounciness = value;
            if (Jitter is not null)
            {
                Jitter.Restitution = value;
            }
        }
    }

    /// <summary>Friction coefficient; a contact uses the larger of the two bodies' values.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Friction), value, "the friction must not be negative");
            }

            friction = value;
            if (Jitter is not null)
            {
                Jitter.Friction = value;
            }
        }
    }

    /// <summary>World velocity in units per second. Set on a dynamic body; a kinematic one reports how it follows its transform.</summary>
    public Vector3 Velocity
    {
        get => Jitter is not null ? Jitter.Velocity.ToNumerics() : velocity;
        set
        {
            velocity = value;
            if (Jitter is not null && !isKinematic)
            {
                Jitter.Velocity = value.ToJitter();
            }
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter is not null ? Jitter.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Jitter is not null && !isKinematic)
            {
                Jitter.AngularVelocity = value.ToJitter();
            }
        }
    }

    /// <summary>True while the simulation has put the body to rest; any push wakes it.</summary>
    public bool IsSleeping => Jitter is { IsActive: false };

    internal JBody? Jitter { get; set; }

    internal List<Collider> Colliders { get; } = [];

    /// <summary>The transform pose the physics wrote last, to tell game moves (teleports) from its own.</summary>
    internal Vector3 WrittenPosition { get; set; }

    internal Quaternion WrittenRotation { get; set; }

    /// <summary>Instant change of momentum (mass × velocity change) of a dynamic body.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Jitter is not null && !isKinematic)
        {
            Jitter.ApplyImpulse(impulse.ToJitter());
        }
    }

    /// <summary>Force in newtons acting over the next physics step of a dynamic body.</summary>
    public void AddForce(Vector3 force)
    {
        if (Jitter is not null && !isKinematic)
        {
            Jitter.AddForce(force.ToJitter());
        }
    }

    /// <summary>Hands the settings made before registration to the new Jitter body (motion type aside).</summary>
    internal void Configure(JBody body)
    {
        body.Tag = this;
        body.AffectedByGravity = useGravity;
        body.Restitution = bounciness;
        body.Friction = friction;
        if (!isKinematic)
        {
            body.Velocity = velocity.ToJitter();
            body.AngularVelocity = angularVelocity.ToJitter();
        }
    }

    internal void KeepVelocities(JBody body)
    {
        velocity = body.Velocity.ToNumerics();
        angularVelocity = body.AngularVelocity.ToNumerics();
    }

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);

    protected internal override void OnDisable() => Engine.Physics.RemoveBody(this);
}
