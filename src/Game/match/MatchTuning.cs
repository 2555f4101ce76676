namespace MintleSniper.Game.Match;

/// <summary>The match's fixed tuning, authored in content/tuning.json; all zero until the match sets it.</summary>
public sealed record MatchTuning(
    float HPTrashMob,
    float HPTank,
    float HPBoss,
    float TrashMobSpeed,
    float TankSpeed,
    float BossSpeed,
    float TrashMobDamage,
    float TankDamage,
    float BossDamage,
    float BulletDamage,
    float MachineGunCoolDown,
    float GrenadeCoolDown,
    float GrenadeStunRadius,
    float MachineGunDuration)
{
    public static readonly MatchTuning Unset = new(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
}
