/*
 * Checks that keys, the right mouse button and the wheel reach the HUD under the same locks as its
 * on-screen buttons. Each test builds a HudFixture and calls StartMatch first, because the start
 * routine takes about a second, then feeds input one frame at a time. Results are read from the
 * fire, scope and throw actions the fixture records and from the state of the match.
 */
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;

namespace MintleSniper.Game.Tests.Hud;

public sealed class HudKeyboardTests
{
    /// <summary>
    /// Waits are computed from this tuning while the fixture plays QuietContent, so the cool-downs
    /// of the two must agree.
    /// </summary>
    private static readonly MatchTuning Tuning = MatchFixture.Embedded.Tuning;

    [Fact]
    public void SpaceHoldsTheFireButtonAndObeysItsReloadLock()
    {
        using var hud = new HudFixture();
        hud.StartMatch();

        hud.Frame(state => state.SetKey(Key.Space, true));
        hud.Frames(3);
        // Four frames with the key down give a single Pressed: holding does not repeat the action.
        Assert.Equal([FireTriggerState.Pressed], hud.Fires);
        hud.Frame(state => state.SetKey(Key.Space, false));
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);

        // Still reloading: the key is ignored, as a press on the button would be.
        hud.Tap(Key.Space);
        Assert.Equal(2, hud.Fires.Count);

        // Thirty frames at 1/60 s carry the test past the lock taken by the first shot.
        hud.Seconds(0.5);
        hud.Tap(Key.Space);
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release, FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);
    }

    [Fact]
    public void GAndQWaitForTheirCoolDownsLikeTheirButtons()
    {
        using var hud = new HudFixture(frameTime: 0.1f);
        hud.StartMatch();

        hud.Tap(Key.G);
        hud.Tap(Key.Q);
        Assert.Equal((0, WeaponType.Sniper), (hud.Throws, hud.Match.Game.currentWeaponType));

        // Long enough for the grenade only: G now throws while Q is still refused, which needs a
        // machine gun cool-down clearly longer than the grenade's.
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

        // Changing weapon while scoped raises the scope action once more to scope out, taking the
        // count from 1 to 2; the right click that follows must add nothing.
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

        menu.OnHowToPlayButton();
        // Esc works one layer at a time: this one leaves the pause menu standing, the next one
        // resumes.
        hud.Tap(Key.Escape);
        Assert.Equal(GameState.Paused, hud.State);
        Assert.True(menu.pauseMenu.ActiveSelf);

        hud.Tap(Key.Escape);
        Assert.False(menu.pauseMenu.ActiveSelf);
        // Play returns only after the resume countdown, so the state is polled instead of asserted
        // at once.
        Assert.True(hud.Match.Host.RunUntil(() => hud.State == GameState.InGame, 200));
    }

    [Fact]
    public void TheWheelTurnsTheZoomDialWhileTheScopeIsIn()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Frame(state => state.SetButton(PointerButton.Right, true));
        hud.Frame(state => state.SetButton(PointerButton.Right, false));
        hud.Seconds(0.2);
        var dial = FindDial(hud);
        Assert.True(dial.IsActiveAndEnabled);
        var rest = dial.Angle;
        Assert.Equal(dial.scopeAngle, rest);

        hud.Frame(state => state.WheelDelta = 2f);

        var step = MatchFixture.Embedded.Hud.zoomDegreesPerNotch;
        Assert.Equal(rest - 2f * step, dial.Angle, 3);
        // A hundred notches back would go far past the rest position; the dial stops at
        // scopeAngle.
        hud.Frame(state => state.WheelDelta = -100f);
        Assert.Equal(dial.scopeAngle, dial.Angle, 3);
    }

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
