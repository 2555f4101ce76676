/*
 * Scales the authored match content by a chosen difficulty and checks the level table before
 * anyone uses it. A table is loaded or parsed, passes through Check, and then answers lookups by
 * name. GameSetup calls Apply once per level when it registers the scenes, and asks Chosen again
 * as each match loads, so a changed setting takes effect with the next match. Apply builds new
 * records and leaves the authored content as it was.
 */
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Match;

/// <summary>
/// One difficulty level: the quiet before wave 1 and the factors that scale the authored content.
/// At 1 a factor leaves its values as authored.
/// </summary>
public sealed record DifficultyLevel(
    string name,
    float calmSeconds,
    float hitPointScale,
    float speedScale,
    float damageScale,
    float coolDownScale,
    float gateHealthScale,
    float spawnIntervalScale)
{
    /// <summary>The match content at this level.</summary>
    public GameContent Apply(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // Bullet damage, stun radius and machine-gun duration are not listed, so they carry over
        // unchanged at every level.
        var tuning = content.Tuning with
        {
            HPTrashMob = content.Tuning.HPTrashMob * hitPointScale,
            HPTank = content.Tuning.HPTank * hitPointScale,
            HPBoss = content.Tuning.HPBoss * hitPointScale,
            TrashMobSpeed = content.Tuning.TrashMobSpeed * speedScale,
            TankSpeed = content.Tuning.TankSpeed * speedScale,
            BossSpeed = content.Tuning.BossSpeed * speedScale,
            TrashMobDamage = content.Tuning.TrashMobDamage * damageScale,
            TankDamage = content.Tuning.TankDamage * damageScale,
            BossDamage = content.Tuning.BossDamage * damageScale,
            MachineGunCoolDown = content.Tuning.MachineGunCoolDown * coolDownScale,
            GrenadeCoolDown = content.Tuning.GrenadeCoolDown * coolDownScale,
        };
        var enemies = content.Enemies;
        // Only the part above minHealth is scaled: a minimum of 20 and a maximum of 100 at scale
        // 0.5 give 20 + 80 * 0.5 = 60. A positive scale therefore cannot push the maximum below
        // the minimum.
        var gate = enemies.gate with { maxHealth = enemies.gate.minHealth + (enemies.gate.maxHealth - enemies.gate.minHealth) * gateHealthScale };
        return content with
        {
            Tuning = tuning,
            Enemies = enemies with { gate = gate },
            WaveSets = spawnIntervalScale == 1f ? content.WaveSets : [.. content.WaveSets.Select(ScaleIntervals)],
        };
    }

    /// <summary>
    /// Rebuilds the nested arrays down to each entry, because the authored set is shared by the
    /// other levels. An interval of 2 at scale 0.5 becomes 1, so a smaller scale brings zombies
    /// faster.
    /// </summary>
    private WaveDetails ScaleIntervals(WaveDetails set) => new([.. set.waves.Select(wave => wave with
    {
        lanes = [.. wave.lanes.Select(lane => lane with
        {
            enemies = [.. lane.enemies.Select(entry => entry with { spawnInterval = entry.spawnInterval * spawnIntervalScale })],
        })],
    })]);
}

/// <summary>The difficulty levels as authored in content/difficulty.json, and the player's stored choice.</summary>
public sealed record DifficultyTable(string defaultLevel, DifficultyLevel[] levels)
{
    public const string FileName = "difficulty.json";

    /// <summary>Stored-settings key of the level the player chose.</summary>
    public const string SettingKey = "difficulty";

    /// <summary>
    /// A table may lack this level; Check holds it to its special rule only when it is present.
    /// </summary>
    public const string NormalLevel = "normal";

    public static DifficultyTable LoadEmbedded() => Check(ContentFile.Load<DifficultyTable>(FileName));

    internal static DifficultyTable Parse(string json) => Check(ContentFile.Parse<DifficultyTable>("content/" + FileName, json));

    public IEnumerable<string> Names => levels.Select(level => level.name);

    /// <summary>
    /// Ignores case and gives null when nothing matches; Check rejects names differing only by
    /// case, so a match is unambiguous.
    /// </summary>
    public DifficultyLevel? Find(string name) =>
        Array.Find(levels, level => string.Equals(level.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The stored level; the default when none is stored or the stored name is no longer a level.</summary>
    public DifficultyLevel Chosen(IStoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The last lookup cannot give null, since Check has proved that defaultLevel names a
        // level. The result is an element of levels, which GameSetup uses as its dictionary key.
        return Find(settings.GetString(SettingKey, defaultLevel)) ?? Find(defaultLevel)!;
    }

    private static DifficultyTable Check(DifficultyTable table)
    {
        Require(table.levels.Length >= 1, "$.levels", "needs at least one level");
        for (var i = 0; i < table.levels.Length; i++)
        {
            var level = table.levels[i];
            var place = $"$.levels[{i}]";
            Require(!string.IsNullOrWhiteSpace(level.name), $"{place}.name", "a level needs a name");
            // FindIndex returns the first match, so "Easy" at 0 and "easy" at 2 fail at i = 2,
            // where it still returns 0.
            Require(Array.FindIndex(table.levels, other => string.Equals(other.name, level.name, StringComparison.OrdinalIgnoreCase)) == i, $"{place}.name", $"'{level.name}' is named twice");
            Require(float.IsFinite(level.calmSeconds) && level.calmSeconds >= 0f, $"{place}.calmSeconds", "must be a number of seconds, 0 or more");
            float[] scales = [level.hitPointScale, level.speedScale, level.damageScale, level.coolDownScale, level.gateHealthScale, level.spawnIntervalScale];
            Require(scales.All(scale => float.IsFinite(scale) && scale > 0f && scale <= 10f), place, "every scale must be greater than 0 and at most 10");
        }

        // The normal level is the game as authored: the fixed tuning of the zombies and abilities stays as it is.
        if (table.Find(NormalLevel) is { } normal)
        {
            // Gate health and spawn interval are left out, so the normal level may still scale
            // those two.
            Require(normal.hitPointScale == 1f && normal.speedScale == 1f && normal.damageScale == 1f && normal.coolDownScale == 1f,
                $"$.levels[{Array.IndexOf(table.levels, normal)}]", "the normal level keeps the tuning as authored: its hit point, speed, damage and cool-down scales must be 1");
        }

        Require(table.Find(table.defaultLevel) is not null, "$.defaultLevel", $"'{table.defaultLevel}' is not one of the levels");
        return table;
    }

    /// <summary>
    /// The message arguments are built before the condition is tested, so they must be computable
    /// even when the check passes.
    /// </summary>
    private static void Require(bool condition, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException("content/" + FileName, $"{place}: {fault}");
        }
    }
}
