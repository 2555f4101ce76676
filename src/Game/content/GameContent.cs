/*
 * Turns the game's authored JSON files into one record that the match can read without checking it
 * again. Each file first goes through ContentFile, which parses it and refuses unknown members and
 * numbers beyond the common limit, and then through a check for its own rules. The checks written
 * here hand back the very object they were given, so loading and checking chain in one expression,
 * and each rule ends in Require, which throws at the first one broken. The Parse methods run the
 * same checks on text supplied by the caller. The paths also depend on the gate, which comes from
 * the enemies' file.
 */
using System.Globalization;
using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Combat;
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
public sealed record GameContent(WaveDetails[] WaveSets, PathSet Paths, SniperWeapon Weapon, HudStyle Hud, BattlefieldLook Battlefield, MatchTuning Tuning, PropsContent Props, ModelLooks Looks, EffectsContent Effects, EnemiesContent Enemies, WeaponRigContent WeaponRig, DifficultyTable Difficulty, ControlsContent Controls, SettingsContent Settings)
{
    /// <summary>
    /// These are bare names, because ContentFile.Load puts "content/" in front itself. They must
    /// match the embedded resources to the letter, or loading stops with a missing file.
    /// </summary>
    public const string WavesFile = "waves.json";
    public const string PathsFile = "paths.json";
    public const string WeaponFile = "weapon.json";
    public const string HudFile = "hud.json";
    public const string BattlefieldFile = "battlefield.json";
    public const string TuningFile = "tuning.json";
    public const string PropsFile = "props.json";
    public const string LooksFile = "looks.json";

    /// <summary>
    /// Ties two files together: a wave lists its enemies in this many lanes, and the paths file
    /// holds one path and one spawn area for each. Raising it makes both files invalid until they
    /// are extended.
    /// </summary>
    private const int LaneCount = 3;
    /// <summary>
    /// Limits the list of lower levels for one zombie kind; the full model is not counted in it,
    /// and an empty list is allowed.
    /// </summary>
    private const int MaxDetailLevels = 4;

    /// <summary>Metres from the gate that a point of the field may lie; the field itself spans about a hundred.</summary>
    public const float WorldExtent = 1000f;

    /// <summary>Ground cells the terrain may be built of (its area over the cell size squared).</summary>
    public const float MaxGroundCells = 100_000f;

    /// <summary>
    /// Arguments are evaluated from left to right, so after the enemies the files are read in the
    /// order written here. The first broken one ends the load, and faults in later files show up
    /// only once it is mended.
    /// </summary>
    public static GameContent LoadEmbedded()
    {
        // Read ahead of the rest because CheckPaths needs the gate, and checked first so that the
        // paths are never measured against a gate that broke its own rules.
        var enemies = EnemiesContent.Check(ContentFile.Load<EnemiesContent>(EnemiesContent.FileName));
        return new(
            CheckWaves(ContentFile.Load<WaveDetails[]>(WavesFile)),
            CheckPaths(ContentFile.Load<PathSet>(PathsFile), enemies.gate),
            CheckWeapon(ContentFile.Load<SniperWeapon>(WeaponFile)),
            CheckHud(ContentFile.Load<HudStyle>(HudFile)),
            CheckBattlefield(ContentFile.Load<BattlefieldLook>(BattlefieldFile)),
            CheckTuning(ContentFile.Load<MatchTuning>(TuningFile)),
            CheckProps(ContentFile.Load<PropsContent>(PropsFile)),
            CheckLooks(ContentFile.Load<ModelLooks>(LooksFile)),
            EffectsContent.LoadEmbedded(),
            enemies,
            WeaponRigContent.Check(ContentFile.Load<WeaponRigContent>(WeaponRigContent.FileName)),
            DifficultyTable.LoadEmbedded(),
            ControlsContent.Check(ContentFile.Load<ControlsContent>(ControlsContent.FileName)),
            SettingsContent.Check(ContentFile.Load<SettingsContent>(SettingsContent.FileName)));
    }

    /// <summary>
    /// Runs the rules of the real load on JSON handed in as text. Resource gives the messages the
    /// same file name that an embedded load would report.
    /// </summary>
    internal static WaveDetails[] ParseWaves(string json) => CheckWaves(ContentFile.Parse<WaveDetails[]>(Resource(WavesFile), json));

