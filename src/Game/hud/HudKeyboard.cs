using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;
using InputState = MintleSniper.Platform.Input.InputState;
using ScopeUI = MintleSniper.Game.Combat.Weapons.ScopeUI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The desktop's keys and mouse on the HUD's controls: Space holds the fire button, the right
/// mouse button presses the scope button, the wheel turns the zoom dial, G throws a grenade, Q
/// starts the ultimate and Esc pauses and resumes. A key does what a press of its button would,
/// so a hidden, locked or non-interactable button ignores it.
/// </summary>
public sealed class HudKeyboard : Component
{
    public MenuManager menu = null!;

    /// <summary>Dial degrees per wheel notch; away from the player zooms in.</summary>
    public float zoomDegreesPerNotch = 6f;

    private InputState input = null!;
    private ScopeUI? zoomDial;
    private bool fireHeld;

    protected override void Start()
    {
        input = InputSystem.For(Engine).State;
        foreach (var sceneObject in Scene.Objects)
        {
            if (sceneObject.GetComponent<ScopeUI>() is { } dial)
            {
                zoomDial = dial;
                break;
            }
        }
    }

    protected override void Update()
    {
        if (input.WasPressed(Key.Escape))
        {
            Escape();
        }

        if (input.WasPressed(Key.Space) && CanPress(menu.fireButton) && menu.fireButton.RaycastTarget)
        {
            fireHeld = true;
            menu.OnFirePointerDown();
        }
        else if (fireHeld && !input.IsDown(Key.Space))
        {
            fireHeld = false;
            menu.OnFirePointerUp();
        }

        if (input.WasPressed(PointerButton.Right) && CanPress(menu.scopeButton))
        {
            menu.OnScopeButton();
        }

        if (input.WasPressed(Key.G) && CanPress(menu.projectileButton))
        {
            menu.ProjectileThrow();
        }

        if (input.WasPressed(Key.Q) && CanPress(menu.ultimateButton))
        {
            menu.OnUltimateButton();
        }

        if (input.WheelDelta != 0f && zoomDial is { IsActiveAndEnabled: true } dial)
        {
            dial.Angle -= input.WheelDelta * zoomDegreesPerNotch;
        }
    }

    protected override void OnDisable() => fireHeld = false;

    private static bool CanPress(Button button) => button.IsActiveAndEnabled && button.Interactable;

    // Esc first closes what is open over the match or the pause menu, then pauses or resumes.
    private void Escape()
    {
        if (Popups.For(Engine).TryGet(MenuManager.HowToPlayPopup, out var slides) && slides.IsShown)
        {
            slides.Hide();
        }
        else if (menu.howToPlayGuide is { IsShown: true } guide)
        {
            guide.Hide(animated: false);
        }
        else if (menu.pauseMenu.ActiveInHierarchy)
        {
            if (CanPress(menu.resumeButton))
            {
                menu.OnResumeButton();
            }
        }
        else if (CanPress(menu.pauseButton))
        {
            menu.OnPauseButton();
        }
    }
}
