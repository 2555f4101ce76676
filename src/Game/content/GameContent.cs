using System.Globalization;
using MintleSniper.Game.Art;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Content;

/// <summary>
/// Everything the match reads from the authored files. Loading checks the rules the match relies
/// on and stops with a <see cref="ContentException"/> naming the file and the offending place.
/// </summary>
public sealed record GameContent(WaveDetails[] WaveSets, PathSet Paths, SniperWeapon Weapon, HudStyle Hud, BattlefieldLook Battlefield, MatchTuning Tuning, PropsContent Props, ModelLooks Looks, EffectsContent Effects, EnemiesContent Enemies, WeaponRigContent WeaponRig, DifficultyTable Difficulty)
{
    public const string WavesFile = "waves.json";
    public const string PathsFile = "paths.json";
    public const string WeaponFile = "weapon.json";
    public const string HudFile = "hud.json";
    public const string BattlefieldFile = "battlefield.json";
    public const string TuningFile = "tuning.json";
    public const string PropsFile = "props.json";
    public const string LooksFile = "looks.json";

    private const int LaneCount = 3;

    public static GameContent LoadEmbedded() => new(
        CheckWaves(ContentFile.Load<WaveDetails[]>(WavesFile)),
        CheckPaths(ContentFile.Load<PathSet>(PathsFile)),
        CheckWeapon(ContentFile.Load<SniperWeapon>(WeaponFile)),
        ContentFile.Load<HudStyle>(HudFile),
        ContentFile.Load<BattlefieldLook>(BattlefieldFile),
        ContentFile.Load<MatchTuning>(TuningFile),
        CheckProps(ContentFile.Load<PropsContent>(PropsFile)),
        ContentFile.Load<ModelLooks>(LooksFile),
        EffectsContent.LoadEmbedded(),
        EnemiesContent.Check(ContentFile.Load<EnemiesContent>(EnemiesContent.FileName)),
        WeaponRigContent.Check(ContentFile.Load<WeaponRigContent>(WeaponRigContent.FileName)),
        DifficultyTable.LoadEmbedded());

    internal static WaveDetails[] ParseWaves(string json) => CheckWaves(ContentFile.Parse<WaveDetails[]>(Resource(WavesFile), json));

    internal static PathSet ParsePaths(string json) => CheckPaths(ContentFile.Parse<PathSet>(Resource(PathsFile), json));

    internal static PropsContent ParseProps(string json) => CheckProps(ContentFile.Parse<PropsContent>(Resource(PropsFile), json));

    internal static SniperWeapon ParseWeapon(string json) => CheckWeapon(ContentFile.Parse<SniperWeapon>(Resource(WeaponFile), json));

    private static string Resource(string name) => "content/" + name;

    private static WaveDetails[] CheckWaves(WaveDetails[] sets)
    {
        var file = Resource(WavesFile);

        // Sets from 1 up are drawn once set 0 is over, so there must be at least one of them.
        Require(sets.Length >= 2, file, "$", $"needs at least two wave sets, found {sets.Length}");
        for (var s = 0; s < sets.Length; s++)
        {
            var set = sets[s];
            var setPlace = $"$[{s}]";
            Require(set is not null, file, setPlace, "a wave set is null");
            Require(set!.waves.Length >= 1, file, $"{setPlace}.waves", "a wave set needs at least one wave");
            for (var w = 0; w < set.waves.Length; w++)
            {
                var wave = set.waves[w];
                var wavePlace = $"{setPlace}.waves[{w}]";
                Require(wave is not null, file, wavePlace, "a wave is null");
                Require(wave!.lanes.Length == LaneCount, file, $"{wavePlace}.lanes", $"a wave needs exactly {LaneCount} lanes, found {wave.lanes.Length}");

                // A wave is cleared when its last zombie dies, so an empty wave would never end.
                var zombies = 0;
                for (var l = 0; l < LaneCount; l++)
                {
                    var lane = wave.lanes[l];
                    var lanePlace = $"{wavePlace}.lanes[{l}]";
                    Require(lane is not null, file, lanePlace, "a lane is null");
                    for (var e = 0; e < lane!.enemies.Length; e++)
                    {
                        CheckEnemy(file, $"{lanePlace}.enemies[{e}]", lane.enemies[e]);
                    }

                    zombies += lane.enemies.Length;
                }

                Require(zombies > 0, file, wavePlace, "a wave needs at least one zombie");
            }
        }

        return sets;
    }