    /// <summary>Paths checked against the embedded gate, which their last waypoints must reach.</summary>
    internal static PathSet ParsePaths(string json) =>
        CheckPaths(ContentFile.Parse<PathSet>(Resource(PathsFile), json), EnemiesContent.Check(ContentFile.Load<EnemiesContent>(EnemiesContent.FileName)).gate);

    internal static MatchTuning ParseTuning(string json) => CheckTuning(ContentFile.Parse<MatchTuning>(Resource(TuningFile), json));

    internal static HudStyle ParseHud(string json) => CheckHud(ContentFile.Parse<HudStyle>(Resource(HudFile), json));

    /// <summary>
    /// The rules for this file live with its own record, so only the parsing and the file name are
    /// supplied here.
    /// </summary>
    internal static ControlsContent ParseControls(string json) => ControlsContent.Check(ContentFile.Parse<ControlsContent>(Resource(ControlsContent.FileName), json));

    internal static SettingsContent ParseSettings(string json) => SettingsContent.Check(ContentFile.Parse<SettingsContent>(Resource(SettingsContent.FileName), json));

    internal static BattlefieldLook ParseBattlefield(string json) => CheckBattlefield(ContentFile.Parse<BattlefieldLook>(Resource(BattlefieldFile), json));

    internal static PropsContent ParseProps(string json) => CheckProps(ContentFile.Parse<PropsContent>(Resource(PropsFile), json));

    internal static ModelLooks ParseLooks(string json) => CheckLooks(ContentFile.Parse<ModelLooks>(Resource(LooksFile), json));

    internal static SniperWeapon ParseWeapon(string json) => CheckWeapon(ContentFile.Parse<SniperWeapon>(Resource(WeaponFile), json));

    /// <summary>
    /// Builds the same name that ContentFile.Load gives its own errors, so a parse fault and a
    /// broken rule in one file are reported under one name.
    /// </summary>
    private static string Resource(string name) => "content/" + name;

    /// <summary>
    /// Walks sets, waves, lanes and entries from the outside in, checking each container before
    /// looking inside it. The place grows on the way down, so a fault deep in the file reads like
    /// "$[1].waves[0].lanes[2].enemies[5].hp".
    /// </summary>
    private static WaveDetails[] CheckWaves(WaveDetails[] sets)
    {
        var file = Resource(WavesFile);

        // Sets from 1 up are drawn once set 0 is over, so there must be at least one of them.
        Require(sets.Length >= 2, file, "$", $"needs at least two wave sets, found {sets.Length}");
        for (var s = 0; s < sets.Length; s++)
        {
            var set = sets[s];
            var setPlace = $"$[{s}]";
            // The JSON reader's null checks cover members but not the elements of an array, so a
            // null written in a list gets this far and has to be caught before it is used.
            Require(set is not null, file, setPlace, "a wave set is null");
            Require(set!.waves.Length >= 1, file, $"{setPlace}.waves", "a wave set needs at least one wave");
            for (var w = 0; w < set.waves.Length; w++)
            {
                var wave = set.waves[w];
                var wavePlace = $"{setPlace}.waves[{w}]";
                Require(wave is not null, file, wavePlace, "a wave is null");
                // Must come before the loop below, which indexes the lanes up to LaneCount without
                // looking at the array's length.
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

                    // Only the sum over the lanes matters: lanes of 0, 3 and 0 entries make a
                    // valid wave, while 0, 0 and 0 do not.
                    zombies += lane.enemies.Length;
                }

                Require(zombies > 0, file, wavePlace, "a wave needs at least one zombie");
            }
        }

