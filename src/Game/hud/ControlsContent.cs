using MintleSniper.Game.Content;
using MintleSniper.Platform.Input;

namespace MintleSniper.Game.Hud;

/// <summary>What the player does in a match with the mouse, the keys or a gamepad, besides the on-screen controls.</summary>
public enum PlayerAction
{
    Fire,
    Scope,
    Grenade,
    Ultimate,
    Pause,
}

/// <summary>An action's default bindings as stored text: a key or mouse button, and a gamepad button.</summary>
public sealed record DefaultBinding(string key, string pad);

/// <summary>The authored bases of the aim speeds, the limits of the player's sensitivities and the default bindings.</summary>
public sealed record ControlsContent(
    float mouseDegreesPerPixel,
    float scopedDegreesPerPixel,
    float gamepadDegreesPerSecond,
    float stickDeadZone,
    PercentSetting aimSensitivity,
    PercentSetting scopedSensitivity,
    PercentSetting gamepadSensitivity,
    Dictionary<PlayerAction, DefaultBinding> bindings)
{
    public const string FileName = "controls.json";

    /// <summary>The default key or mouse binding of an action, and its gamepad binding.</summary>
    public (InputBinding Key, InputBinding Pad) DefaultsOf(PlayerAction action)
    {
        var entry = bindings[action];
        InputBinding.TryParse(entry.key, out var key);
        InputBinding.TryParse(entry.pad, out var pad);
        return (key, pad);
    }

    public static ControlsContent Check(ControlsContent content)
    {
        const string file = "content/" + FileName;
        Require(content.mouseDegreesPerPixel > 0f, file, "$.mouseDegreesPerPixel", "must be greater than 0");
        Require(content.scopedDegreesPerPixel > 0f, file, "$.scopedDegreesPerPixel", "must be greater than 0");
        Require(content.gamepadDegreesPerSecond > 0f, file, "$.gamepadDegreesPerSecond", "must be greater than 0");
        Require(content.stickDeadZone is >= 0f and < 1f, file, "$.stickDeadZone", "must be a share from 0 up to, not including, 1");
        GameContent.CheckPercent(file, "$.aimSensitivity", content.aimSensitivity, 1);
        GameContent.CheckPercent(file, "$.scopedSensitivity", content.scopedSensitivity, 1);
        GameContent.CheckPercent(file, "$.gamepadSensitivity", content.gamepadSensitivity, 1);
        var keys = new HashSet<InputBinding>();
        var pads = new HashSet<InputBinding>();
        foreach (var action in Enum.GetValues<PlayerAction>())
        {
            Require(content.bindings.TryGetValue(action, out var entry), file, "$.bindings", $"has no entry for {action}");
            var place = $"$.bindings.{action}";
            Require(InputBinding.TryParse(entry!.key, out var key) && !key.IsGamepad, file, place + ".key", $"'{entry.key}' is not a key or mouse button");
            Require(InputBinding.TryParse(entry.pad, out var pad) && pad.IsGamepad, file, place + ".pad", $"'{entry.pad}' is not a gamepad button");
            Require(keys.Add(key) && pads.Add(pad), file, place, "shares a binding with another action");
        }

        return content;
    }

    private static void Require(bool condition, string file, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException(file, $"{place}: {fault}");
        }
    }
}
