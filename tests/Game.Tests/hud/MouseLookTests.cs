/*
 * Checks aiming by mouse and gamepad, the capture of the pointer, and the rebinding of controls.
 * The tests start a HudFixture with mouse look on, report pointer movement or pad state for single
 * frames, and read the weapon's angles or the control settings afterwards. Expected angles are
 * worked out from the embedded controls content, so they follow its sensitivities. Pad sets the
 * whole gamepad for a frame, while the rebinding tests go through the ControlsPanel opened from
 * the pause menu.
 */
using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Hud;

public sealed class MouseLookTests
{
    private static readonly ControlsContent Controls = MatchFixture.Embedded.Controls;

    /// <summary>
    /// Pairs a moment of the match with whether the pointer should be captured then; play with
    /// nothing over it is the one case that expects true.
    /// </summary>
    public static TheoryData<string, bool> Moments => new()
    {
        { "in play", true },
        { "paused", false },
        { "controls open", false },
        { "game over", false },
        { "application paused", false },
        { "aim by dragging", false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void the_pointer_is_captured_while_play_is_uncovered_and_freed_by_every_menu_popup_and_pause(string moment, bool captured)
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        // "in play" has no case on purpose of the table: nothing is done to the match, and the
        // pointer should stay captured.
        switch (moment)
        {
            case "paused":
                hud.Tap(Key.Escape);
                break;
            case "controls open":
                hud.Tap(Key.Escape);
                hud.Menu.OnControlsButton();
                break;
            case "game over":
                GameManager.GameOver();
                break;
            case "application paused":
                hud.Match.Engine.SetApplicationPaused(true);
                break;
            case "aim by dragging":
                hud.Controls.AimByDragging = true;
                break;
        }

        // Capture is judged after two further frames, not in the middle of the change that caused
        // it.
        hud.Frames(2);

        Assert.Equal(captured, hud.Input.PointerCaptured);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void the_mouse_turns_the_view_by_its_pixels_times_degrees_per_pixel_whatever_the_frame_rate(float frameTime)
    {
        using var hud = new HudFixture(frameTime, mouseLook: true);
        hud.StartMatch();
        var weapon = hud.Find<Weapon>();
        var before = (weapon.rotationX, weapon.rotationY);

        for (var i = 0; i < 4; i++)
        {
            // Four such frames add up to 100 pixels across and -40 up or down, at either frame
            // rate. Scaling the movement by frame time would make the two cases differ.
            hud.Frame(state => state.PointerDelta = new Vector2(25f, -10f));
        }

        var perPixel = Controls.mouseDegreesPerPixel;
        Assert.Equal(before.rotationY + 100f * perPixel, weapon.rotationY, 3);
        Assert.Equal(before.rotationX - 40f * perPixel, weapon.rotationX, 3);
    }

    [Fact]
    public void a_still_mouse_leaves_the_view_where_something_else_turned_it()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        var camera = hud.Find<Weapon>().playerObject.Transform;
        var turned = Platform.Scenes.EulerAngles.ToQuaternion(0f, -110f);
        // Turns the camera without touching the weapon's own rotationX and rotationY. If the look
        // code wrote its angles on a frame without movement, it would undo this turn, so the
        // comparison below is exact.
        camera.LocalRotation = turned;

        hud.Frames(5);

        Assert.Equal(turned, camera.LocalRotation);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(false, true, -1f)]
    [InlineData(true, false, 1f)]
    [InlineData(true, true, -1f)]
    public void scoped_the_mouse_turns_by_the_scoped_sensitivity_narrowed_with_the_zoom_and_invert_y_flips_the_pitch(bool scoped, bool invert, float pitchSign)
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        hud.Controls.InvertY = invert;
        // Set in the unscoped cases too, where it must make no difference.
        hud.Controls.ScopedSensitivity = 200;
        var weapon = hud.Find<Weapon>();
        if (scoped)
        {
            hud.Frame(state => state.SetButton(PointerButton.Right, true));
            hud.Frame(state => state.SetButton(PointerButton.Right, false));
            // Lets the zoom settle before the field of view is read, since the expected turn
            // depends on it.
            hud.Seconds(0.2);
        }

        var before = weapon.rotationX;
        var fieldOfView = weapon.mainCamera.FieldOfView;
        hud.Frame(state => state.PointerDelta = new Vector2(0f, 20f));

        var rifle = MatchFixture.Embedded.Weapon;
        // A sensitivity of 200 is the factor 2. The turn then shrinks with the view: at a field of
        // view half of MaxScopeRange, the factors 2 and 0.5 cancel and leave scopedDegreesPerPixel
        // as it is.
        var perPixel = scoped ? Controls.scopedDegreesPerPixel * 2f * fieldOfView / rifle.MaxScopeRange : Controls.mouseDegreesPerPixel;
        Assert.Equal(scoped, weapon.isScoped);
        Assert.Equal(before + pitchSign * 20f * perPixel, weapon.rotationX, 3);
    }

