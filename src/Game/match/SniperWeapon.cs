namespace MintleSniper.Game.Match;

/// <summary>
/// Tuning of the sniper rifle carried by the weapon rig. Angles in degrees, distances in world
/// units; the rig's bullet damage comes from <see cref="DataManager.BulletDamage"/>, not <see cref="Damage"/>.
/// </summary>
public sealed record SniperWeapon(
    string Name,
    float Damage,
    float Range,
    int ScopeID,
    float MinScopeRange,
    float MaxScopeRange,
    float ScopeRange,
    float Sensitivity,
    float MinXRotaion,
    float MaxXRotaion,
    float MinYRotaion,
    float MaxYRotaion);
