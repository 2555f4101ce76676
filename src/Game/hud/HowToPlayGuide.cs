using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The short how-to-play on one page: the mouse-and-keyboard controls on the left, what the match
/// asks of the player on the right. Shown before the first match a player starts, and again
/// whenever the home screen or the pause menu asks for it.
/// </summary>
public static class HowToPlayGuide
{
    public const string PopupName = "HowToPlayGuide";

    /// <summary>Stored-settings key set once the guide has been closed after a first start.</summary>
    public const string SeenKey = "how_to_play_seen";

    private static readonly (string Key, string Action)[] Controls =
    [
        ("LEFT CLICK", "Fire. The rifle takes half a second to chamber the next round."),
        ("RIGHT CLICK", "Scope in and out."),
        ("WHEEL", "Zoom while scoped."),
        ("G", "Throw a stun grenade."),
        ("Q", "Ultimate: a machine gun for 8 seconds."),
        ("ESC", "Pause."),
    ];

    private static readonly string[] Rules =
    [
        "Zombies walk down three lanes to your gate. Every blow costs the gate health: the bar under your kills. When it is empty, the match is over.",
        "Aim for the head: a head shot does double damage and scores the most.",
        "Shoot a red barrel when zombies walk past it.",
        "The grenade and the ultimate fill up over time; their rings show when they are ready.",
    ];

    /// <param name="buttons">The labels of its buttons; the first closes the guide unless other callbacks are set.</param>
    public static Popup Build(Scene scene, Transform parent, HudStyle style, params string[] buttons) =>
        BuildNamed(scene, parent, style, PopupName, buttons);

    /// <param name="name">The popup's name, by which it is fetched.</param>
    public static Popup BuildNamed(Scene scene, Transform parent, HudStyle style, string name, params string[] buttons)
    {
        var popupStyle = new PopupStyle
        {
            BackdropColor = style.popupBackdropColor,
            PanelColor = style.PopupPanel,
            TitleColor = style.accentColor,
            TitleSize = 72f,
            MessageSize = 1f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1640f, 940f),
        };
        var popup = PopupBuilder.Build(scene, parent, name, popupStyle, buttons);
        popup.SetLabels("HOW TO PLAY", "");
        popup.SetButtonCallbacks(() => popup.Hide(animated: false));
        KeyboardFocus.Attach(popup.SceneObject, style.accentColor, popup.Buttons, () => popup.Hide(animated: false), popup);
        var panel = popup.Panel;

        const float Top = 300f;
        Shapes.Label(scene, "ControlsTitle", panel, new Vector2(-400f, Top), new Vector2(720f, 60f), "CONTROLS", 40f, style.textColor, TextAlignment.Left);
        for (var i = 0; i < Controls.Length; i++)
        {
            var (key, action) = Controls[i];
            var y = Top - 80f - i * 86f;
            var width = 40f + key.Length * 20f;
            HudIcons.Key(scene, panel, new Vector2(-760f + width * 0.5f, y), new Vector2(width, 62f), key, style.iconColor, style.buttonFaceColor);
            var text = Shapes.Label(scene, "Control " + key, panel, new Vector2(-200f, y), new Vector2(520f, 80f), action, 30f, style.textColor, TextAlignment.Left);
            text.WordWrap = true;
        }

        Shapes.Box(scene, "Divider", panel, new Vector2(70f, -10f), new Vector2(3f, 620f), style.textColor.WithAlpha(0.12f));
        Shapes.Label(scene, "RulesTitle", panel, new Vector2(450f, Top), new Vector2(700f, 60f), "THE MATCH", 40f, style.textColor, TextAlignment.Left);
        var heights = new[] { 170f, 100f, 70f, 110f };
        var top = Top - 50f;
        for (var i = 0; i < Rules.Length; i++)
        {
            Shapes.Circle(scene, $"Bullet {i}", panel, new Vector2(118f, top - 22f), 16f, style.accentColor);
            var rule = Shapes.Label(scene, $"Rule {i}", panel, new Vector2(470f, top - heights[i] * 0.5f), new Vector2(660f, heights[i]), Rules[i], 32f, style.textColor, TextAlignment.Left);
            rule.WordWrap = true;
            top -= heights[i] + 20f;
        }

        return popup;
    }
}
