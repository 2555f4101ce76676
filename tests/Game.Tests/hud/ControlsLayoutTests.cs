/*
 * Checks how the on-screen controls and the aiming hint follow the way of aiming, by mouse or by
 * dragging. Each test starts a match in a HudFixture with mouse look on, then flips AimByDragging
 * while the match runs. Laid runs a frame and returns the buttons' places on a canvas of fixed
 * size, which the pixel checks rely on.
 */
using System.Numerics;
using MintleSniper.Game.Hud;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Hud;

public sealed class ControlsLayoutTests
{
    [Fact]
    public void with_the_mouse_the_controls_are_a_row_of_small_indicators_with_their_keys_and_dragging_brings_the_touch_buttons_back()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        var menu = hud.Menu;
        var layout = MatchFixture.Embedded.Hud.layout;
        // The order matters: the row check below compares neighbours and expects each button to
        // lie wholly to the right of the next.
        Button[] controls = [menu.fireButton, menu.scopeButton, menu.projectileButton, menu.ultimateButton];

        var indicators = Laid(hud, controls);
        Assert.All(indicators, rect => Assert.True(rect.Width <= layout.indicatorDiameter + 0.5f && rect.YMax > 1080f - 200f, $"an indicator at {rect}"));
        Assert.True(indicators.Zip(indicators.Skip(1)).All(pair => pair.First.X > pair.Second.XMax), "fire, scope, grenade and ultimate stand in a row, right to left");
        var fireKey = hud.Find<PlayerControls>().keyCaps[(int)PlayerAction.Fire]!.GetComponent<UIElement>()!;
        Assert.True(fireKey.ScreenRect.Height > 25f, $"the fire key's cap is {fireKey.ScreenRect.Height} px high");

        // The keys press the same buttons, however small.
        hud.Tap(Key.G);
        // The match begins with the grenade cooling down, so the first press throws nothing; the
        // same key throws once the cool-down has run.
        Assert.Equal(0, hud.Throws);
        hud.Seconds(MatchFixture.Embedded.Tuning.GrenadeCoolDown);
        hud.Tap(Key.G);
        Assert.Equal(1, hud.Throws);

        hud.Controls.AimByDragging = true;
        var touch = Laid(hud, controls);
        Assert.Equal(layout.fireDiameter, touch[0].Width, 0.5f);
        // The fire button's centre is an offset from the bottom right corner, with Y counted
        // upwards, hence added to 1920 but subtracted from 1080.
        Assert.Equal(new Vector2(1920f + layout.fireCenter.X, 1080f - layout.fireCenter.Y), touch[0].Center);

        hud.Controls.AimByDragging = false;
        Assert.Equal(indicators[0], Laid(hud, controls)[0]);
    }

    [Fact]
    public void the_hint_fades_once_the_player_has_aimed_and_fired_and_comes_back_for_a_new_way_of_aiming()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        var hint = hud.Find<PlayerControls>().hint!;
        // The starting alpha is kept as the reference for "unchanged" and for "back again".
        var shown = hint.Color.A;
        Assert.True(shown > 0.5f);

        // Aiming alone, or firing alone, leaves it.
        hud.Frame(state => state.PointerDelta = new Vector2(40f, 0f));
        hud.Frame(state => state.PointerDelta = new Vector2(40f, 0f));
        hud.Seconds(2);
        Assert.Equal(shown, hint.Color.A);
        hud.Frame(state => state.SetButton(PointerButton.Left, true));
        hud.Frame(state => state.SetButton(PointerButton.Left, false));
        hud.Seconds(1.5);
        Assert.Equal(0f, hint.Color.A);

        hud.Controls.AimByDragging = true;
        hud.Seconds(1.5);
        // The first 11 characters are exactly the length of the expected words; the rest of the
        // hint is left open.
        Assert.Equal("Drag to aim", hint.Value[..11]);
        Assert.Equal(shown, hint.Color.A, 3);
    }

    /// <summary>
    /// The frame comes first so that a changed setting reaches the buttons before the layout is
    /// measured. The rects are read into an array at once, so an earlier result can be compared
    /// with a later one.
    /// </summary>
    private static Rect[] Laid(HudFixture hud, Button[] controls)
    {
        hud.Frame();
        var canvas = hud.Match.Engine.Scenes.Current.Find(MatchHud.CanvasName)!.GetComponent<Canvas>()!;
        canvas.ScreenSize = new Vector2(1920f, 1080f);
        canvas.UpdateLayout();
        return [.. controls.Select(button => button.ScreenRect)];
    }
}
