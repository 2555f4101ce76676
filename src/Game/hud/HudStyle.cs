using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Hud;

/// <summary>Authored colours of the match HUD.</summary>
public sealed record HudStyle(Color textColor, Color accentColor, Color bannerColor, Color bannerTextColor);
