using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;
using InputState = MintleSniper.Platform.Input.InputState;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The mouse, the keys and a gamepad on the HUD's controls. In play the pointer is captured and
/// the mouse turns the view (mouse-look), unless the player aims by dragging; every menu, popup
/// and pause releases it. Each action's binding does what a press of its button would, so a
/// hidden, locked or non-interactable button ignores it; the wheel turns the zoom dial; the right
/// stick aims. Esc belongs to the menus' <see cref="KeyboardFocus"/> (in play it pauses); a pause
/// binding of another key pauses and resumes too. With hold-to-scope the scope is in while its
/// binding is held.
/// </summary>
public sealed class PlayerControls : Component
{
    public MenuManager menu = null!;

    public ControlSettings controls = null!;

    /// <summary>Wheel notches from the widest scope view to the strongest zoom; away from the player zooms in.</summary>
    public int zoomNotches = 5;

    /// <summary>The key caps on the HUD's buttons, by <see cref="PlayerAction"/>; they show the current bindings.</summary>
    public SceneObject?[] keyCaps = new SceneObject?[Enum.GetValues<PlayerAction>().Length];

    /// <summary>The hint along the bottom, which names how to aim, and its shadow; they fade once the player has aimed and fired.</summary>
    public Text? hint;

    /// <summary>The pause menu's controls popup; while it waits for a key, the match reads none.</summary>
    public ControlsPanel? controlsPanel;

    public PlayerSettings? settings;

    public Text? hintShadow;

    private const float HintFadeSeconds = 1f;

    private InputSystem input = null!;
    private ScopeUI? zoomDial;
    private Weapon? weapon;
    private ZoomNotches? zoom;
    private bool fireHeld;
    private bool scopeHeld;
    private bool wasCaptured;
    private int shownVersion = -1;

    // The way of aiming the hint was last shown for, and the aim and shots when it was.
    private bool? hintForDrag;
    private bool hintShown = true;
    private float hintAimX;
    private float hintAimY;
    private int hintShots;
    private float hintOpacity;
    private float hintShadowOpacity;

    /// <summary>Whether the pointer is captured for mouse-look this frame.</summary>
    public bool IsCapturing => input.PointerCaptured;

    protected override void Start()
    {
        input = InputSystem.For(Engine);
        foreach (var sceneObject in Scene.Objects)
        {
            zoomDial ??= sceneObject.GetComponent<ScopeUI>();
            weapon ??= sceneObject.GetComponent<Weapon>();
        }

        zoom = weapon is null ? null : ZoomNotches.For(weapon.sniperWeapon, zoomNotches);
        hintOpacity = hint?.Color.A ?? 0f;
        hintShadowOpacity = hintShadow?.Color.A ?? 0f;
    }

    protected override void Update()
    {
        var state = input.State;
        ShowBindings();
        if (controlsPanel is { Capturing: not null })
        {
            Capture(false);
            return;
        }

        Capture(WantsCapture());
        if (Pressed(state, PlayerAction.Pause) && !state.WasPressed(Key.Escape))
        {
            TogglePause();
        }

        Fire(state);
        Scope(state);

        if (Pressed(state, PlayerAction.Grenade) && CanPress(menu.projectileButton))
        {
            menu.ProjectileThrow();
        }

        if (Pressed(state, PlayerAction.Ultimate) && CanPress(menu.ultimateButton))
        {
            menu.OnUltimateButton();
        }

        if (state.WheelDelta != 0f && zoomDial is { IsActiveAndEnabled: true } dial && zoom is not null)
        {
            dial.Angle = weapon!.DialAngleFor(zoom.Step(weapon.mainCamera.FieldOfView, state.WheelDelta));
        }

        Aim(state);
        FadeHintOnceUsed();
    }

    protected override void OnDisable()
    {
        fireHeld = false;
        if (input is not null)
        {
            Capture(false);
        }
    }

    private static bool CanPress(Button button) => button.IsActiveAndEnabled && button.Interactable;

    // Play is on, nothing covers it and the player has not chosen the drag.
    private bool WantsCapture()
    {
        if (controls.AimByDragging || Engine.IsApplicationPaused || GameManager._instance is not { currentGameState: GameState.InGame })
        {
            return false;
        }

        return !menu.pauseMenu.ActiveInHierarchy && menu.inGamePanel.ActiveInHierarchy
            && menu.resumeCountDown is not { SceneObject.ActiveInHierarchy: true } && !Popups.For(Engine).AnyShown;
    }

    private void Capture(bool captured)
    {
        if (!captured)
        {
            wasCaptured = false;
        }

        input.PointerCaptured = captured;
    }

