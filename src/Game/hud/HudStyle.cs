using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Hud;

/// <summary>Authored looks and layout of the match HUD and its menus.</summary>
public sealed record HudStyle(
    Color textColor,
    Color accentColor,
    Color bannerColor,
    Color bannerTextColor,
    Color shadowColor,
    Color panelColor,
    Color popupBackdropColor,
    Color buttonBaseColor,
    Color buttonFaceColor,
    Color iconColor,
    Color fireColor,
    Color scopeColor,
    Color grenadeColor,
    Color ultimateColor,
    Color crossHairColor,
    Color gateIconNormalColor,
    Color gateIconDamageColor,
    Color gratificationColor,
    Color pictureColor,
    int zoomNotches,
    HudLayout layout)
{
    /// <summary>A popup's panel: the panel colour made opaque, so that nothing behind shows through its text.</summary>
    public Color PopupPanel => panelColor.WithAlpha(1f);
}

/// <summary>
/// Where the HUD's main pieces go, in pixels of the reference screen: the touch buttons round
/// <see cref="fireCenter"/>, the mouse's cool-down indicators in a row from
/// <see cref="indicatorCenter"/> leftwards (both from the lower right corner). The canvas keeps
/// <see cref="fitReference"/> on any screen, so that a narrow or portrait window still holds the
/// widest panel and the corners. Arrows pulse up to a tenth of their authored size.
/// </summary>
public sealed record HudLayout(
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 referenceResolution,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 fitReference,
    float margin,
    float pauseDiameter,
    float fireDiameter,
    float abilityDiameter,
    float abilityGap,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 fireCenter,
    float indicatorDiameter,
    float indicatorSpacing,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 indicatorCenter,
    float arrowLength,
    float arrowWidth,
    float laneMarkerSize,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 pausePanel,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 howToPlayPanel,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 controlsPanel,
    [property: JsonConverter(typeof(ScreenPointConverter))] Vector2 gameOverPanel);

/// <summary>A player setting stored as a whole percent, adjusted in steps within its limits.</summary>
public sealed record PercentSetting(int min, int max, int step, int defaultValue)
{
    /// <summary>The value held within the limits and snapped to the nearest step from the minimum.</summary>
    public int Clamp(int value)
    {
        var steps = (int)MathF.Round((Math.Clamp(value, min, max) - min) / (float)Math.Max(step, 1));
        return Math.Min(max, min + steps * Math.Max(step, 1));
    }

    /// <summary>Where a value lies between the limits, 0 to 1.</summary>
    public float Fraction(int value) => max > min ? (Clamp(value) - min) / (float)(max - min) : 0f;

    public int FromFraction(float fraction) => Clamp((int)MathF.Round(min + Math.Clamp(fraction, 0f, 1f) * (max - min)));
}
