/*
 * Drives the menus by keyboard alone or nearly so, and checks which button has the focus, where
 * its frame is drawn and which layer a key reaches. The tests open the pause menu with Esc or
 * fetch a popup by name from the engine's Popups, then tap keys through HudFixture, which spends
 * one frame on the press and one on the release. Throughout, a key acts on the top layer only, so
 * the order of taps matters: each one starts from the focus and the layers the last one left.
 */
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Hud;

public sealed class KeyboardFocusTests
{
    [Fact]
    public void the_pause_menu_is_walked_by_arrows_and_tab_enter_presses_and_esc_closes_only_the_top_layer()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Tap(Key.Escape);
        Assert.Equal(GameState.Paused, hud.State);
        var pause = hud.Menu.pauseMenu.GetComponent<KeyboardFocus>()!;

        // The first arrow only brings up the frame on the first button; moving starts with the
        // next key.
        hud.Tap(Key.Down);
        Assert.Same(hud.Menu.resumeButton, pause.Focused);
        Assert.True(pause.frame.SceneObject.ActiveSelf);
        hud.Tap(Key.Tab);
        Assert.Same(hud.Menu.howToPlayButton, pause.Focused);
        hud.Frame(state => state.SetKey(Key.LeftShift, true));
        // Shift goes down a frame before Tab and is still down with it, so the focus steps
        // backwards, from how-to-play to resume.
        hud.Frame(state => { state.SetKey(Key.LeftShift, true); state.SetKey(Key.Tab, true); });
        hud.Frame();
        Assert.Same(hud.Menu.resumeButton, pause.Focused);

        hud.Tap(Key.Down);
        hud.Tap(Key.Right);
        Assert.Same(hud.Menu.controlsButton, pause.Focused);
        hud.Tap(Key.Enter);
        var controls = Popups.For(hud.Match.Engine).Get(ControlsPanel.PopupName);
        Assert.True(controls.IsShown);
        // The pause menu is still open beneath the popup, but its frame is hidden because the keys
        // now belong to the layer above.
        Assert.False(pause.frame.SceneObject.ActiveSelf);

        hud.Tap(Key.Escape);
        Assert.False(controls.IsShown);
        Assert.True(hud.Menu.pauseMenu.ActiveSelf);
        Assert.Equal(GameState.Paused, hud.State);

        // With the popup gone, the pause menu is the top layer, so the same key now closes that.
        hud.Tap(Key.Escape);
        Assert.False(hud.Menu.pauseMenu.ActiveSelf);
    }

    [Fact]
    public void a_key_button_waits_lit_for_the_next_key_and_esc_cancels_only_the_wait()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Tap(Key.Escape);
        hud.Menu.OnControlsButton();
        var controls = Popups.For(hud.Match.Engine).Get(ControlsPanel.PopupName);
        var panel = controls.SceneObject.GetComponentInChildren<ControlsPanel>()!;
        var focus = controls.SceneObject.GetComponent<KeyboardFocus>()!;
        var grenade = panel.keyButtons[(int)PlayerAction.Grenade];
        // Steps by focus and not by a fixed count, so the test does not depend on how many buttons
        // stand before the grenade's. It needs Down to reach that button.
        while (focus.Focused != grenade)
        {
            hud.Tap(Key.Down);
        }

        hud.Tap(Key.Enter);
        // The Enter that starts the wait is not itself taken as the new key.
        Assert.Equal(PlayerAction.Grenade, panel.Capturing);
        Assert.Equal((panel.waitingColor, ControlsPanel.PressAKey), (grenade.Color, panel.keyLabels[(int)PlayerAction.Grenade].Value));

        // While a key is awaited, Esc ends the wait and goes no further: it is not bound, and the
        // panel stays open.
        hud.Tap(Key.Escape);
        Assert.Null(panel.Capturing);
        Assert.True(controls.IsShown);
        Assert.Equal(panel.idleColor, grenade.Color);

        // The focus is still on the grenade button after the cancelled wait, so Enter starts a new
        // one without walking there again.
        hud.Tap(Key.Enter);
        hud.Tap(Key.H);
        Assert.Null(panel.Capturing);
        Assert.Equal(InputBinding.Of(Key.H), hud.Controls.Binding(PlayerAction.Grenade));
        Assert.True(controls.IsShown);
    }

    [Fact]
    public void quit_in_a_match_asks_first_and_the_settings_frame_round_buttons_with_a_ring()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Tap(Key.Escape);
        hud.Menu.OnSettingsButton();
        var settings = Popups.For(hud.Match.Engine).Get(SettingsScreen.PopupName);
        var focus = settings.SceneObject.GetComponent<KeyboardFocus>()!;
        hud.Tap(Key.Down);
        hud.Tap(Key.Down);

        // The first Down shows the frame and the second moves it, here onto a small round button.
        var less = focus.Focused!;
        Assert.Equal("Less", less.Name);
        hud.Frame();
        var frame = focus.frame;
        // Corners whose radius is at least half the width meet in a circle: a button 40 wide needs
        // a radius of 20. The frame must pass the same test at its own, larger width.
        Assert.True(less.CornerRadius * 2f >= less.SizeDelta.X && frame.CornerRadius * 2f >= frame.SizeDelta.X, "a round button's frame is not round");
        Assert.True(frame.SizeDelta.X > less.SizeDelta.X && frame.OutlineWidth > 0f);

        hud.Tap(Key.Escape);
        Assert.False(settings.IsShown);
        hud.Menu.quitButton.Click();
        Assert.True(hud.Menu.quitQuestion.IsShown);
        // The click only raises the question; quitting is not requested until it is answered.
        Assert.False(hud.Match.Engine.IsQuitRequested);
        // The first arrow shows the frame on QUIT, the second moves it to CANCEL.
        hud.Tap(Key.Right);
        hud.Tap(Key.Right);
        hud.Tap(Key.Enter);
        Assert.False(hud.Menu.quitQuestion.IsShown);
        Assert.False(hud.Match.Engine.IsQuitRequested);
        Assert.True(hud.Menu.pauseMenu.ActiveSelf);
    }

    [Fact]
    public void the_how_to_play_pictures_count_their_pages_and_the_end_arrows_go()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var slides = Popups.For(hud.Match.Engine).Get(MenuManager.HowToPlayPopup);
        // Shown without animation, so the panel can be read and clicked straight away with no
        // frames run.
        slides.Show(animated: false);
        var show = slides.SceneObject.GetComponentInChildren<HowToPlayPanel>()!;
        var pages = show.tutorialScreens.Length;
        Assert.Equal("1 / " + pages, show.pageCounter!.Value);
        Assert.False(show.previousButton.SceneObject.ActiveSelf);

        // Starts at 1 because the first page is already showing: five pages take four clicks.
        for (var i = 1; i < pages; i++)
        {
            show.nextButton.Click();
        }

        Assert.Equal(pages + " / " + pages, show.pageCounter.Value);
        Assert.False(show.nextButton.SceneObject.ActiveSelf);
        // The back arrow shows only when there is a page before, so this needs at least two pages.
        Assert.True(show.previousButton.SceneObject.ActiveSelf);
    }
}