    // With the drag, the left button is the pointer: an action bound to it is left to the on-screen button.
    private bool Usable(InputBinding binding) =>
        !(controls.AimByDragging && binding == InputBinding.Of(PointerButton.Left));

    private bool Pressed(InputState state, PlayerAction action)
    {
        var key = controls.Binding(action);
        return (Usable(key) && key.WasPressed(state)) || (state.Gamepad.IsConnected && controls.Binding(action, gamepad: true).WasPressed(state));
    }

    private bool Held(InputState state, PlayerAction action)
    {
        var key = controls.Binding(action);
        return (Usable(key) && key.IsDown(state)) || (state.Gamepad.IsConnected && controls.Binding(action, gamepad: true).IsDown(state));
    }

    private void Fire(InputState state)
    {
        if (Pressed(state, PlayerAction.Fire) && CanPress(menu.fireButton) && menu.fireButton.RaycastTarget)
        {
            fireHeld = true;
            menu.OnFirePointerDown();
        }
        else if (fireHeld && !Held(state, PlayerAction.Fire))
        {
            fireHeld = false;
            menu.OnFirePointerUp();
        }
    }

    private void Aim(InputState state)
    {
        if (weapon is null)
        {
            return;
        }

        var fieldOfView = weapon.mainCamera.FieldOfView;
        if (input.PointerCaptured)
        {
            // The frame that captures the pointer may carry the jump to the window's centre; a
            // still mouse leaves the view as it is.
            var delta = state.PointerDelta;
            if (wasCaptured && (delta.X != 0f || delta.Y != 0f))
            {
                var perPixel = controls.MouseDegreesPerPixel(weapon.isScoped, fieldOfView, weapon.sniperWeapon.MaxScopeRange);
                weapon.Turn(delta.Y * perPixel * controls.PitchSign, delta.X * perPixel);
            }

            wasCaptured = true;
        }

        if (state.Gamepad.IsConnected)
        {
            var turn = controls.StickTurn(state.Gamepad.RightStick, Engine.Time.DeltaTime, fieldOfView);
            if (turn.X != 0f || turn.Y != 0f)
            {
                weapon.Turn(turn.Y * controls.PitchSign, turn.X);
            }
        }
    }

    private void ShowBindings()
    {
        if (shownVersion == controls.Version)
        {
            return;
        }

        shownVersion = controls.Version;
        foreach (var action in Enum.GetValues<PlayerAction>())
        {
            if (keyCaps[(int)action] is { } cap)
            {
                HudIcons.SetKeyLegend(cap, controls.Binding(action).Legend);
            }
        }

        if (hint is not null)
        {
            hint.Value = (controls.AimByDragging ? "Drag to aim" : "Mouse to aim") + "  \u2022  Wheel to zoom  \u2022  Esc for the menu";
        }
    }

    // The hint has done its work once the player has turned the view and fired; a new way of
    // aiming brings it back until that has been done again.
    private void FadeHintOnceUsed()
    {
        if (hint is null || weapon is null)
        {
            return;
        }

        if (hintForDrag != controls.AimByDragging)
        {
            hintForDrag = controls.AimByDragging;
            (hintAimX, hintAimY, hintShots) = (weapon.rotationX, weapon.rotationY, weapon.Shots);
            if (!hintShown)
            {
                hintShown = true;
                FadeHint(hintOpacity, hintShadowOpacity);
            }

            return;
        }

        var aimed = weapon.rotationX != hintAimX || weapon.rotationY != hintAimY;
        if (hintShown && aimed && weapon.Shots > hintShots)
        {
            hintShown = false;
            FadeHint(0f, 0f);
        }
    }

    private void FadeHint(float opacity, float shadowOpacity)
    {
        var tweens = Engine.Tweens;
        tweens.Kill(hint!);
        tweens.Fade(hint!, opacity, HintFadeSeconds);
        if (hintShadow is not null)
        {
            tweens.Kill(hintShadow);
            tweens.Fade(hintShadow, shadowOpacity, HintFadeSeconds);
        }
    }

    // A pause bound to a key other than Esc: resumes from the bare pause menu, else pauses.
    private void TogglePause()
    {
        if (menu.pauseMenu.ActiveInHierarchy)
        {
            if (!Popups.For(Engine).AnyShown)
            {
                menu.ResumeByKey();
            }
        }
        else
        {
            menu.PauseByKey();
        }
    }

    // Toggle: each press flips the scope. Hold: in at the press, out at the release.
    private void Scope(InputState state)
    {
        var held = Held(state, PlayerAction.Scope);
        var flip = settings is { HoldToScope: true } ? held != scopeHeld && held != menu.isScoped : Pressed(state, PlayerAction.Scope);
        scopeHeld = held;
        if (flip && CanPress(menu.scopeButton))
        {
            menu.OnScopeButton();
        }
    }
}
