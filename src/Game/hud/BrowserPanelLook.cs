using System.Numerics;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>The "Continue in your browser" panel in the colours of the HUD's menus.</summary>
public static class BrowserPanelLook
{
    public static PopupStyle For(HudStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        return new PopupStyle
        {
            // Darker than the menus' shade: the game waits behind the panel.
            BackdropColor = style.shadowColor.WithAlpha(0.82f),
            PanelColor = style.panelColor.WithAlpha(1f),
            TitleColor = style.accentColor,
            MessageColor = style.textColor,
            TitleSize = 64f,
            MessageSize = 40f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1120f, 440f),
        };
    }
}
