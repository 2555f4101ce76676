/*
 * Turns the effects file into a name-to-definition table that can be trusted to hold the required
 * names. Both entry points parse through ContentFile, which also range-checks the numbers, and
 * then pass the dictionary to Check, which refuses null or faulty definitions before it looks for
 * missing names. Get then serves lookups from the checked table.
 */
using MintleSniper.Platform.Effects;

namespace MintleSniper.Game.Content;

/// <summary>The authored particle effects by name (effects.json).</summary>
public sealed record EffectsContent(IReadOnlyDictionary<string, ParticleEffectDefinition> Definitions)
{
    public const string File = "effects.json";

    /// <summary>
    /// Each constant must match its key in the file letter for letter, because the dictionary
    /// compares names by case: "explosion" would not count as Explosion. A new name is demanded at
    /// load only once it is also listed in RequiredNames.
    /// </summary>
    public const string BloodBurst = "BloodBurst";
    public const string WoodSplinters = "WoodSplinters";
    public const string Explosion = "Explosion";
    public const string GateSmoke = "GateSmoke";
    public const string GateFire = "GateFire";
    public const string GateBurning = "GateBurning";
    public const string MuzzleFlash = "MuzzleFlash";
    public const string MachineGunFire = "MachineGunFire";
    public const string Flashbang = "Flashbang";
    public const string FlashbangSmoke = "FlashbangSmoke";
    public const string GrenadeTrail = "GrenadeTrail";

    /// <summary>The effects the game plays by name; a file without one of them does not load.</summary>
    public static readonly IReadOnlyList<string> RequiredNames = [BloodBurst, WoodSplinters, Explosion, GateSmoke, GateFire, GateBurning, MuzzleFlash, MachineGunFire, Flashbang, FlashbangSmoke, GrenadeTrail];

    public static EffectsContent LoadEmbedded() => Check(ContentFile.Load<Dictionary<string, ParticleEffectDefinition>>(File));

    internal static EffectsContent Parse(string json) => Check(ContentFile.Parse<Dictionary<string, ParticleEffectDefinition>>("content/" + File, json));

    /// <summary>The effect called <paramref name="name"/>; an unknown name names the known ones.</summary>
    public ParticleEffectDefinition Get(string name) =>
        Definitions.TryGetValue(name, out var definition)
            ? definition
            : throw new KeyNotFoundException($"no particle effect named '{name}' in content/{File}; it has {string.Join(", ", Definitions.Keys)}");

    private static EffectsContent Check(Dictionary<string, ParticleEffectDefinition> definitions)
    {
        var file = "content/" + File;
        foreach (var (name, definition) in definitions)
        {
            // The serializer's null handling does not reach dictionary values, so an entry written
            // as null arrives here and has to be caught before FindFault is called on it.
            if ((definition ?? throw new ContentException(file, $"{name}: the effect is null")).FindFault() is { } fault)
            {
                throw new ContentException(file, $"{name}.{fault}");
            }
        }

        foreach (var name in RequiredNames)
        {
            if (!definitions.ContainsKey(name))
            {
                throw new ContentException(file, $"the effect '{name}' is missing");
            }
        }

        return new EffectsContent(definitions);
    }
}
