/*
 * Builds the settings popup and ties its buttons and sliders to PlayerSettings. Build lays out the
 * controls and leaves the popup hidden; Awake then makes one handler for each button and slider,
 * and OnEnable and OnDisable attach and detach them as the popup opens and closes. A press or drag
 * goes through a PlayerSettings setter, which stores the value, and ShowAll then reads the
 * settings back into the controls. The screen keeps no copy of a value, so what it shows is what
 * PlayerSettings returns.
 */
using System.Globalization;
using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The settings popup, reached from the main menu and the pause menu: display (window mode,
/// render scale, frame cap, vertical sync), sound (master, music, effects) and accessibility
/// (colour-blind palette, interface scale, reduced shake and flashes, hold or toggle to scope).
/// Every change is stored at once through <see cref="PlayerSettings"/> and takes effect live.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string PopupName = "Settings";

    private const float ColumnWidth = 440f;

    /// <summary>
    /// Must be set, like the controls below, before Awake runs, because the handlers are made from
    /// them there.
    /// </summary>
    public PlayerSettings settings = null!;

    public Button displayMode = null!;
    public Text displayModeValue = null!;
    public PercentRow renderScale = null!;
    public Button frameCap = null!;
    public Text frameCapValue = null!;
    public Button vSync = null!;
    public Text vSyncValue = null!;

    public PercentRow masterVolume = null!;
    public PercentRow musicVolume = null!;
    public PercentRow effectsVolume = null!;

    public Button colourBlind = null!;
    public Text colourBlindValue = null!;
    public PercentRow interfaceScale = null!;
    public Button reducedMotion = null!;
    public Text reducedMotionValue = null!;
    public Button scopeMode = null!;
    public Text scopeModeValue = null!;

    /// <summary>
    /// Keeps the delegates made in Awake, since OnDisable can only remove a handler by passing the
    /// same delegate that OnEnable added.
    /// </summary>
    private readonly List<(Button Button, Action Click)> clicks = [];
    private readonly List<(Slider Slider, Action<float> Drag)> drags = [];

    /// <summary>Builds the popup, hidden, on <paramref name="parent"/> (a canvas's root); its controls in the order the keys walk them are on its <see cref="KeyboardFocus"/>.</summary>
    public static Popup Build(Scene scene, Transform parent, HudStyle style, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(settings);
        // Stays open until the method returns. The component is added before its settings and
        // controls are assigned, and Awake needs them all.
        using var construction = scene.BeginConstruction();
        var (root, popup, panelImage) = MenuControls.ModalPanel(scene, parent, PopupName, style.layout.controlsPanel, style);
        var panel = panelImage.Transform;

        var screen = panelImage.SceneObject.AddComponent<SettingsScreen>();
        screen.settings = settings;
        Shapes.Label(scene, "Title", panel, new Vector2(0f, 390f), new Vector2(1000f, 90f), "SETTINGS", 64f, style.accentColor);

        // Column centres: at 440 wide and 490 apart, neighbouring columns leave a gap of 50, as
        // the left one ends at -270 and the middle one begins at -220.
        const float Display = -490f;
        const float Sound = 0f;
        const float Access = 490f;
        Heading(scene, panel, "DISPLAY", Display, style);
        Heading(scene, panel, "SOUND", Sound, style);
        Heading(scene, panel, "ACCESSIBILITY", Access, style);

        (screen.displayMode, screen.displayModeValue) = MenuControls.Switch(scene, panel, "DisplayMode", "WINDOW", new Vector2(Display, 220f), style, ColumnWidth, 240f);
        screen.renderScale = MenuControls.SettingRow(scene, panel, "RenderScale", "RENDER SCALE", new Vector2(Display, 100f), style, ColumnWidth);
        (screen.frameCap, screen.frameCapValue) = MenuControls.Switch(scene, panel, "FrameCap", "FRAME CAP", new Vector2(Display, -20f), style, ColumnWidth, 160f);
        (screen.vSync, screen.vSyncValue) = MenuControls.Switch(scene, panel, "VSync", "VSYNC", new Vector2(Display, -120f), style, ColumnWidth, 160f);

        screen.masterVolume = MenuControls.SettingRow(scene, panel, "MasterVolume", "MASTER", new Vector2(Sound, 200f), style, ColumnWidth);
        screen.musicVolume = MenuControls.SettingRow(scene, panel, "MusicVolume", "MUSIC", new Vector2(Sound, 60f), style, ColumnWidth);
        screen.effectsVolume = MenuControls.SettingRow(scene, panel, "EffectsVolume", "EFFECTS", new Vector2(Sound, -80f), style, ColumnWidth);

        (screen.colourBlind, screen.colourBlindValue) = MenuControls.Switch(scene, panel, "ColourBlind", "COLOUR-BLIND", new Vector2(Access, 220f), style, ColumnWidth, 120f);
        screen.interfaceScale = MenuControls.SettingRow(scene, panel, "InterfaceScale", "INTERFACE SCALE", new Vector2(Access, 100f), style, ColumnWidth);
        (screen.reducedMotion, screen.reducedMotionValue) = MenuControls.Switch(scene, panel, "ReducedMotion", "REDUCED MOTION", new Vector2(Access, -20f), style, ColumnWidth, 120f);
        (screen.scopeMode, screen.scopeModeValue) = MenuControls.Switch(scene, panel, "ScopeMode", "SCOPE", new Vector2(Access, -120f), style, ColumnWidth, 180f);

        Shapes.Label(scene, "Note", panel, new Vector2(0f, -250f), new Vector2(1360f, 50f), "Changes apply at once and are kept for the next start", 28f, style.textColor.WithAlpha(0.75f));
        var close = MenuControls.TextButton(scene, "CloseButton", panel, new Vector2(0f, -370f), new Vector2(320f, 96f), "CLOSE", 42f, style.accentColor, style.buttonFaceColor);
        popup.AddButton(close, MenuControls.LabelOf(close));
        popup.SetButtonCallbacks(() => popup.Hide());

        // Runs down each column from left to right and ends at the close button. A percent row
        // gives its minus and plus buttons but not its slider. A new control has to be added here
        // too, or the keys will not reach it.
        Button[] order =
        [
            screen.displayMode, screen.renderScale.Less, screen.renderScale.More, screen.frameCap, screen.vSync,
            screen.masterVolume.Less, screen.masterVolume.More, screen.musicVolume.Less, screen.musicVolume.More, screen.effectsVolume.Less, screen.effectsVolume.More,
            screen.colourBlind, screen.interfaceScale.Less, screen.interfaceScale.More, screen.reducedMotion, screen.scopeMode, close,
        ];
        KeyboardFocus.Attach(root, style.accentColor, order, () => popup.Hide(), popup);
        // Left inactive for the caller to show; the values are filled in by OnEnable rather than
        // here.
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Only fills the two lists; nothing is subscribed until OnEnable.
    /// </summary>
    protected override void Awake()
    {
        var content = settings.Content;
        // Goes round the modes by number: Windowed 0, Fullscreen 1, Borderless 2, then (2 + 1) % 3
        // = 0 again. This needs the enum's values to run from 0 without gaps.
        Click(displayMode, () => settings.DisplayMode = (DisplayMode)(((int)settings.DisplayMode + 1) % Enum.GetValues<DisplayMode>().Length));
        Percent(renderScale, content.renderScale, () => settings.RenderScale, value => settings.RenderScale = value);
        // Steps forward only and wraps: with caps 30, 60 and 0, a press at 0 gives 30.
        Click(frameCap, () => settings.StepFrameCap(1));
        Click(vSync, () => settings.VSync = !settings.VSync);
        Percent(masterVolume, content.masterVolume, () => settings.MasterVolume, value => settings.MasterVolume = value);
        Percent(musicVolume, content.musicVolume, () => settings.MusicVolume, value => settings.MusicVolume = value);
        Percent(effectsVolume, content.effectsVolume, () => settings.EffectsVolume, value => settings.EffectsVolume = value);
        Click(colourBlind, () => settings.ColourBlind = !settings.ColourBlind);
        Percent(interfaceScale, content.interfaceScale, () => settings.InterfaceScale, value => settings.InterfaceScale = value);
        Click(reducedMotion, () => settings.ReducedMotion = !settings.ReducedMotion);
        Click(scopeMode, () => settings.HoldToScope = !settings.HoldToScope);
    }

    /// <summary>
    /// Shows the values before attaching the handlers, so that setting the sliders here cannot
    /// reach the drag handlers and store anything. Reading afresh at each opening also picks up a
    /// master volume changed in the pause menu's quick settings.
    /// </summary>
    protected override void OnEnable()
    {
        ShowAll();
        foreach (var (button, click) in clicks)
        {
            button.OnClick += click;
        }

        foreach (var (slider, drag) in drags)
        {
            slider.OnValueChanged += drag;
        }
    }

    /// <summary>
    /// Mirrors OnEnable. Without it a second opening would attach each handler twice, and one press
    /// of plus would move a value by two steps.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var (button, click) in clicks)
        {
            button.OnClick -= click;
        }

        foreach (var (slider, drag) in drags)
        {
            slider.OnValueChanged -= drag;
        }
    }

    /// <summary>
    /// Puts the rule just under the label: the label's box is 56 high around 310, so it ends at
    /// 282, and the rule lies at 278.
    /// </summary>
    private static void Heading(Scene scene, Transform panel, string text, float x, HudStyle style)
    {
        Shapes.Label(scene, text + "Heading", panel, new Vector2(x, 310f), new Vector2(ColumnWidth, 56f), text, 40f, style.textColor);
        Shapes.Box(scene, text + "Rule", panel, new Vector2(x, 278f), new Vector2(ColumnWidth, 3f), style.textColor.WithAlpha(0.15f));
    }

    // Every change clicks, so that the new loudness is heard, and shows all values again.
    private void Click(Button button, Action change) => clicks.Add((button, () =>
    {
        change();
        Engine.Sound.Play("click");
        // Comes after the change so that it shows the value as stored, which may be clamped and
        // differ from the one asked for.
        ShowAll();
    }));

    /// <summary>
    /// Does no range check of its own, because the PlayerSettings setters clamp. With a step of 5
    /// and a maximum of 100, plus at 98 asks for 103 and 100 is stored. The current value is
    /// fetched through get at each press, so a handler made once in Awake does not go stale.
    /// </summary>
    private void Percent(PercentRow row, PercentSetting limits, Func<int> get, Action<int> set)
    {
        Click(row.Less, () => set(get() - limits.step));
        Click(row.More, () => set(get() + limits.step));
        // Drags bypass Click, so they store and refresh without playing the sound at each movement
        // of the slider.
        drags.Add((row.Slider, fraction =>
        {
            set(limits.FromFraction(fraction));
            ShowAll();
        }));
    }

    private void ShowAll()
    {
        var content = settings.Content;
        // The label is the enum member's own name in capitals. PlayerSettings stores that name as
        // well, so renaming a member changes the label and makes a stored choice of the old name
        // read as Windowed.
        displayModeValue.Value = settings.DisplayMode.ToString().ToUpperInvariant();
        renderScale.Show(content.renderScale, settings.RenderScale);
        // A cap of 0 means no limit, so it reads OFF instead of a number.
        frameCapValue.Value = settings.FrameCap == 0 ? "OFF" : settings.FrameCap.ToString(CultureInfo.InvariantCulture);
        vSyncValue.Value = OnOff(settings.VSync);
        masterVolume.Show(content.masterVolume, settings.MasterVolume);
        musicVolume.Show(content.musicVolume, settings.MusicVolume);
        effectsVolume.Show(content.effectsVolume, settings.EffectsVolume);
        colourBlindValue.Value = OnOff(settings.ColourBlind);
        interfaceScale.Show(content.interfaceScale, settings.InterfaceScale);
        reducedMotionValue.Value = OnOff(settings.ReducedMotion);
        scopeModeValue.Value = settings.HoldToScope ? "HOLD" : "TOGGLE";
    }

    private static string OnOff(bool value) => value ? "ON" : "OFF";
}
