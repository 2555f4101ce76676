/*
 * Feeds keys, mouse buttons and wheel steps into a running match, frame by frame, and checks what
 * the HUD does with them. HudFixture counts fire, scope and throw events, so the tests can tell
 * one press from several. Input is set inside a frame, and a press and its release need separate
 * frames. A match has to be started first, and whether mouse look is on decides what the left
 * button means.
 */
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;

namespace MintleSniper.Game.Tests.Hud;

public sealed class PlayerControlsTests
{
    /// <summary>
    /// Waits are taken from the embedded tuning, so a changed cool-down moves the tests along with
    /// it.
    /// </summary>
    private static readonly MatchTuning Tuning = MatchFixture.Embedded.Tuning;

    [Fact]
    public void the_left_button_holds_the_fire_button_in_mouse_look_and_obeys_its_reload_lock()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();

        // The button stays down for four frames yet yields a single Pressed: holding must not
        // repeat the event.
        hud.Frame(state => state.SetButton(PointerButton.Left, true));
        hud.Frames(3);
        Assert.Equal([FireTriggerState.Pressed], hud.Fires);
        hud.Frame(state => state.SetButton(PointerButton.Left, false));
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);

        // Still reloading: the button is ignored, as a press on the on-screen button would be.
        Click(hud);
        Assert.Equal(2, hud.Fires.Count);

        // Half a second outlasts the reload lock, so the same click that was just ignored now adds
        // a second Pressed and Release pair.
        hud.Seconds(0.5);
        Click(hud);
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release, FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);
    }

    [Fact]
    public void aiming_by_dragging_leaves_the_left_button_to_the_pointer_and_a_rebound_key_fires()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        Assert.False(hud.Input.PointerCaptured);

        // Without mouse look the pointer is not captured and a left drag aims, so a left click
        // must leave Fires empty.
        Click(hud);
        Assert.Empty(hud.Fires);

        hud.Controls.Rebind(PlayerAction.Fire, InputBinding.Of(Key.Space));
        hud.Tap(Key.Space);
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);
    }

    [Fact]
    public void GAndQWaitForTheirCoolDownsLikeTheirButtons()
    {
        // Coarse frames of a tenth of a second keep the long cool-down waits short to run.
        using var hud = new HudFixture(frameTime: 0.1f);
        hud.StartMatch();

        // Both cool-downs start with the match, so neither key does anything yet: no throw, and
        // the sniper stays in hand.
        hud.Tap(Key.G);
        hud.Tap(Key.Q);
        Assert.Equal((0, WeaponType.Sniper), (hud.Throws, hud.Match.Game.currentWeaponType));

        // After the grenade's wait G throws once, while Q is still refused because the machine
        // gun's wait is the longer one.
        hud.Seconds(Tuning.GrenadeCoolDown);
        hud.Tap(Key.G);
        hud.Tap(Key.Q);
        Assert.Equal((1, WeaponType.Sniper), (hud.Throws, hud.Match.Game.currentWeaponType));

        hud.Seconds(Tuning.MachineGunCoolDown);
        hud.Tap(Key.Q);
        Assert.Equal(WeaponType.MachineGun, hud.Match.Game.currentWeaponType);
        Assert.Equal(1, DataManager.NumberOfMachineGunUsed);
    }

    [Fact]
    public void TheRightButtonScopesOnlyWhileTheScopeButtonIsThere()
    {
        using var hud = new HudFixture();
        hud.StartMatch();

        hud.Frame(state => state.SetButton(PointerButton.Right, true));
        hud.Frame(state => state.SetButton(PointerButton.Right, false));
        Assert.Equal((1, true), (hud.Scopes, hud.Menu.isScoped));

        // Changing weapon while scoped raises a second scope event, which takes the scope out. The
        // right click after it must leave the count at 2, since the machine gun offers no scope
        // button.
        hud.Match.Game.ChangeWeaponType(WeaponType.MachineGun);
        Assert.Equal(2, hud.Scopes);
        hud.Frame(state => state.SetButton(PointerButton.Right, true));
        hud.Frame(state => state.SetButton(PointerButton.Right, false));
        Assert.Equal((2, false), (hud.Scopes, hud.Menu.isScoped));
    }

    [Fact]
    public void EscPausesClosesTheSlideshowFirstAndThenResumes()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var menu = hud.Menu;

        hud.Tap(Key.Escape);
        Assert.Equal(GameState.Paused, hud.State);

        // Nothing in play answers while paused.
        hud.Tap(Key.Space);
        Assert.Empty(hud.Fires);

        // The slideshow opens over the pause menu. The first Esc closes only the slideshow, so the
        // state is still Paused and the menu still up; the second one resumes.
        menu.OnHowToPlayButton();
        hud.Tap(Key.Escape);
        Assert.Equal(GameState.Paused, hud.State);
        Assert.True(menu.pauseMenu.ActiveSelf);

        hud.Tap(Key.Escape);
        Assert.False(menu.pauseMenu.ActiveSelf);
        // The menu goes at once but the state returns to InGame later, so the host runs until it
        // does, up to a limit of 200.
        Assert.True(hud.Match.Host.RunUntil(() => hud.State == GameState.InGame, 200));
    }

    [Fact]
    public void TheWheelTurnsTheZoomDialWhileTheScopeIsIn_the_whole_range_in_a_few_equal_notches()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Frame(state => state.SetButton(PointerButton.Right, true));
        hud.Frame(state => state.SetButton(PointerButton.Right, false));
        // Gives the scope time to come in before the dial is looked up and its starting angle
        // read.
        hud.Seconds(0.2);
        var dial = FindDial(hud);
        var camera = hud.Match.Game.mainCamera!;
        var rifle = MatchFixture.Embedded.Weapon;
        var notches = MatchFixture.Embedded.Hud.zoomNotches;
        Assert.True(dial.IsActiveAndEnabled);
        Assert.Equal(dial.scopeAngle, dial.Angle);
        Assert.InRange(notches, 3, 6);

        // Every notch enlarges by the same factor, and the last one reaches the strongest zoom.
        var magnifications = new List<float> { ZoomReadout.Magnification(camera.FieldOfView) };
        for (var i = 0; i < notches; i++)
        {
            hud.Frame(state => state.WheelDelta = 1f);
            magnifications.Add(ZoomReadout.Magnification(camera.FieldOfView));
        }

        Assert.Equal(rifle.MinScopeRange, camera.FieldOfView, 2);
        // Pairs each reading with the one after it and divides. With 4 notches there are 5
        // readings and 4 factors, and equal factors mean equal steps to the eye rather than equal
        // steps in degrees.
        var factors = magnifications.Zip(magnifications.Skip(1), (before, after) => after / before).ToList();
        Assert.All(factors, factor => Assert.Equal(factors[0], factor, 2));
        Assert.True(factors[0] > 1.2f, $"a notch enlarges only {factors[0]}x");

        // A notch past the strongest zoom changes nothing, and a huge turn back stops at the
        // weakest end, where the dial is again at its starting angle.
        hud.Frame(state => state.WheelDelta = 1f);
        Assert.Equal(rifle.MinScopeRange, camera.FieldOfView, 2);
        hud.Frame(state => state.WheelDelta = -100f);
        Assert.Equal(dial.scopeAngle, dial.Angle, 3);
        Assert.Equal(rifle.MaxScopeRange, camera.FieldOfView, 3);
    }

    [Fact]
    public void esc_frees_the_pointer_and_the_pause_menus_quit_asks_first_then_closes_the_game()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        Assert.True(hud.Input.PointerCaptured);

        hud.Tap(Key.Escape);
        hud.Seconds(0.3);
        Assert.False(hud.Input.PointerCaptured);
        hud.Click(hud.Menu.quitButton);
        Assert.False(hud.Match.Engine.IsQuitRequested);
        Assert.True(hud.Menu.quitQuestion.IsShown);

        // Esc answers the question with its cancel and leaves the pause menu up.
        hud.Tap(Key.Escape);
        Assert.False(hud.Menu.quitQuestion.IsShown);
        Assert.True(hud.Menu.pauseMenu.ActiveSelf);

        // The question was cancelled above, so it has to be asked again before its first button
        // can confirm the quit.
        hud.Click(hud.Menu.quitButton);
        hud.Seconds(0.3);
        hud.Click(hud.Menu.quitQuestion.Buttons[0]);
        Assert.True(hud.Match.Engine.IsQuitRequested);
    }

    /// <summary>
    /// Spreads a click over two frames, so that the controls see the press and the release as
    /// separate changes. Set in a single frame, the button would end up where it began.
    /// </summary>
    private static void Click(HudFixture hud)
    {
        hud.Frame(state => state.SetButton(PointerButton.Left, true));
        hud.Frame(state => state.SetButton(PointerButton.Left, false));
    }

    /// <summary>
    /// Searches the current scene's objects for the dial and throws when there is none, so a
    /// missing dial shows as its own failure and not as a null further on.
    /// </summary>
    private static ScopeUI FindDial(HudFixture hud)
    {
        foreach (var sceneObject in hud.Match.Engine.Scenes.Current.Objects)
        {
            if (sceneObject.GetComponent<ScopeUI>() is { } dial)
            {
                return dial;
            }
        }

        throw new InvalidOperationException("the match has no zoom dial");
    }
}
