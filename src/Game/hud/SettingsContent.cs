/*
 * Holds the limits for the player's settings and checks them as loaded content. Check goes through
 * the values in order and either returns the same instance or throws a ContentException, through
 * Require, at the first rule broken. PlayerSettings clamps, falls back and steps through these
 * values without testing them again, so they must pass here first.
 */
using MintleSniper.Game.Content;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Hud;

/// <summary>The colours that stand in for the usual hit-marker and health colours with the colour-blind palette on.</summary>
public sealed record ColourBlindPalette(Color hit, Color head, Color kill, Color healthHigh, Color healthMiddle, Color healthLow, Color enemyHealth);

/// <summary>The limits of the player's settings screen: percents, the frame caps offered, the share of motion kept when reduced, and the colour-blind palette.</summary>
public sealed record SettingsContent(
    PercentSetting renderScale,
    PercentSetting interfaceScale,
    PercentSetting masterVolume,
    PercentSetting musicVolume,
    PercentSetting effectsVolume,
    int[] frameCaps,
    int defaultFrameCap,
    float reducedMotionShare,
    ColourBlindPalette colourBlindPalette)
{
    public const string FileName = "settings.json";

    public static SettingsContent Check(SettingsContent content)
    {
        const string file = "content/" + FileName;
        GameContent.CheckPercent(file, "$.renderScale", content.renderScale, 25);
        Require(content.renderScale.max <= 100, file, "$.renderScale.max", "the picture is never drawn above the window's own size");
        GameContent.CheckPercent(file, "$.interfaceScale", content.interfaceScale, 50);
        Require(content.interfaceScale.max <= 200, file, "$.interfaceScale.max", "must be 200 or less");
        // Pairs each volume with its JSON name so that a fault points at the right one, such as
        // "$.musicVolume.max".
        foreach (var (place, volume) in new[] { ("masterVolume", content.masterVolume), ("musicVolume", content.musicVolume), ("effectsVolume", content.effectsVolume) })
        {
            GameContent.CheckPercent(file, "$." + place, volume, 0);
            Require(volume.max <= 100, file, $"$.{place}.max", "a volume cannot exceed 100 percent");
        }

        // The length test comes first, so a null or empty list fails here before All or Distinct
        // reads it. [0, 30, 60] passes; [60, 60] and [10] fail.
        Require(content.frameCaps is { Length: > 0 } && content.frameCaps.All(static cap => cap == 0 || cap is >= 15 and <= 1000) && content.frameCaps.Distinct().Count() == content.frameCaps.Length,
            file, "$.frameCaps", "must list distinct frame rates from 15 to 1000 (0 for no cap)");
        // PlayerSettings falls back to this cap when the stored one is not offered, and
        // StepFrameCap looks the current cap up by its index in the list.
        Require(content.frameCaps.Contains(content.defaultFrameCap), file, "$.defaultFrameCap", "must be one of frameCaps");
        Require(content.reducedMotionShare is >= 0f and < 1f, file, "$.reducedMotionShare", "must be a share from 0 up to, not including, 1");
        Require(content.colourBlindPalette is not null, file, "$.colourBlindPalette", "is missing");
        return content;
    }

    private static void Require(bool condition, string file, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException(file, $"{place}: {fault}");
        }
    }
}
