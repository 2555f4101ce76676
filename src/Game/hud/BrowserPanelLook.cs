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
            BackdropColor = style.shadowColor,
            PanelColor = style.panelColor,
            TitleColor = style.accentColor,
            MessageColor = style.textColor,
            TitleSize = 64f,
            MessageSize = 40f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1000f, 460f),
        };
    }
}
