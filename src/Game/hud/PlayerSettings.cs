using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Hud;

/// <summary>How the game's window takes the screen.</summary>
public enum DisplayMode
{
    Windowed,
    Fullscreen,
    Borderless,
}

/// <summary>
/// The player's display, sound and accessibility settings, one set per engine, kept in the stored
/// settings. What is read back is checked against the limits of <see cref="SettingsContent"/>: a
/// hand-edited value out of range is held to the range, an unknown one gives the default. The
/// engine-side ones take effect here (interface scale, volumes); the window's (display mode,
/// render scale, frame cap, vertical sync) the desktop host reads every frame.
/// </summary>
public sealed class PlayerSettings
{
    public const string DisplayModeKey = "display_mode";
    public const string RenderScaleKey = "render_scale";
    public const string FrameCapKey = "frame_cap";
    public const string VSyncKey = "vsync";
    public const string MasterVolumeKey = "sound_volume";
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string ColourBlindKey = "colour_blind";
    public const string InterfaceScaleKey = "interface_scale";
    public const string ReducedMotionKey = "reduced_motion";
    public const string HoldToScopeKey = "hold_to_scope";

    private readonly Engine engine;
    private readonly IStoredSettings settings;

    private PlayerSettings(Engine engine, SettingsContent content)
    {
        this.engine = engine;
        settings = engine.Settings;
        Content = content;
        ApplyInterfaceScale();
        ApplyVolumes();
    }

    public SettingsContent Content { get; }

    /// <summary>Counts the changes, so that what shows or applies the settings knows when to look again.</summary>
    public int Version { get; private set; }

    public DisplayMode DisplayMode
    {
        get => Enum.TryParse<DisplayMode>(settings.GetString(DisplayModeKey, ""), ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : DisplayMode.Windowed;
        set => Store(DisplayModeKey, value.ToString());
    }

    /// <summary>Percent of the window's pixels the world is drawn at, before it is stretched to the window.</summary>
    public int RenderScale
    {
        get => Percent(RenderScaleKey, Content.renderScale);
        set => Store(RenderScaleKey, Content.renderScale.Clamp(value));
    }

    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap
    {
        get => settings.GetInt(FrameCapKey, Content.defaultFrameCap) is var cap && Content.frameCaps.Contains(cap) ? cap : Content.defaultFrameCap;
        set => Store(FrameCapKey, Content.frameCaps.Contains(value) ? value : Content.defaultFrameCap);
    }

    public bool VSync
    {
        get => Flag(VSyncKey);
        set => Store(VSyncKey, value ? 1 : 0);
    }

    public int MasterVolume
    {
        get => Percent(MasterVolumeKey, Content.masterVolume);
        set => SetVolume(MasterVolumeKey, Content.masterVolume, value);
    }

    public int MusicVolume
    {
        get => Percent(MusicVolumeKey, Content.musicVolume);
        set => SetVolume(MusicVolumeKey, Content.musicVolume, value);
    }

    public int EffectsVolume
    {
        get => Percent(EffectsVolumeKey, Content.effectsVolume);
        set => SetVolume(EffectsVolumeKey, Content.effectsVolume, value);
    }

    /// <summary>Hit marks and health in the colour-blind palette instead of red, gold and green.</summary>
    public bool ColourBlind
    {
        get => Flag(ColourBlindKey);
        set => Store(ColourBlindKey, value ? 1 : 0);
    }

    /// <summary>Percent of the menus' and the HUD's authored size.</summary>
    public int InterfaceScale
    {
        get => Percent(InterfaceScaleKey, Content.interfaceScale);
        set
        {
            Store(InterfaceScaleKey, Content.interfaceScale.Clamp(value));
            ApplyInterfaceScale();
        }
    }

    /// <summary>Screen shakes and flashes at a small share of their strength.</summary>
    public bool ReducedMotion
    {
        get => Flag(ReducedMotionKey);
        set => Store(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>The scope stays in while its key or button is held, instead of each press toggling it.</summary>
    public bool HoldToScope
    {
        get => Flag(HoldToScopeKey);
        set => Store(HoldToScopeKey, value ? 1 : 0);
    }

    /// <summary>The share of a shake's or a flash's strength to show: 1, or less with reduced motion.</summary>
    public float MotionShare => ReducedMotion ? Content.reducedMotionShare : 1f;

    /// <summary>The engine's settings, read from its stored settings on first use.</summary>
    public static PlayerSettings For(Engine engine, SettingsContent content)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(content);
        return engine.GetService(engine => new PlayerSettings(engine, content));
    }

    /// <summary>The engine's settings if the game has set them up.</summary>
    public static PlayerSettings? Find(Engine engine) => engine.FindService<PlayerSettings>();

    /// <summary>The share of a shake or a flash to show on <paramref name="engine"/>: 1 unless the player reduced motion.</summary>
    public static float MotionShareOf(Engine engine) => Find(engine)?.MotionShare ?? 1f;

    /// <summary>A colour for a hit mark or a health display: the authored one, or its stand-in from the palette.</summary>
    public static Color Shade(Engine engine, Color usual, Func<ColourBlindPalette, Color> safe) =>
        Find(engine) is { ColourBlind: true } found ? safe(found.Content.colourBlindPalette) : usual;

    /// <summary>The next frame cap offered after the current one, or before it with a negative <paramref name="direction"/>, going round.</summary>
    public void StepFrameCap(int direction)
    {
        var caps = Content.frameCaps;
        var at = Array.IndexOf(caps, FrameCap);
        FrameCap = caps[((at + Math.Sign(direction)) % caps.Length + caps.Length) % caps.Length];
    }

    private int Percent(string key, PercentSetting limits) => limits.Clamp(settings.GetInt(key, limits.defaultValue));

    private bool Flag(string key) => settings.GetInt(key, 0) != 0;

    private void SetVolume(string key, PercentSetting limits, int value)
    {
        Store(key, limits.Clamp(value));
        ApplyVolumes();
    }

    private void ApplyInterfaceScale() => Platform.UI.InterfaceScale.For(engine).Factor = InterfaceScale / 100f;

    private void ApplyVolumes()
    {
        if (engine.Sound is IVolumeControl control)
        {
            control.MasterVolume = MasterVolume / 100f;
            control.MusicVolume = MusicVolume / 100f;
            control.EffectsVolume = EffectsVolume / 100f;
        }
    }

    private void Store(string key, int value)
    {
        settings.SetInt(key, value);
        Version++;
    }

    private void Store(string key, string value)
    {
        settings.SetString(key, value);
        Version++;
    }
}
