using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// The stun grenade, pooled as "Flashbang". It flies and bounces under physics; its fuse starts at
/// the first touch of the ground (or after 11 frames resting on the container "Container_00"), and
/// when the fuse is out it goes off: a bang, a camera shake, a flash and lingering smoke, and every
/// zombie within <see cref="damageRange"/> of the last contact point is stunned. It deals no damage.
/// </summary>
public sealed class FlashBang : Component, IPoolable, ICollisionListener
{
    public const string ForcingObjectName = "Container_00";

    private const float SmallestSphere = 0.01f;
    private const int ForcedFuseFrames = 10;

    /// <summary>Seconds from the first ground contact to the blast.</summary>
    public float maxReactionTime;

    public float hitPoint = 10f;

    /// <summary>Fuse time burnt so far.</summary>
    public float reactionTime;

    /// <summary>The fuse is burning.</summary>
    public bool onDead;

    public Prefab explosion = null!;

    public Prefab explosionAfterEffect = null!;

    /// <summary>The last contact point with another collider: the centre of the stun and the height of the effects.</summary>
    public Vector3 particleSpawnPoint;

    /// <summary>A trigger sphere a little inside the stun, switched on at half fuse.</summary>
    public SphereCollider sphereCollider = null!;

    public RigidBody rigidbody = null!;

    /// <summary>Radius of the stun in metres.</summary>
    public float damageRange;

    /// <summary>The veil over the view that the burst lights, if the scene has one.</summary>
    public ScreenFlash? screenFlash;

    /// <summary>Turn rate given at the throw, in radians a second, so the canister tumbles in flight.</summary>
    public float spin;

    /// <summary>Touching "Container_00" and counting frames towards a forced fuse start.</summary>
    public bool forceExplotion;

    public float forceExplotionCountDown;

    private readonly Blast blast = new();

    /// <summary>Sends the grenade along the thrower's forward axis and lets it fall.</summary>
    public void ApplyForce(SceneObject thrower, float force)
    {
        var forward = Vector3.Normalize(thrower.Transform.Forward);
        rigidbody.AddImpulse(forward * force);
        rigidbody.AngularVelocity = thrower.Transform.Right * spin;
        rigidbody.UseGravity = true;
    }

    /// <summary>Starts the fuse now.</summary>
    public void TriggerExpotion() => onDead = true;

    public void PoolInstantiate(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Settle();
        SceneObject.SetActive(true);
        forceExplotionCountDown = 0f;
        reactionTime = 0f;
        onDead = false;
        forceExplotion = false;
    }

    public void PoolDestroy()
    {
        SceneObject.SetActive(false);
        forceExplotion = false;
        forceExplotionCountDown = 0f;
        Settle();
    }

    public bool IsAlive() => SceneObject.ActiveInHierarchy;

    public SceneObject GetSceneObject() => SceneObject;

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.OtherLayer == (int)LayerID.Ground)
        {
            onDead = true;
        }
        else if (collision.OtherObject.Name == ForcingObjectName && !forceExplotion)
        {
            forceExplotion = true;
        }
    }

    public void OnCollisionStay(Collision collision) => particleSpawnPoint = collision.Point;

    public void OnCollisionExit(Collision collision)
    {
        forceExplotion = false;
        forceExplotionCountDown = 0f;
    }

    protected override void Awake()
    {
        reactionTime = 0f;
        rigidbody = GetComponent<RigidBody>()!;
        sphereCollider.Radius = MathF.Max(DataManager.GrenadeStunRadius - Blast.SphereInset, SmallestSphere);
        Settle();
    }

    protected override void Update()
    {
        if (Blast.BurnFuse(onDead, ref reactionTime, maxReactionTime, Engine.Time.DeltaTime, sphereCollider))
        {
            Explode();
        }

        // Counted in frames, not seconds.
        if (forceExplotion)
        {
            forceExplotionCountDown += 1f;
            if (forceExplotionCountDown > ForcedFuseFrames)
            {
                forceExplotionCountDown = 0f;
                onDead = true;
                forceExplotion = false;
            }
        }
        else
        {
            forceExplotionCountDown = 0f;
        }
    }

    private void Explode()
    {
        Engine.Sound.Play("FlashbangExplotion");
        GameManager.ShakeCamera();
        // Once per collider of a zombie's own object, as many as reach into the stun.
        foreach (var zombie in blast.ZombiesWithin(Engine.Physics, particleSpawnPoint, damageRange))
        {
            zombie.TakeStun();
        }

        var position = Transform.Position;
        var at = new Vector3(position.X, particleSpawnPoint.Y, position.Z);
        Scene.Instantiate(explosion, at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        Scene.Instantiate(explosionAfterEffect, at, Quaternion.Identity);
        screenFlash?.Flash(at);
        PoolDestroy();
        onDead = false;
    }

    private void Settle()
    {
        sphereCollider.Enabled = false;
        rigidbody.UseGravity = false;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.AngularVelocity = Vector3.Zero;
    }
}