    [Fact]
    public void the_right_stick_turns_per_second_past_its_dead_zone_and_the_pad_fires_scopes_and_pauses()
    {
        using var hud = new HudFixture(frameTime: 0.05f, mouseLook: true);
        hud.StartMatch();
        var weapon = hud.Find<Weapon>();
        var before = weapon.rotationY;

        // Nine tenths of the dead zone must not move the view at all, hence the comparison without
        // tolerance.
        hud.Frame(state => Pad(state, new Vector2(Controls.stickDeadZone * 0.9f, 0f)));
        Assert.Equal(before, weapon.rotationY);
        hud.Frame(state => Pad(state, new Vector2(1f, 0f)));
        // Unlike mouse pixels, the stick is a speed: a full push turns by the rate per second
        // times the 0.05 s of the frame.
        Assert.Equal(before + Controls.gamepadDegreesPerSecond * 0.05f, weapon.rotationY, 3);

        hud.Frame(state => Pad(state, Vector2.Zero, GamepadButton.RightTrigger));
        hud.Frame(state => Pad(state, Vector2.Zero));
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);

        hud.Frame(state => Pad(state, Vector2.Zero, GamepadButton.LeftTrigger));
        Assert.Equal(1, hud.Scopes);

        // Pad lets go of the left trigger in the same call, as it releases all buttons but the one
        // named.
        hud.Frame(state => Pad(state, Vector2.Zero, GamepadButton.Start));
        Assert.Equal(GameState.Paused, hud.State);
    }

    [Fact]
    public void a_key_button_takes_the_next_key_swaps_with_the_action_that_had_it_and_esc_cancels()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        hud.Tap(Key.Escape);
        hud.Menu.OnControlsButton();
        var panel = hud.Find<ControlsPanel>();

        panel.BeginCapture(PlayerAction.Fire);
        Assert.Equal(ControlsPanel.PressAKey, panel.keyLabels[(int)PlayerAction.Fire].Value);
        hud.Tap(Key.G);
        // Fire had the left button and Grenade had G. Giving G to Fire hands the left button to
        // Grenade, so neither action is left without a binding, and the new one is stored at once.
        Assert.Equal(InputBinding.Of(Key.G), hud.Controls.Binding(PlayerAction.Fire));
        Assert.Equal(InputBinding.Of(PointerButton.Left), hud.Controls.Binding(PlayerAction.Grenade));
        Assert.Equal("key:G", hud.Match.Services.Settings.GetString("bind_fire"));

        // Esc while a key is asked for cancels the question and nothing else: the menu stays.
        panel.BeginCapture(PlayerAction.Scope);
        hud.Tap(Key.Escape);
        Assert.Null(panel.Capturing);
        Assert.Equal(InputBinding.Of(PointerButton.Right), hud.Controls.Binding(PlayerAction.Scope));
        Assert.True(Popups.For(hud.Match.Engine).Get(ControlsPanel.PopupName).IsShown);
        Assert.Equal(GameState.Paused, hud.State);

        // A gamepad button goes to the pad's binding.
        panel.BeginCapture(PlayerAction.Ultimate);
        hud.Frame(state => Pad(state, Vector2.Zero, GamepadButton.FaceUp));
        // Keyboard and pad bindings are kept apart, so the ultimate gains FaceUp and still answers
        // to Q.
        Assert.Equal(InputBinding.Of(GamepadButton.FaceUp), hud.Controls.Binding(PlayerAction.Ultimate, gamepad: true));
        Assert.Equal(InputBinding.Of(Key.Q), hud.Controls.Binding(PlayerAction.Ultimate));

        // With no question open, the same key now closes the popup.
        hud.Tap(Key.Escape);
        Assert.False(Popups.For(hud.Match.Engine).Get(ControlsPanel.PopupName).IsShown);
        Assert.Equal("G", HudKeyCap(hud, PlayerAction.Fire));
    }

    [Fact]
    public void a_mouse_button_taken_by_a_key_button_does_not_ask_again_when_it_is_let_go_over_it()
    {
        using var hud = new HudFixture(mouseLook: true);
        hud.StartMatch();
        hud.Tap(Key.Escape);
        hud.Menu.OnControlsButton();
        hud.Seconds(0.5);
        var panel = hud.Find<ControlsPanel>();
        var button = panel.keyButtons[(int)PlayerAction.Grenade];

        hud.Click(button);
        Assert.Equal(PlayerAction.Grenade, panel.Capturing);
        // The panel is waiting, so this press is the answer and not a click. It is held and let go
        // over the same button, where the release could be taken for a click that asks again.
        hud.Press(button, heldFrames: 2);
        hud.Release();
        hud.Frames(2);

        Assert.Null(panel.Capturing);
        Assert.Equal(InputBinding.Of(PointerButton.Left), hud.Controls.Binding(PlayerAction.Grenade));
        Assert.Equal(InputBinding.Of(Key.G), hud.Controls.Binding(PlayerAction.Fire));
    }

    /// <summary>
    /// Finds the key cap by the action's number and reads its text; an action without a cap would
    /// fail here.
    /// </summary>
    private static string HudKeyCap(HudFixture hud, PlayerAction action) =>
        hud.Find<PlayerControls>().keyCaps[(int)action]!.GetComponentInChildren<Platform.UI.Text>()!.Value;

    /// <summary>
    /// Describes the complete pad for one frame. With no held button, the comparison with null is
    /// false for each button, so the call releases them all; tests use that to end a press.
    /// </summary>
    private static void Pad(Platform.Input.InputState state, Vector2 rightStick, GamepadButton? held = null)
    {
        state.Gamepad.IsConnected = true;
        state.Gamepad.RightStick = rightStick;
        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            state.Gamepad.SetButton(button, button == held);
        }
    }
}
