using MintleSniper.Game.Bridge;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Autoplay;

/// <summary>
/// The bot's hand outside the match: on the main menu it waits for the sign-in to settle and
/// presses Play; on the game-over popup it takes a continue while one is offered and affordable,
/// by Florbs or else by the advert, and otherwise goes home to play again. It clicks with the
/// pointer, as a player does, and reads each screen for a moment before it chooses.
/// </summary>
public sealed class MenuBot(Engine engine)
{
    /// <summary>Seconds a screen is looked at before the bot chooses.</summary>
    public const float ReadSeconds = 1.2f;

    /// <summary>Seconds the menu waits for the sign-in before playing without it.</summary>
    public const float SignInPatienceSeconds = 10f;

    private MintleBridgeUI? menu;
    private HouseAdvertScreen? advert;
    private float clock;
    private Button? seen;
    private float seenSince;
    private Button? pressed;

    /// <summary>Writes this frame's pointer; call after the host has read the devices and before the engine's frame.</summary>
    public void PlayFrame(float deltaTime)
    {
        clock += deltaTime;
        var state = InputSystem.For(engine).State;
        if (pressed is { } releasing)
        {
            state.PointerPosition = releasing.ScreenRect.Center;
            state.SetButton(PointerButton.Left, false);
            pressed = null;
            return;
        }

        var choice = Choose();
        if (choice != seen)
        {
            seen = choice;
            seenSince = clock;
            return;
        }

        if (choice is null || clock - seenSince < ReadSeconds || !choice.Interactable || !choice.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        state.PointerPosition = choice.ScreenRect.Center;
        state.SetButton(PointerButton.Left, true);
        pressed = choice;
        seen = null;
    }

    private Button? Choose()
    {
        menu ??= engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)?.GetComponent<MintleBridgeUI>();
        advert ??= engine.Scenes.Persistent.Find(HouseAdvertScreen.ObjectName)?.GetComponent<HouseAdvertScreen>();
        if (menu is null || advert is { IsPlaying: true })
        {
            return null;
        }

        var popups = Popups.For(engine);
        if (popups.TryGet(MintleBridgeUI.GameOverPopup, out var gameOver) && gameOver.IsShown)
        {
            return GameOverChoice(gameOver);
        }

        if (!menu.mainMenu.IsShown || popups.TryGet(MintleBridgeUI.YesAndNoPopup, out var question) && question.IsShown)
        {
            return null;
        }

        return menu.SignInSettled || clock >= SignInPatienceSeconds ? menu.playButton : null;
    }

    private static Button GameOverChoice(Popup gameOver)
    {
        var offered = gameOver.Images[1].SceneObject.ActiveSelf;
        if (offered && gameOver.Buttons[1].Interactable)
        {
            return gameOver.Buttons[1];
        }

        return offered && AdManager.IsRewardAdLoaded ? gameOver.Buttons[2] : gameOver.Buttons[0];
    }
}
