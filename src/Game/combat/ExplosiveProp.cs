using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>
/// A prop that a shot sets off: once its hit points are gone its fuse burns, and when the fuse is
/// out it blasts every zombie within its range. What the blast does to each zombie, and what is
/// left of the prop afterwards, is the kind's business.
/// </summary>
public abstract class ExplosiveProp : Component
{
    /// <summary>Fuse length in seconds of game time.</summary>
    public float maxReactionTime;

    /// <summary>Hit points left; a shot subtracts from it directly.</summary>
    public float hitPoint = 10f;

    /// <summary>Fuse time burnt so far.</summary>
    public float reactionTime;

    /// <summary>True while the fuse burns.</summary>
    public bool onDead;

    /// <summary>The explosion effect; it removes itself when done.</summary>
    public Prefab explosion = null!;

    /// <summary>Where the explosion shows, and which way it faces.</summary>
    public Transform particleSpawnPoint = null!;

    /// <summary>Blast radius in metres.</summary>
    public float damageRange;

    /// <summary>Damage at the centre of the blast.</summary>
    public float blastDamage;

    /// <summary>A sphere a little inside the blast, switched on once half the fuse has burnt.</summary>
    public SphereCollider sphereCollider = null!;

    /// <summary>Counts the explosion for the match, when the scene keeps count.</summary>
    public ExplosionTally? tally;

    private readonly Blast blast = new();

    /// <summary>A bullet's hit: the prop's own reaction, then the damage.</summary>
    public void TakeShot(float amount)
    {
        OnShot();
        TakeDamage(amount);
    }

    public void TakeDamage(float amount)
    {
        hitPoint -= amount;
        if (hitPoint <= 0f)
        {
            onDead = true;
        }
    }

    /// <summary>The damage a zombie <paramref name="distance"/> metres from the prop takes from the blast.</summary>
    protected abstract float BlastDamageAt(float distance);

    /// <summary>Runs when a bullet hits the prop, before the damage.</summary>
    protected virtual void OnShot()
    {
    }

    /// <summary>Runs first in the explosion, before the blast.</summary>
    protected virtual void OnExploding()
    {
    }

    /// <summary>Takes the prop off the field once it has gone off.</summary>
    protected abstract void Remove();

    protected override void Awake()
    {
        reactionTime = 0f;
        sphereCollider = GetComponentInChildren<SphereCollider>()!;
        sphereCollider.Radius = damageRange - Blast.SphereInset;
        sphereCollider.Enabled = false;
    }

    protected override void Update()
    {
        if (Blast.BurnFuse(onDead, ref reactionTime, maxReactionTime, Engine.Time.DeltaTime, sphereCollider))
        {
            Explode();
        }
    }

    private void Explode()
    {
        OnExploding();
        var centre = Transform.Position;
        // One hit per collider of the zombie's own object, as many as reach into the blast.
        foreach (var zombie in blast.ZombiesWithin(Engine.Physics, centre, damageRange))
        {
            // A zombie standing beyond the rim, whose capsule only leans in, gets nothing rather than a heal.
            var amount = BlastDamageAt(Vector3.Distance(centre, zombie.Transform.Position));
            if (amount > 0f)
            {
                zombie.TakeDamage(amount, false, true);
            }
        }

        Scene.Instantiate(explosion, particleSpawnPoint.Position, particleSpawnPoint.Rotation);
        tally?.Count(this);
        Remove();
        onDead = false;
    }
}
