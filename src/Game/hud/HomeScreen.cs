/*
 * Builds the home canvas and then runs its buttons. The static Build creates the backdrop, the
 * popup, one button for each difficulty level and the how-to-play guide, and stores them in the
 * component's fields; Start relies on those fields to write the scores, set the Play and Quit
 * callbacks and hook up the level buttons. A click on a level stores its name in the settings, and
 * ShowChoice reads the choice back from there through the difficulty table to recolour the
 * buttons. The button array and the table's levels are matched by index.
 */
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
/// What the player sees after leaving a match: the title, the last and the best score, the
/// difficulty to play at, the how-to-play, and the way back into the game or out of it.
/// </summary>
public sealed class HomeScreen : Component
{
    public const string PopupName = "Home";

    private Popup popup = null!;
    private Popup guide = null!;
    private DifficultyTable difficulty = null!;
    /// <summary>
    /// Runs parallel to difficulty.levels: button i chooses level i, so both must keep the same
    /// length and order.
    /// </summary>
    private Button[] levelButtons = [];
    /// <summary>
    /// The chosen button wears this colour with its label in otherColor; the others wear the two
    /// swapped.
    /// </summary>
    private Color chosenColor;
    private Color otherColor;

    public static void Build(Scene scene, HudStyle style, DifficultyTable difficulty)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(difficulty);
        var root = scene.CreateObject("HomeCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = style.layout.referenceResolution;
        canvas.FitReference = style.layout.fitReference;
        var backdrop = root.AddComponent<Image>();
        backdrop.Stretch();
        // Alpha is forced to 1 so that nothing shows through; the popup's own backdrop is clear
        // and leaves this one visible.
        backdrop.Color = style.shadowColor.WithAlpha(1f);

        var popupStyle = new PopupStyle
        {
            BackdropColor = Color.Clear,
            PanelColor = style.panelColor,
            TitleColor = style.accentColor,
            MessageColor = style.textColor,
            TitleSize = 96f,
            MessageSize = 44f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1100f, 820f),
        };
        var home = root.AddComponent<HomeScreen>();
        home.difficulty = difficulty;
        home.chosenColor = style.accentColor;
        home.otherColor = style.buttonFaceColor;
        home.popup = PopupBuilder.Build(scene, root.Transform, PopupName, popupStyle, "Play", "Quit");
        var panel = home.popup.Panel;
        var message = home.popup.Label(PopupBuilder.MessageLabel);
        message.AnchorMin = new Vector2(0f, 1f);
        message.AnchorMax = new Vector2(1f, 1f);
        message.Pivot = new Vector2(0.5f, 1f);
        message.AnchoredPosition = new Vector2(0f, -190f);
        message.SizeDelta = new Vector2(-80f, 80f);

        Shapes.Label(scene, "DifficultyCaption", panel, new Vector2(0f, 70f), new Vector2(900f, 50f), "DIFFICULTY", 32f, style.accentColor);
        var names = difficulty.levels;
        home.levelButtons = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Centres the row on the panel: three levels give x = -300, 0 and 300, with 30 between
            // buttons 270 wide. Four would span 1170, more than the panel's 1100.
            var x = (i - (names.Length - 1) * 0.5f) * 300f;
            home.levelButtons[i] = TextButton(scene, "Level " + names[i].name, panel, new Vector2(x, -10f), new Vector2(270f, 90f), names[i].name.ToUpperInvariant(), 38f, style);
        }

        var howToPlay = TextButton(scene, "HowToPlayButton", panel, new Vector2(0f, -150f), new Vector2(420f, 84f), "HOW TO PLAY", 34f, style);
        home.guide = HowToPlayGuide.Build(scene, root.Transform, style, "Close");
        howToPlay.OnClick += () => home.guide.Show(animated: false);
    }

    /// <summary>The text under the title: the last score and the best one, or a line for a first start.</summary>
    public static string ScoresText(Platform.Settings.IStoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var culture = CultureInfo.InvariantCulture;
        // The key's presence, not its value, marks a first start, so a stored score of 0 still
        // shows as a last score.
        if (!settings.HasKey(DataManager.ScoreKey))
        {
            return "Hold the gate against the horde";
        }

        var last = settings.GetInt(DataManager.ScoreKey);
        // The best is never shown below the last: with no best stored it falls back to last, and
        // last 500 with best 300 shows 500.
        var best = Math.Max(last, settings.GetInt(DataManager.BestScoreKey, last));
        return "Last score " + last.ToString(culture) + "     Best " + best.ToString(culture);
    }

    protected override void Start()
    {
        popup.SetLabels("MINTLE SNIPER", ScoresText(Engine.Settings))
            .SetButtonCallbacks(() => Engine.Scenes.LoadScene(GameSetup.MatchScene), Engine.Quit)
            .Show(animated: true);
        for (var i = 0; i < levelButtons.Length; i++)
        {
            // A copy for each turn, because the lambda outlives the loop; capturing i would leave
            // it past the array's end by the time of a click.
            var level = difficulty.levels[i];
            levelButtons[i].OnClick += () => Choose(level);
        }

        ShowChoice();
    }

    private void Choose(DifficultyLevel level)
    {
        Engine.Sound.Play("click");
        Engine.Settings.SetString(DifficultyTable.SettingKey, level.name);
        ShowChoice();
    }

    private void ShowChoice()
    {
        var chosen = difficulty.Chosen(Engine.Settings);
        for (var i = 0; i < levelButtons.Length; i++)
        {
            var isChosen = difficulty.levels[i] == chosen;
            levelButtons[i].Color = isChosen ? chosenColor : otherColor;
            // Needs the label that TextButton puts under each button.
            levelButtons[i].SceneObject.GetComponentInChildren<Text>()!.Color = isChosen ? otherColor : chosenColor;
        }
    }

    private static Button TextButton(Scene scene, string name, Transform parent, Vector2 center, Vector2 size, string label, float fontSize, HudStyle style)
    {
        var button = scene.CreateObject(name, parent).AddComponent<Button>();
        Shapes.Place(button, center, size);
        button.Color = style.buttonFaceColor;
        button.CornerRadius = size.Y * 0.5f;
        Shapes.Label(scene, "Label", button.Transform, Vector2.Zero, size, label, fontSize, style.textColor);
        return button;
    }
}
