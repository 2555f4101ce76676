using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The player's controls, one set per engine, kept in the stored settings: the sensitivities in
/// whole percent, invert-Y, whether the mouse aims by dragging instead of by mouse-look, and each
/// action's key (or mouse button) and gamepad button. Also the aim speeds they give: a mouse
/// turns the view by pixels times degrees per pixel, whatever the frame rate; a stick by degrees
/// per second times the frame time.
/// </summary>
public sealed class ControlSettings
{
    public const string AimSensitivityKey = "aim_sensitivity";
    public const string ScopedSensitivityKey = "scoped_sensitivity";
    public const string GamepadSensitivityKey = "gamepad_sensitivity";
    public const string InvertYKey = "invert_y";
    public const string AimByDraggingKey = "aim_by_dragging";
    public const string BulletCamKey = "bullet_cam";

    /// <summary>The unscoped field of view, to which a stick's speed is authored.</summary>
    private const float WideFieldOfView = 60f;

    private static readonly PlayerAction[] Actions = Enum.GetValues<PlayerAction>();

    private readonly IStoredSettings settings;
    private readonly InputBinding[] keys = new InputBinding[Actions.Length];
    private readonly InputBinding[] pads = new InputBinding[Actions.Length];
    private bool sessionOnly;
    private bool aimByDragging;

    private ControlSettings(IStoredSettings settings, ControlsContent content)
    {
        this.settings = settings;
        Content = content;
        aimByDragging = settings.GetInt(AimByDraggingKey, 0) != 0;
        foreach (var action in Actions)
        {
            var (key, pad) = content.DefaultsOf(action);
            keys[(int)action] = Stored(StorageKey(action, gamepad: false), key, gamepad: false);
            pads[(int)action] = Stored(StorageKey(action, gamepad: true), pad, gamepad: true);
        }

        // A hand-edited file may give two actions one binding: that kind of binding starts over then.
        if (HasDuplicate(keys))
        {
            ResetToDefaults(keys, gamepad: false);
        }

        if (HasDuplicate(pads))
        {
            ResetToDefaults(pads, gamepad: true);
        }
    }

    public ControlsContent Content { get; }

    /// <summary>Counts the changes of bindings and of the aiming mode, so that what shows them knows when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>Percent of the authored mouse (and drag) speed.</summary>
    public int AimSensitivity
    {
        get => Percent(AimSensitivityKey, Content.aimSensitivity);
        set => SetPercent(AimSensitivityKey, Content.aimSensitivity, value);
    }

    /// <summary>Percent of the authored scoped mouse speed.</summary>
    public int ScopedSensitivity
    {
        get => Percent(ScopedSensitivityKey, Content.scopedSensitivity);
        set => SetPercent(ScopedSensitivityKey, Content.scopedSensitivity, value);
    }

    /// <summary>Percent of the authored stick speed.</summary>
    public int GamepadSensitivity
    {
        get => Percent(GamepadSensitivityKey, Content.gamepadSensitivity);
        set => SetPercent(GamepadSensitivityKey, Content.gamepadSensitivity, value);
    }

    /// <summary>Moving the mouse or stick up looks down (and a drag up too).</summary>
    public bool InvertY
    {
        get => settings.GetInt(InvertYKey, 0) != 0;
        set => Store(InvertYKey, value ? 1 : 0);
    }

    /// <summary>The mouse aims by dragging with the left button, as a finger does, and the pointer stays free.</summary>
    public bool AimByDragging
    {
        get => aimByDragging;
        set
        {
            aimByDragging = value;
            Version++;
            Store(AimByDraggingKey, value ? 1 : 0);
        }
    }

    /// <summary>Whether the game-over shows the match's best shot from the bullet's point of view; on unless turned off.</summary>
    public bool BulletCam
    {
        get => settings.GetInt(BulletCamKey, 1) != 0;
        set => Store(BulletCamKey, value ? 1 : 0);
    }

    /// <summary>The drag's speed against the authored one.</summary>
    public float DragMultiplier => AimSensitivity / 100f;

    /// <summary>1, or −1 with invert-Y: the sign of a vertical aim movement.</summary>
    public float PitchSign => InvertY ? -1f : 1f;

