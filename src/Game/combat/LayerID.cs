namespace MintleSniper.Game.Combat;

/// <summary>Collision layers of the match scene; the numbers are shared with the physics layer masks.</summary>
public enum LayerID
{
    Weapon = 9,
    Bullet = 10,
    Particles = 11,
    MudParticle = 12,
    Enemy = 13,

    /// <summary>A shot whose hit collider is on this layer is a head shot.</summary>
    Head = 14,

    /// <summary>A shot whose hit collider is on this layer is a body shot.</summary>
    Body = 15,

    /// <summary>A zombie touching a collider on this layer starts attacking the gate.</summary>
    Gate = 16,

    /// <summary>A grenade's first contact with this layer starts its fuse.</summary>
    Ground = 17,

    Bounce = 18,
}