    private static void CheckEnemy(string file, string place, Waves.Enemies? enemy)
    {
        Require(enemy is not null, file, place, "an entry is null");
        Require(Enum.IsDefined(enemy!.mutantType), file, $"{place}.mutantType", $"{Number(enemy.mutantType)} is not a zombie kind");
        Require(Enum.IsDefined(enemy.laneType), file, $"{place}.laneType", $"{Number(enemy.laneType)} is not a lane");
        Require(float.IsFinite(enemy.spawnInterval) && enemy.spawnInterval >= 0f, file, $"{place}.spawnInterval", "must be a number of seconds, 0 or more");
    }

    private static PathSet CheckPaths(PathSet set)
    {
        var file = Resource(PathsFile);
        Require(set.paths.Length == LaneCount, file, "$.paths", $"needs one path per lane ({LaneCount}), found {set.paths.Length}");
        Require(set.spawnAreas.Length == LaneCount, file, "$.spawnAreas", $"needs one spawn area per lane ({LaneCount}), found {set.spawnAreas.Length}");
        for (var p = 0; p < LaneCount; p++)
        {
            var path = set.paths[p];
            Require(path is not null, file, $"$.paths[{p}]", "a path is null");
            Require(path!.wayPoints.Length >= 1, file, $"$.paths[{p}].wayPoints", "a path needs at least one waypoint");
            var area = set.spawnAreas[p];
            Require(area is not null, file, $"$.spawnAreas[{p}]", "a spawn area is null");
            Require(area!.size.X >= 0f && area.size.Z >= 0f, file, $"$.spawnAreas[{p}].size", "extents cannot be negative");
        }

        for (var r = 0; r < set.walkable.raisedAreas.Length; r++)
        {
            var raised = set.walkable.raisedAreas[r];
            Require(raised.min.X < raised.max.X && raised.min.Z < raised.max.Z, file, $"$.walkable.raisedAreas[{r}]", "min must lie below max on x and z");
        }

        return set;
    }

    private static PropsContent CheckProps(PropsContent props)
    {
        var file = Resource(PropsFile);
        CheckExplosive(file, "$.barrel", props.barrel);
        CheckExplosive(file, "$.cylinder", props.cylinder);
        Require(props.explosionLight.lifeTime > 0f, file, "$.explosionLight.lifeTime", "must be greater than 0");
        Require(Enum.IsDefined(props.container.layer), file, "$.container.layer", $"{Number(props.container.layer)} is not a layer");
        return props;
    }

    // The fuse's sphere is 0.6 smaller than the blast, so the blast must be wider than that.
    private static void CheckExplosive(string file, string place, ExplosiveValues values)
    {
        Require(values.maxReactionTime >= 0f, file, $"{place}.maxReactionTime", "must be a number of seconds, 0 or more");
        Require(values.damageRange > 0.6f, file, $"{place}.damageRange", "must be greater than 0.6");
    }

    private static SniperWeapon CheckWeapon(SniperWeapon weapon)
    {
        var file = Resource(WeaponFile);
        Require(weapon.Range > 0f, file, "$.Range", "must be greater than 0");
        Require(weapon.Sensitivity > 0f, file, "$.Sensitivity", "must be greater than 0");
        Require(weapon.MinScopeRange > 0f && weapon.MinScopeRange <= weapon.MaxScopeRange && weapon.MaxScopeRange < 180f, file, "$.MinScopeRange",
            "the fields of view need 0 < MinScopeRange <= MaxScopeRange < 180");
        Require(weapon.MinXRotaion <= weapon.MaxXRotaion, file, "$.MinXRotaion", "must not exceed MaxXRotaion");
        Require(weapon.MinYRotaion <= weapon.MaxYRotaion, file, "$.MinYRotaion", "must not exceed MaxYRotaion");
        return weapon;
    }

    private static string Number<T>(T value) where T : struct, Enum => Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    private static void Require(bool condition, string file, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException(file, $"{place}: {fault}");
        }
    }
}