    /// <summary>The engine's controls, read from its stored settings on first use.</summary>
    public static ControlSettings For(Engine engine, ControlsContent content)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(content);
        return engine.GetService(engine => new ControlSettings(engine.Settings, content));
    }

    /// <summary>The engine's controls if a match has set them up.</summary>
    public static ControlSettings? Find(Engine engine) => engine.FindService<ControlSettings>();

    /// <summary>The key or mouse button of an action, or with <paramref name="gamepad"/> its gamepad button.</summary>
    public InputBinding Binding(PlayerAction action, bool gamepad = false) => (gamepad ? pads : keys)[(int)action];

    /// <summary>
    /// Binds an action to a key, mouse button or gamepad button. An action that had it takes this
    /// action's old binding in exchange, and is returned.
    /// </summary>
    public PlayerAction? Rebind(PlayerAction action, InputBinding binding)
    {
        if (binding.IsNone)
        {
            return null;
        }

        var slots = binding.IsGamepad ? pads : keys;
        var old = slots[(int)action];
        PlayerAction? swapped = null;
        foreach (var other in Actions)
        {
            if (other != action && slots[(int)other] == binding)
            {
                slots[(int)other] = old;
                Store(StorageKey(other, binding.IsGamepad), old.ToString());
                swapped = other;
            }
        }

        slots[(int)action] = binding;
        Version++;
        Store(StorageKey(action, binding.IsGamepad), binding.ToString());
        return swapped;
    }

    /// <summary>
    /// The controls in force, under the keys they are stored by, also those changed for this run
    /// only: stored where a replay's run reads them, they turn the same input into the same play.
    /// </summary>
    public IReadOnlyList<(string Key, int? Number, string? Text)> InForce()
    {
        var values = new List<(string, int?, string?)>
        {
            (AimSensitivityKey, AimSensitivity, null),
            (ScopedSensitivityKey, ScopedSensitivity, null),
            (GamepadSensitivityKey, GamepadSensitivity, null),
            (InvertYKey, InvertY ? 1 : 0, null),
            (AimByDraggingKey, AimByDragging ? 1 : 0, null),
        };
        foreach (var action in Actions)
        {
            values.Add((StorageKey(action, gamepad: false), null, keys[(int)action].ToString()));
            values.Add((StorageKey(action, gamepad: true), null, pads[(int)action].ToString()));
        }

        return values;
    }

    /// <summary>
    /// For the bot, for this run only and without storing anything: the mouse aims by dragging
    /// and an action on the left button, which the drag holds, moves to <paramref name="freeKey"/>.
    /// </summary>
    public void PlayByDrag(Key freeKey)
    {
        sessionOnly = true;
        aimByDragging = true;
        Version++;
        foreach (var action in Actions)
        {
            if (keys[(int)action] == InputBinding.Of(PointerButton.Left))
            {
                Rebind(action, InputBinding.Of(freeKey));
            }
        }
    }

    /// <summary>
    /// Degrees the view turns per pixel of mouse movement. Scoped, the scoped sensitivity at the
    /// scope's widest view <paramref name="scopeWidest"/>, less in proportion as it zooms in.
    /// </summary>
    public float MouseDegreesPerPixel(bool scoped, float fieldOfView, float scopeWidest) =>
        scoped
            ? Content.scopedDegreesPerPixel * ScopedSensitivity / 100f * Math.Clamp(fieldOfView / scopeWidest, 0f, 1f)
            : Content.mouseDegreesPerPixel * AimSensitivity / 100f;

    /// <summary>
    /// Degrees to turn this frame for a stick's tilt (x to the right, y down): nothing inside the
    /// dead zone, then full speed at full tilt, narrower views turning slower.
    /// </summary>
    public Vector2 StickTurn(Vector2 stick, float deltaTime, float fieldOfView)
    {
        var tilt = stick.Length();
        var deadZone = Content.stickDeadZone;
        if (tilt <= deadZone)
        {
            return Vector2.Zero;
        }

        var reach = MathF.Min((tilt - deadZone) / (1f - deadZone), 1f);
        var speed = Content.gamepadDegreesPerSecond * GamepadSensitivity / 100f * fieldOfView / WideFieldOfView;
        return stick / tilt * (reach * speed * deltaTime);
    }

    private static bool HasDuplicate(InputBinding[] slots) => slots.Distinct().Count() != slots.Length;

    private void ResetToDefaults(InputBinding[] slots, bool gamepad)
    {
        foreach (var action in Actions)
        {
            var (key, pad) = Content.DefaultsOf(action);
            slots[(int)action] = gamepad ? pad : key;
        }
    }

    private static string StorageKey(PlayerAction action, bool gamepad) =>
        (gamepad ? "pad_" : "bind_") + action.ToString().ToLowerInvariant();

    private InputBinding Stored(string key, InputBinding fallback, bool gamepad) =>
        InputBinding.TryParse(settings.GetString(key, ""), out var binding) && binding.IsGamepad == gamepad ? binding : fallback;

    private int Percent(string key, PercentSetting limits) => limits.Clamp(settings.GetInt(key, limits.defaultValue));

    private void SetPercent(string key, PercentSetting limits, int value) => Store(key, limits.Clamp(value));

    private void Store(string key, int value)
    {
        if (!sessionOnly)
        {
            settings.SetInt(key, value);
        }
    }

    private void Store(string key, string value)
    {
        if (!sessionOnly)
        {
            settings.SetString(key, value);
        }
    }
}
