using System.Globalization;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using InputState = MintleSniper.Platform.Input.InputState;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The pause menu's controls: the scoped and gamepad sensitivities (sliders with minus and plus),
/// invert-Y and aim-by-dragging switches, and a key button per action. Clicking a key button asks
/// for a key: the next key or mouse button pressed (or gamepad button, for the pad's binding)
/// becomes the action's, an action that had it takes the old one in exchange, and Esc cancels.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const string PopupName = "Controls";
    public const string PressAKey = "PRESS A KEY";

    public ControlSettings controls = null!;

    public Slider scopedSlider = null!;
    public Text scopedValue = null!;
    public Button scopedLess = null!;
    public Button scopedMore = null!;

    public Slider gamepadSlider = null!;
    public Text gamepadValue = null!;
    public Button gamepadLess = null!;
    public Button gamepadMore = null!;

    public Button invertY = null!;
    public Text invertYValue = null!;
    public Button aimByDragging = null!;
    public Text aimByDraggingValue = null!;
    public Button bulletCam = null!;
    public Text bulletCamValue = null!;

    /// <summary>Key buttons by <see cref="PlayerAction"/>, each with its label.</summary>
    public Button[] keyButtons = [];
    public Text[] keyLabels = [];

    /// <summary>Tells the player what a key press does now.</summary>
    public Text prompt = null!;

    /// <summary>A key button's face and text at rest, and while it waits for a key (lit, so the wait is plain to see).</summary>
    public Color idleColor;
    public Color idleTextColor;
    public Color waitingColor;
    public Color waitingTextColor;

    private Action<float> scopedDragged = null!;
    private Action<float> gamepadDragged = null!;
    private Action lowerScoped = null!;
    private Action raiseScoped = null!;
    private Action lowerGamepad = null!;
    private Action raiseGamepad = null!;
    private Action toggleInvertY = null!;
    private Action toggleDragging = null!;
    private Action toggleBulletCam = null!;
    private Action[] startCapture = [];

    // The mouse button that was just bound is still down, or was let go this frame: its click on a
    // key button must not ask for a key again.
    private bool waitForRelease;

    /// <summary>The action waiting for a key, if any.</summary>
    public PlayerAction? Capturing { get; private set; }

    /// <summary>Starts asking for a key for <paramref name="action"/>.</summary>
    public void BeginCapture(PlayerAction action)
    {
        if (waitForRelease)
        {
            waitForRelease = false;
            return;
        }

        Capturing = action;
        ShowAll();
        keyLabels[(int)action].Value = PressAKey;
        prompt.Value = "Press a key or mouse button for " + action.ToString().ToUpperInvariant() + "  \u2022  Esc cancels";
    }

    /// <summary>
    /// Called first in every frame by the player's controls: while a key is asked for, takes this
    /// frame's press, binds it or cancels, and returns true so that nothing else reads the keys.
    /// </summary>
    public bool TakeInput(InputState state)
    {
        if (waitForRelease && !state.IsDown(PointerButton.Left) && !state.WasReleased(PointerButton.Left))
        {
            waitForRelease = false;
        }

        if (Capturing is not { } action)
        {
            return false;
        }

        if (state.WasPressed(Key.Escape))
        {
            EndCapture();
            return true;
        }

        var pressed = state.FirstPressed();
        if (pressed.IsNone && state.Gamepad.IsConnected)
        {
            pressed = state.Gamepad.FirstPressed();
        }

        if (!pressed.IsNone)
        {
            controls.Rebind(action, pressed);
            waitForRelease = pressed.Kind == BindingKind.Mouse;
            EndCapture();
        }

        return true;
    }

    protected override void Awake()
    {
        var scoped = controls.Content.scopedSensitivity;
        var gamepad = controls.Content.gamepadSensitivity;
        scopedDragged = fraction => SetScoped(scoped.FromFraction(fraction));
        gamepadDragged = fraction => SetGamepad(gamepad.FromFraction(fraction));
        lowerScoped = () => SetScoped(controls.ScopedSensitivity - scoped.step);
        raiseScoped = () => SetScoped(controls.ScopedSensitivity + scoped.step);
        lowerGamepad = () => SetGamepad(controls.GamepadSensitivity - gamepad.step);
        raiseGamepad = () => SetGamepad(controls.GamepadSensitivity + gamepad.step);
        toggleInvertY = () =>
        {
            controls.InvertY = !controls.InvertY;
            Engine.Sound.Play("click");
            ShowAll();
        };
        toggleDragging = () =>
        {
            controls.AimByDragging = !controls.AimByDragging;
            Engine.Sound.Play("click");
            ShowAll();
        };
        toggleBulletCam = () =>
        {
            controls.BulletCam = !controls.BulletCam;
            Engine.Sound.Play("click");
            ShowAll();
        };
        startCapture = [.. Enum.GetValues<PlayerAction>().Select(action => (Action)(() => BeginCapture(action)))];
    }

    protected override void OnEnable()
    {
        ShowAll();
        scopedSlider.OnValueChanged += scopedDragged;
        gamepadSlider.OnValueChanged += gamepadDragged;
        scopedLess.OnClick += lowerScoped;
        scopedMore.OnClick += raiseScoped;
        gamepadLess.OnClick += lowerGamepad;
        gamepadMore.OnClick += raiseGamepad;
        invertY.OnClick += toggleInvertY;
        aimByDragging.OnClick += toggleDragging;
        bulletCam.OnClick += toggleBulletCam;
        for (var i = 0; i < keyButtons.Length; i++)
        {
            keyButtons[i].OnClick += startCapture[i];
        }
    }

    protected override void OnDisable()
    {
        Capturing = null;
        scopedSlider.OnValueChanged -= scopedDragged;
        gamepadSlider.OnValueChanged -= gamepadDragged;
        scopedLess.OnClick -= lowerScoped;
        scopedMore.OnClick -= raiseScoped;
        gamepadLess.OnClick -= lowerGamepad;
        gamepadMore.OnClick -= raiseGamepad;
        invertY.OnClick -= toggleInvertY;
        aimByDragging.OnClick -= toggleDragging;
        bulletCam.OnClick -= toggleBulletCam;
        for (var i = 0; i < keyButtons.Length; i++)
        {
            keyButtons[i].OnClick -= startCapture[i];
        }
    }

    private void SetScoped(int percent)
    {
        controls.ScopedSensitivity = percent;
        ShowAll();
    }

    private void SetGamepad(int percent)
    {
        controls.GamepadSensitivity = percent;
        ShowAll();
    }

    private void EndCapture()
    {
        Capturing = null;
        ShowAll();
    }

    private void ShowAll()
    {
        ShowPercent(scopedSlider, scopedValue, controls.Content.scopedSensitivity, controls.ScopedSensitivity);
        ShowPercent(gamepadSlider, gamepadValue, controls.Content.gamepadSensitivity, controls.GamepadSensitivity);
        invertYValue.Value = controls.InvertY ? "ON" : "OFF";
        aimByDraggingValue.Value = controls.AimByDragging ? "ON" : "OFF";
        bulletCamValue.Value = controls.BulletCam ? "ON" : "OFF";
        foreach (var action in Enum.GetValues<PlayerAction>())
        {
            var waiting = Capturing == action;
            keyButtons[(int)action].Color = waiting ? waitingColor : idleColor;
            keyLabels[(int)action].Color = waiting ? waitingTextColor : idleTextColor;
            keyLabels[(int)action].Value = controls.Binding(action).DisplayName + "  /  " + controls.Binding(action, gamepad: true).DisplayName;
        }

        prompt.Value = "Click a key to change it  \u2022  a key in use swaps with it";
    }

    private static void ShowPercent(Slider slider, Text text, PercentSetting limits, int value)
    {
        slider.Value = limits.Fraction(value);
        text.Value = value.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
