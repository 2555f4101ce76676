/*
 * Checks that a bad authored value is refused with its file and place, and that each player action
 * has usable default bindings. A fault is made by copying the embedded content with one value
 * changed and passing the copy to the matching Check method, so no broken files are needed. The
 * label in Faults selects the change, and the text beside it must appear in the error.
 */
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Platform.Input;

namespace MintleSniper.Game.Tests.Content;

public sealed class AuthoredValuesTests
{
    /// <summary>
    /// Shared by the tests; the with expressions below make changed copies and leave it as loaded.
    /// </summary>
    private static readonly GameContent Embedded = MatchFixture.Embedded;

    /// <summary>
    /// The first string must match a switch arm in the test exactly, except for the falling speed,
    /// which the default arm handles.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "dead zone of 1", "controls.json' is broken: $.stickDeadZone" },
        { "no pause binding", "controls.json' is broken: $.bindings: has no entry for Pause" },
        { "pad button as a key", "controls.json' is broken: $.bindings.Fire.key: 'pad:Start' is not a key or mouse button" },
        { "two actions on G", "controls.json' is broken: $.bindings.Ultimate: shares a binding with another action" },
        { "panel wider than the fit box", "hud.json' is broken: $.layout.controlsPanel: must be a positive size within fitReference" },
        { "stages out of order", "enemies.json' is broken: $.gate.stageDivisors" },
        { "no falling speed", "enemies.json' is broken: $.fallingSpeed: must be greater than 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void a_broken_authored_value_names_its_file_and_place(string fault, string expected)
    {
        var controls = Embedded.Controls;
        var layout = Embedded.Hud.layout;
        var enemies = Embedded.Enemies;
        // The arms only build the action; it runs inside Assert.Throws, where the exception is
        // expected. A mistyped label lands in the default arm and fails on the message, because
        // that arm reports the falling speed.
        Action check = fault switch
        {
            "dead zone of 1" => () => ControlsContent.Check(controls with { stickDeadZone = 1f }),
            "no pause binding" => () => ControlsContent.Check(controls with { bindings = controls.bindings.Where(entry => entry.Key != PlayerAction.Pause).ToDictionary() }),
            "pad button as a key" => () => ControlsContent.Check(controls with { bindings = Rebound(controls, PlayerAction.Fire, new DefaultBinding("pad:Start", "pad:RightTrigger")) }),
            "two actions on G" => () => ControlsContent.Check(controls with { bindings = Rebound(controls, PlayerAction.Ultimate, new DefaultBinding("key:G", "pad:LeftBumper")) }),
            "panel wider than the fit box" => () => GameContent.CheckHud(Embedded.Hud with { layout = layout with { controlsPanel = layout.fitReference * 1.1f } }),
            "stages out of order" => () => EnemiesContent.Check(enemies with { gate = enemies.gate with { stageDivisors = [2.5f, 1.5f] } }),
            _ => () => EnemiesContent.Check(enemies with { fallingSpeed = 0f }),
        };

        var error = Assert.Throws<ContentException>(check);

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void the_embedded_defaults_bind_every_action_to_a_key_or_button_and_a_pad_button()
    {
        foreach (var action in Enum.GetValues<PlayerAction>())
        {
            var (key, pad) = Embedded.Controls.DefaultsOf(action);
            // The first binding may be a mouse button, as it is for Fire, but it may not be empty
            // or belong to the pad.
            Assert.False(key.IsNone || key.IsGamepad, $"{action}: {key}");
            Assert.True(pad.IsGamepad, $"{action}: {pad}");
        }

        Assert.Equal(InputBinding.Of(PointerButton.Left), Embedded.Controls.DefaultsOf(PlayerAction.Fire).Key);
    }

    /// <summary>
    /// Builds a new dictionary with one action's binding replaced, so the embedded one stays intact
    /// and no action goes missing. That keeps the error on the binding and not on an absent entry.
    /// </summary>
    private static Dictionary<PlayerAction, DefaultBinding> Rebound(ControlsContent controls, PlayerAction action, DefaultBinding binding) =>
        controls.bindings.ToDictionary(entry => entry.Key, entry => entry.Key == action ? binding : entry.Value);
}
