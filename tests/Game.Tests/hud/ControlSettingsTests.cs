/*
 * Checks how the player's control choices are kept, read back and turned into aim.
 * ControlSettings.For builds the settings for an engine from the embedded content and from the
 * values stored in InMemoryServices, so a second engine on the same services plays the part of a
 * restarted game. Other tests put bad values in the store first, use the bot's unsaved setup, or
 * give stick positions to StickTurn.
 */
using System.Numerics;
using MintleSniper.Game.Hud;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;

namespace MintleSniper.Game.Tests.Hud;

public sealed class ControlSettingsTests
{
    private static readonly ControlsContent Content = MatchFixture.Embedded.Controls;

    /// <summary>
    /// The value 9999 is over the limit and comes back as the content's maximum. A binding goes to
    /// the keyboard and mouse slot or to the gamepad slot by its own kind, so giving Fire a pad
    /// button leaves its key at the default.
    /// </summary>
    [Fact]
    public void choices_are_stored_and_a_new_engine_on_the_same_settings_reads_them_back()
    {
        var services = new InMemoryServices();
        var controls = ControlSettings.For(services.CreateEngine(), Content);
        controls.AimSensitivity = 150;
        controls.GamepadSensitivity = 9999;
        controls.InvertY = true;
        controls.AimByDragging = true;
        controls.Rebind(PlayerAction.Pause, InputBinding.Of(Key.P));
        controls.Rebind(PlayerAction.Fire, InputBinding.Of(GamepadButton.FaceDown));

        var again = ControlSettings.For(services.CreateEngine(), Content);

        Assert.Equal((150, Content.gamepadSensitivity.max, true, true), (again.AimSensitivity, again.GamepadSensitivity, again.InvertY, again.AimByDragging));
        Assert.Equal(InputBinding.Of(Key.P), again.Binding(PlayerAction.Pause));
        Assert.Equal(InputBinding.Of(GamepadButton.FaceDown), again.Binding(PlayerAction.Fire, gamepad: true));
        Assert.Equal(Content.DefaultsOf(PlayerAction.Fire).Key, again.Binding(PlayerAction.Fire));
    }

    /// <summary>
    /// In order: a key name that does not exist, a pad button in a keyboard slot, a readable key
    /// that is already taken, and a mouse button in a pad slot.
    /// </summary>
    [Theory]
    [InlineData("bind_fire", "key:Nonsense")]
    [InlineData("bind_fire", "pad:Start")]
    [InlineData("bind_fire", "key:G")]
    [InlineData("pad_scope", "mouse:Left")]
    public void a_stored_binding_that_is_unreadable_of_the_wrong_kind_or_taken_leaves_the_default(string key, string stored)
    {
        var services = new InMemoryServices();
        services.Settings.SetString(key, stored);

        var controls = ControlSettings.For(services.CreateEngine(), Content);

        // Looking at all actions in both slots shows that a bad entry also leaves its neighbours
        // alone.
        foreach (var action in Enum.GetValues<PlayerAction>())
        {
            Assert.Equal(Content.DefaultsOf(action), (controls.Binding(action), controls.Binding(action, gamepad: true)));
        }
    }

    /// <summary>
    /// Dragging needs the left button for aiming, so Fire moves to the given key. These choices
    /// live in this instance and must not overwrite what the player has stored.
    /// </summary>
    [Fact]
    public void the_bot_plays_by_drag_with_the_left_button_free_and_nothing_stored()
    {
        var services = new InMemoryServices();
        var controls = ControlSettings.For(services.CreateEngine(), Content);

        controls.PlayByDrag(Key.Space);

        Assert.True(controls.AimByDragging);
        Assert.Equal(InputBinding.Of(Key.Space), controls.Binding(PlayerAction.Fire));
        Assert.DoesNotContain(Enum.GetValues<PlayerAction>(), action => controls.Binding(action) == InputBinding.Of(PointerButton.Left));
        Assert.False(services.Settings.HasKey(ControlSettings.AimByDraggingKey));
        Assert.False(services.Settings.HasKey("bind_fire"));
    }

    // Authored: a dead zone of 0.18 and 120 degrees a second; half a second of full tilt is 60 degrees.
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 23.4146f, 0f)]
    [InlineData(1f, 0f, 60f, 0f)]
    [InlineData(-1f, 0f, -60f, 0f)]
    [InlineData(0.8f, 0.6f, 48f, 36f)]
    public void a_stick_turns_nothing_in_its_dead_zone_and_rises_to_full_speed_at_full_tilt(float x, float y, float yaw, float pitch)
    {
        Assert.Equal((0.18f, 120f), (Content.stickDeadZone, Content.gamepadDegreesPerSecond));
        var controls = ControlSettings.For(new InMemoryServices().CreateEngine(), Content);

        // Tilt is measured from the dead zone's edge: 0.5 gives (0.5 - 0.18) / 0.82 = 0.39, times
        // 60 is 23.41 degrees. The stick's length counts, not each axis: (0.8, 0.6) has length 1
        // and turns 48 and 36, where a dead zone per axis would give 45.4 for the first.
        var turn = controls.StickTurn(new Vector2(x, y), 0.5f, 60f);

        Assert.Equal(yaw, turn.X, 2);
        Assert.Equal(pitch, turn.Y, 2);
        // The last argument is the view in degrees; halving it from 60 to 30 halves the turn.
        Assert.Equal(turn * 0.5f, controls.StickTurn(new Vector2(x, y), 0.5f, 30f));
    }
}
