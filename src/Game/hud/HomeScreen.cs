using System.Globalization;
using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>
/// What the player sees after leaving a match: the title, the last score and the way back into
/// the game or out of it.
/// </summary>
public sealed class HomeScreen : Component
{
    public const string PopupName = "Home";

    private Popup popup = null!;

    public static void Build(Scene scene, HudStyle style)
    {
        var root = scene.CreateObject("HomeCanvas");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);
        var backdrop = root.AddComponent<Image>();
        backdrop.Stretch();
        backdrop.Color = style.shadowColor.WithAlpha(1f);

        var popupStyle = new PopupStyle
        {
            BackdropColor = Color.Clear,
            PanelColor = style.panelColor,
            TitleColor = style.accentColor,
            MessageColor = style.textColor,
            TitleSize = 96f,
            MessageSize = 48f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1000f, 620f),
        };
        var home = root.AddComponent<HomeScreen>();
        home.popup = PopupBuilder.Build(scene, root.Transform, PopupName, popupStyle, "Play", "Quit");
    }

    protected override void Start()
    {
        var settings = Engine.Settings;
        var message = settings.HasKey(DataManager.ScoreKey)
            ? "Last score " + settings.GetInt(DataManager.ScoreKey).ToString(CultureInfo.InvariantCulture)
            : "Hold the gate against the horde";
        popup.SetLabels("MINTLE SNIPER", message)
            .SetButtonCallbacks(() => Engine.Scenes.LoadScene(GameSetup.MatchScene), Engine.Quit)
            .Show(animated: true);
    }
}