        return sets;
    }

    /// <summary>
    /// Takes a nullable entry because it comes straight from an array, and refuses null before it
    /// reads any field.
    /// </summary>
    private static void CheckEnemy(string file, string place, Waves.Enemies? enemy)
    {
        Require(enemy is not null, file, place, "an entry is null");
        // The JSON options accept enum values written as integers, and the common number check
        // passes over enums, so a number that names no member would otherwise slip through.
        Require(Enum.IsDefined(enemy!.mutantType), file, $"{place}.mutantType", $"{Number(enemy.mutantType)} is not a zombie kind");
        Require(Enum.IsDefined(enemy.laneType), file, $"{place}.laneType", $"{Number(enemy.laneType)} is not a lane");
        // Zero is allowed here, unlike health, speed and damage below, which must be above it.
        Require(float.IsFinite(enemy.spawnInterval) && enemy.spawnInterval >= 0f, file, $"{place}.spawnInterval", "must be a number of seconds, 0 or more");
        Require(enemy.hp > 0f, file, $"{place}.hp", "must be greater than 0");
        Require(enemy.speed > 0f, file, $"{place}.speed", "must be greater than 0");
        Require(enemy.damage > 0f, file, $"{place}.damage", "must be greater than 0");
    }

    /// <summary>
    /// Checks routes, spawn areas, raised ground and links, with the gate's trigger as the target
    /// that each route has to end in. The gate must already have passed the enemies' own check.
    /// </summary>
    private static PathSet CheckPaths(PathSet set, GateValues gate)
    {
        var file = Resource(PathsFile);
        // The loop below uses one index for both arrays, so both lengths have to be settled before
        // it starts.
        Require(set.paths.Length == LaneCount, file, "$.paths", $"needs one path per lane ({LaneCount}), found {set.paths.Length}");
        Require(set.spawnAreas.Length == LaneCount, file, "$.spawnAreas", $"needs one spawn area per lane ({LaneCount}), found {set.spawnAreas.Length}");

        // Zombies strike the gate from its trigger: a path that ends elsewhere makes a wave that never ends.
        var (reachMin, reachMax) = (gate.triggerCenter - gate.triggerSize / 2f, gate.triggerCenter + gate.triggerSize / 2f);
        // Worked out once for the message. Height is left out since the test on the last waypoint
        // ignores it.
        var reach = string.Create(CultureInfo.InvariantCulture, $"x from {reachMin.X:0.##} to {reachMax.X:0.##}, z from {reachMin.Z:0.##} to {reachMax.Z:0.##}");
        for (var p = 0; p < LaneCount; p++)
        {
            var path = set.paths[p];
            var pathPlace = $"$.paths[{p}].wayPoints";
            Require(path is not null, file, $"$.paths[{p}]", "a path is null");
            Require(path!.wayPoints.Length >= 1, file, pathPlace, "a path needs at least one waypoint");
            for (var w = 0; w < path.wayPoints.Length; w++)
            {
                RequireOnField(file, $"{pathPlace}[{w}]", path.wayPoints[w]);
            }

            // Relies on the check above that the path has at least one waypoint; on an empty array
            // this index would throw a plain range error that names no file.
            var last = path.wayPoints[^1];
            // Compares x and z only, with the edges included. With a trigger centred at x = 0 and
            // 4 wide, a path may end at x = 2 but not at x = 2.1.
            Require(last.X >= reachMin.X && last.X <= reachMax.X && last.Z >= reachMin.Z && last.Z <= reachMax.Z, file, $"{pathPlace}[{path.wayPoints.Length - 1}]",
                $"the last waypoint must lie at the gate, within its trigger ({reach}), or the lane's zombies never strike it");
            var area = set.spawnAreas[p];
            Require(area is not null, file, $"$.spawnAreas[{p}]", "a spawn area is null");
            RequireOnField(file, $"$.spawnAreas[{p}].position", area!.position);
            // Zero is accepted, so an area may shrink to a line or a point. Only x and z are
            // looked at.
            Require(area.size.X >= 0f && area.size.Z >= 0f, file, $"$.spawnAreas[{p}].size", "extents cannot be negative");
            Require(area.size.X <= WorldExtent && area.size.Z <= WorldExtent, file, $"$.spawnAreas[{p}].size", FieldFault);
        }

        Require(set.walkable.separationNeighbours >= 1, file, "$.walkable.separationNeighbours", "must be at least 1");
        for (var r = 0; r < set.walkable.raisedAreas.Length; r++)
        {
            var raised = set.walkable.raisedAreas[r];
            // The comparison is strict, so a raised area always has some width and depth. The
            // heights of the two corners are not compared.
            Require(raised.min.X < raised.max.X && raised.min.Z < raised.max.Z, file, $"$.walkable.raisedAreas[{r}]", "min must lie below max on x and z");
            RequireOnField(file, $"$.walkable.raisedAreas[{r}].min", raised.min);
            RequireOnField(file, $"$.walkable.raisedAreas[{r}].max", raised.max);
        }

        for (var l = 0; l < set.offMeshLinks.Length; l++)
        {
            RequireOnField(file, $"$.offMeshLinks[{l}].start", set.offMeshLinks[l].start);
            RequireOnField(file, $"$.offMeshLinks[{l}].end", set.offMeshLinks[l].end);
        }

        return set;
    }

    /// <summary>
    /// Shared by the checks that use WorldExtent as their limit. The invariant culture keeps the
    /// number written the same way on every machine.
    /// </summary>
    private static readonly string FieldFault = string.Create(CultureInfo.InvariantCulture, $"must lie on the field, within {WorldExtent} m of the gate on every axis");

    /// <summary>
    /// Tests each axis by itself, measured from the origin, so the limit is a box and not a radius:
    /// (900, 0, 900) passes although it lies about 1273 m away.
    /// </summary>
    private static void RequireOnField(string file, string place, Vector3 point) =>
        Require(MathF.Abs(point.X) <= WorldExtent && MathF.Abs(point.Y) <= WorldExtent && MathF.Abs(point.Z) <= WorldExtent, file, place, FieldFault);

    /// <summary>
    /// Lists the values that must be above zero in one table, so a new tuning value of that kind
    /// needs only another pair in it. Taking the name with nameof keeps the reported place in step
    /// with a renamed member.
    /// </summary>
    private static MatchTuning CheckTuning(MatchTuning tuning)
    {
        var file = Resource(TuningFile);
        (string Name, float Value)[] positive =
        [
            (nameof(tuning.HPTrashMob), tuning.HPTrashMob), (nameof(tuning.HPTank), tuning.HPTank), (nameof(tuning.HPBoss), tuning.HPBoss),
            (nameof(tuning.TrashMobSpeed), tuning.TrashMobSpeed), (nameof(tuning.TankSpeed), tuning.TankSpeed), (nameof(tuning.BossSpeed), tuning.BossSpeed),
            (nameof(tuning.TrashMobDamage), tuning.TrashMobDamage), (nameof(tuning.TankDamage), tuning.TankDamage), (nameof(tuning.BossDamage), tuning.BossDamage),
            (nameof(tuning.BulletDamage), tuning.BulletDamage), (nameof(tuning.MachineGunCoolDown), tuning.MachineGunCoolDown),
            (nameof(tuning.GrenadeCoolDown), tuning.GrenadeCoolDown), (nameof(tuning.GrenadeStunRadius), tuning.GrenadeStunRadius),
            (nameof(tuning.MachineGunDuration), tuning.MachineGunDuration),
        ];
        foreach (var (name, value) in positive)
        {
            Require(value > 0f, file, $"$.{name}", "must be greater than 0");
        }

        return tuning;
    }

    /// <summary>
    /// The order matters: the reference size is proved positive before the panels are measured
    /// against it, and the diameters before the spacing.
    /// </summary>
    internal static HudStyle CheckHud(HudStyle hud)
    {
        var file = Resource(HudFile);
        Require(hud.zoomNotches is >= 1 and <= 50, file, "$.zoomNotches", "must be a whole number of notches from 1 to 50");
        var layout = hud.layout;
        Require(layout.referenceResolution is { X: > 0f, Y: > 0f }, file, "$.layout.referenceResolution", "must be a positive size");
        Require(layout.fitReference is { X: > 0f, Y: > 0f }, file, "$.layout.fitReference", "must be a positive size");
        foreach (var (place, size) in new[] { ("pausePanel", layout.pausePanel), ("howToPlayPanel", layout.howToPlayPanel), ("controlsPanel", layout.controlsPanel), ("gameOverPanel", layout.gameOverPanel) })
        {
            // Width and height are compared separately. With a fitReference of 800 by 600, a panel
            // of 700 by 500 passes, while 700 by 650 fails on its height. A panel of exactly the
            // reference size is allowed.
            Require(size.X > 0f && size.Y > 0f && size.X <= layout.fitReference.X && size.Y <= layout.fitReference.Y, file, "$.layout." + place,
                "must be a positive size within fitReference, so that it fits on every screen");
        }

        Require(layout.fireDiameter > 0f && layout.abilityDiameter > 0f && layout.pauseDiameter > 0f && layout.indicatorDiameter > 0f && layout.laneMarkerSize > 0f, file, "$.layout", "button diameters and the lane marker's size must be greater than 0");
        // Equal values pass, which leaves neighbouring indicators just touching.
        Require(layout.indicatorSpacing >= layout.indicatorDiameter, file, "$.layout.indicatorSpacing", "must be at least indicatorDiameter, or the indicators overlap");
        return hud;
    }

    /// <summary>
    /// Takes the file and the place from the caller, so it can serve a percent setting in any file;
    /// lowest is the floor for min. With min 50 and max 150, the step may be 1 to 100 and the
    /// default 50 to 150, ends included.
    /// </summary>
    internal static void CheckPercent(string file, string place, PercentSetting setting, int lowest)
    {
        Require(setting.min >= lowest, file, $"{place}.min", $"must be {lowest} or more");
        Require(setting.min < setting.max, file, $"{place}.max", "must be greater than min");
        // Needs the rule above it: with min below max, the difference is positive and leaves room
        // for a valid step.
        Require(setting.step >= 1 && setting.step <= setting.max - setting.min, file, $"{place}.step", "must be at least 1 and at most max - min");
        Require(setting.defaultValue >= setting.min && setting.defaultValue <= setting.max, file, $"{place}.defaultValue", "must lie between min and max");
    }

    // Sizes and spacings the builders loop over: zero never ends, too small fills the memory.
    private static BattlefieldLook CheckBattlefield(BattlefieldLook look)
    {
        var file = Resource(BattlefieldFile);
        var ground = look.Ground;
        Require(ground.Min.X < ground.Max.X && ground.Min.Z < ground.Max.Z, file, "$.Ground.Min", "must lie below Max on x and z");
        RequireOnField(file, "$.Ground.Min", ground.Min);
        RequireOnField(file, "$.Ground.Max", ground.Max);
        // The count is width times depth over the cell size squared. A ground of 200 by 100 m with
        // 0.5 m cells gives 80,000 and passes; 0.4 m cells give 125,000 and fail. The sign is
        // tested on its own because squaring would hide a negative size.
        Require(ground.Cell > 0f && (ground.Max.X - ground.Min.X) * (ground.Max.Z - ground.Min.Z) / (ground.Cell * ground.Cell) <= MaxGroundCells, file, "$.Ground.Cell",
            string.Create(CultureInfo.InvariantCulture, $"must be greater than 0 and cut the ground into at most {MaxGroundCells} cells"));
        Require(ground.FarZ <= WorldExtent, file, "$.Ground.FarZ", FieldFault);
        Require(look.Lanes.Width > 0f && look.Lanes.Border >= 0f, file, "$.Lanes.Width", "the width must be greater than 0, the border 0 or more");
        // Both ends are excluded, since a perspective view cannot be built from an angle of 0 or
        // of 180 degrees.
        Require(look.View.FieldOfView is > 0f and < 180f, file, "$.View.FieldOfView", "must lie between 0 and 180 degrees");
        Require(look.View.FarClip > 0f, file, "$.View.FarClip", "must be greater than 0");
        Require(look.Gate.Planks is >= 1 and <= 100, file, "$.Gate.Planks", "must be from 1 to 100");
        Require(look.Gate.Width > 0f && look.Gate.Height > 0f && look.Gate.Thickness > 0f, file, "$.Gate", "the width, height and thickness must be greater than 0");
        Require(look.Props.PineSpacing >= 1f, file, "$.Props.PineSpacing", "must be 1 m or more");
        Require(look.Props.RidgeRockSpacing >= 1f, file, "$.Props.RidgeRockSpacing", "must be 1 m or more");
        Require(look.Props.Bushes is >= 0 and <= 1000, file, "$.Props.Bushes", "must be from 0 to 1000");
        return look;
    }

    private static PropsContent CheckProps(PropsContent props)
    {
        var file = Resource(PropsFile);
        CheckExplosive(file, "$.barrel", props.barrel);
        CheckExplosive(file, "$.cylinder", props.cylinder);
        Require(props.explosionLight.lifeTime > 0f, file, "$.explosionLight.lifeTime", "must be greater than 0");
        // Guards against an integer in the file that stands for no layer, as with the zombie kinds
        // in the waves.
        Require(Enum.IsDefined(props.container.layer), file, "$.container.layer", $"{Number(props.container.layer)} is not a layer");
        return props;
    }

    // The fuse's sphere is 0.6 smaller than the blast, so the blast must be wider than that.
    private static void CheckExplosive(string file, string place, ExplosiveValues values)
    {
        Require(values.maxReactionTime >= 0f, file, $"{place}.maxReactionTime", "must be a number of seconds, 0 or more");
        // Equality is refused too, because a blast exactly as wide as the inset would leave the
        // fuse's sphere with no size.
        Require(values.damageRange > Blast.SphereInset, file, $"{place}.damageRange", $"must be greater than {Blast.SphereInset}");
        Require(values.blastDamage >= 0f, file, $"{place}.blastDamage", "must be 0 or more");
    }

    // Each lower level of detail serves smaller zombies than the one before it and builds fewer sides than the full model's six.
    private static ModelLooks CheckLooks(ModelLooks looks)
    {
        var file = Resource(LooksFile);
        // Goes through the enum and not a fixed list, so a newly added zombie kind is checked
        // without a change here, as long as Zombies.For can return a look for it.
        foreach (var kind in Enum.GetValues<MutantType>())
        {
            var place = $"$.Zombies.{kind}";
            var look = looks.Zombies.For(kind);
            Require(look.Height > 0f, file, $"{place}.Height", "must be greater than 0");
            // The pattern also fails on null, so the loop below can read the length. An empty list
            // passes and skips the loop.
            Require(look.Detail is { Length: <= MaxDetailLevels }, file, $"{place}.Detail", $"must list at most {MaxDetailLevels} levels");
            for (var i = 0; i < look.Detail.Length; i++)
            {
                var level = look.Detail[i];
                var at = $"{place}.Detail[{i}]";
                // The first level has none before it, and testing i == 0 first keeps the index
                // from reaching -1. Limits of 120, 60 and 60 pixels fail at the third level,
                // because equal limits are refused.
                Require(level.BelowPixels > 0f && (i == 0 || level.BelowPixels < look.Detail[i - 1].BelowPixels), file, $"{at}.BelowPixels",
                    "must be greater than 0 and below the level before it");
                // Three sides are the fewest that can close a limb's outline. Six is accepted as
                // well, so a level may keep the full count and save its triangles elsewhere.
                Require(level.LimbSides is >= 3 and <= 6, file, $"{at}.LimbSides", "must be from 3 to 6");
                Require(level.MaxTriangleShare is > 0f and <= 1f, file, $"{at}.MaxTriangleShare", "must be above 0 and at most 1");
            }
        }

        return looks;
    }

    private static SniperWeapon CheckWeapon(SniperWeapon weapon)
    {
        var file = Resource(WeaponFile);
        Require(weapon.Range > 0f, file, "$.Range", "must be greater than 0");
        Require(weapon.Damage > 0f, file, "$.Damage", "must be greater than 0");
        Require(weapon.Sensitivity > 0f, file, "$.Sensitivity", "must be greater than 0");
        // These are fields of view in degrees, so the smaller one is the stronger zoom.
        // ZoomReadout.Magnification divides by the tangent of half the angle: at 0 that divisor
        // vanishes, and at 180 the tangent has no finite value. The chained comparison keeps both
        // limits inside that range.
        Require(weapon.MinScopeRange > 0f && weapon.MinScopeRange <= weapon.MaxScopeRange && weapon.MaxScopeRange < 180f, file, "$.MinScopeRange",
            "the fields of view need 0 < MinScopeRange <= MaxScopeRange < 180");
        // Only the order is checked, here and for y below: negative angles are fine, and equal
        // limits leave a single allowed value.
        Require(weapon.MinXRotaion <= weapon.MaxXRotaion, file, "$.MinXRotaion", "must not exceed MaxXRotaion");
        Require(weapon.MinYRotaion <= weapon.MaxYRotaion, file, "$.MinYRotaion", "must not exceed MaxYRotaion");
        return weapon;
    }

    /// <summary>
    /// Writes the enum's numeric value, so a message can say "7 is not a zombie kind". The value
    /// must fit an int, or the conversion throws. It also runs for valid values, since the messages
    /// are built before Require is called.
    /// </summary>
    private static string Number<T>(T value) where T : struct, Enum => Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The condition and the message are evaluated before the call, so a message may read only what
    /// earlier rules have proved to exist. The compiler does not learn from this method that a
    /// tested value is not null, which is why callers write "!" after such a check.
    /// </summary>
    private static void Require(bool condition, string file, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException(file, $"{place}: {fault}");
        }
    }
}
