/*
 * Pins the text form in which input bindings are stored, a device prefix and an enum name,
 * together with the names shown to players. Parsing and `ToString` must stay inverse to each
 * other, because a renamed enum member or prefix would make stored bindings unreadable.
 */
using MintleSniper.Platform.Input;

namespace MintleSniper.Platform.Tests.Input;

public class InputBindingTests
{
    /// <summary>
    /// Stored text, display name and legend. The legend is a shorter form where one exists, such as
    /// ESC for ESCAPE, and otherwise repeats the display name.
    /// </summary>
    public static TheoryData<string, string, string> Stored => new()
    {
        { "key:Space", "SPACE", "SPACE" },
        { "key:Digit7", "7", "7" },
        { "key:LeftShift", "LEFT SHIFT", "SHIFT" },
        { "key:Escape", "ESCAPE", "ESC" },
        { "mouse:Left", "LEFT MOUSE", "LMB" },
        { "mouse:Middle", "MIDDLE MOUSE", "MMB" },
        { "pad:RightTrigger", "PAD RT", "PAD RT" },
        { "pad:DpadUp", "PAD UP", "PAD UP" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_binding_reads_back_as_itself_with_its_names(string text, string displayName, string legend)
    {
        Assert.True(InputBinding.TryParse(text, out var binding));
        Assert.Equal(text, binding.ToString());
        Assert.Equal(displayName, binding.DisplayName);
        Assert.Equal(legend, binding.Legend);
    }

    /// <summary>
    /// Names are case-sensitive and must belong to the device of their prefix. `key:3` matters
    /// because .NET enum parsing accepts numbers, which must not pass as a key here.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Space")]
    [InlineData("key:")]
    [InlineData("key:space")]
    [InlineData("key:3")]
    [InlineData("mouse:Back")]
    [InlineData("pad:Left")]
    [InlineData("joystick:Start")]
    public void Text_that_names_no_key_or_button_is_refused(string? text)
    {
        Assert.False(InputBinding.TryParse(text, out var binding));
        Assert.True(binding.IsNone);
    }

    [Fact]
    public void Every_key_and_button_round_trips_through_its_stored_text()
    {
        // Built from the enums themselves, so a newly added key or button is covered without
        // editing this test.
        IEnumerable<InputBinding> all =
        [
            .. Enum.GetValues<Key>().Select(InputBinding.Of),
            .. Enum.GetValues<PointerButton>().Select(InputBinding.Of),
            .. Enum.GetValues<GamepadButton>().Select(InputBinding.Of),
        ];
        foreach (var binding in all)
        {
            Assert.True(InputBinding.TryParse(binding.ToString(), out var back), binding.ToString());
            Assert.Equal(binding, back);
            Assert.NotEqual("NONE", binding.DisplayName);
        }
    }
}
