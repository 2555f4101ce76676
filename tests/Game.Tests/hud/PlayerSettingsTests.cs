/*
 * Checks the player's settings from the store up to the screen: how stored text and numbers are
 * limited when read, what the settings screen writes, and which changes show in a running match.
 * The reading tests need only in-memory services and an engine. The others start a HUD match,
 * because their results show in the canvas, the flash veil, the gate's bar and the scope.
 */
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Hud;

public sealed class PlayerSettingsTests
{
    /// <summary>
    /// The limits and shares come from the embedded content, the same that the match fixture plays
    /// with.
    /// </summary>
    private static SettingsContent Content => MatchFixture.Embedded.Settings;

    /// <summary>
    /// Limits and steps both count: a render scale of 30 rises to 50, 400 falls to 100 and 73 lands
    /// on 70. A frame cap of 0 stays 0 and is not raised to the lowest cap, while 75 goes to 60.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.RenderScaleKey, "30", 50)]
    [InlineData(PlayerSettings.RenderScaleKey, "73", 70)]
    [InlineData(PlayerSettings.RenderScaleKey, "400", 100)]
    [InlineData(PlayerSettings.InterfaceScaleKey, "500", 150)]
    [InlineData(PlayerSettings.InterfaceScaleKey, "10", 80)]
    [InlineData(PlayerSettings.FrameCapKey, "75", 60)]
    [InlineData(PlayerSettings.FrameCapKey, "0", 0)]
    [InlineData(PlayerSettings.FrameCapKey, "144", 144)]
    [InlineData(PlayerSettings.MusicVolumeKey, "-20", 0)]
    [InlineData(PlayerSettings.EffectsVolumeKey, "130", 100)]
    public void a_stored_value_out_of_its_limits_is_held_to_them_when_read(string key, string stored, int expected)
    {
        var services = new InMemoryServices();
        services.Settings.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        var settings = PlayerSettings.For(services.CreateEngine(), Content);

        // The last arm takes any other key as the effects volume, so a new key in the data above
        // needs an arm of its own.
        var read = key switch
        {
            PlayerSettings.RenderScaleKey => settings.RenderScale,
            PlayerSettings.InterfaceScaleKey => settings.InterfaceScale,
            PlayerSettings.FrameCapKey => settings.FrameCap,
            PlayerSettings.MusicVolumeKey => settings.MusicVolume,
            _ => settings.EffectsVolume,
        };

        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Names are matched whatever their case. The "7" matters because Enum.TryParse accepts a
    /// number with no named member, so parsing alone would let an undefined mode through.
    /// </summary>
    [Theory]
    [InlineData("borderless", DisplayMode.Borderless)]
    [InlineData("Fullscreen", DisplayMode.Fullscreen)]
    [InlineData("7", DisplayMode.Windowed)]
    [InlineData("cinema", DisplayMode.Windowed)]
    public void an_unknown_display_mode_reads_as_windowed(string stored, DisplayMode expected)
    {
        var services = new InMemoryServices();
        services.Settings.SetString(PlayerSettings.DisplayModeKey, stored);

        Assert.Equal(expected, PlayerSettings.For(services.CreateEngine(), Content).DisplayMode);
    }

    [Fact]
    public void the_settings_screen_stores_each_change_and_the_interface_scale_and_palette_apply_at_once()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Tap(Key.Escape);
        hud.Menu.OnSettingsButton();
        var popup = Popups.For(hud.Match.Engine).Get(SettingsScreen.PopupName);
        var screen = popup.SceneObject.GetComponentInChildren<SettingsScreen>()!;
        var stored = hud.Match.Services.Settings;
        var canvas = hud.Menu.GetComponent<Canvas>()!;
        // Taken before any click, since the scale expected later is a share of this one.
        var before = canvas.ScaleFactor;

        // Every control is clicked once, so the stored values below are one step away from where
        // the match started.
        screen.displayMode.Click();
        screen.renderScale.Less.Click();
        screen.frameCap.Click();
        screen.vSync.Click();
        screen.musicVolume.Less.Click();
        screen.interfaceScale.Less.Click();
        screen.reducedMotion.Click();
        screen.scopeMode.Click();
        screen.colourBlind.Click();

        // Switches are stored as 1. The tuple's sixth value is the interface scale, 90, which is
        // why the canvas must then stand at nine tenths of its earlier factor with the screen
        // still open.
        Assert.Equal(
            ("Fullscreen", 90, 120, 1, 65, 90, 1, 1, 1),
            (stored.GetString(PlayerSettings.DisplayModeKey), stored.GetInt(PlayerSettings.RenderScaleKey), stored.GetInt(PlayerSettings.FrameCapKey), stored.GetInt(PlayerSettings.VSyncKey),
                stored.GetInt(PlayerSettings.MusicVolumeKey), stored.GetInt(PlayerSettings.InterfaceScaleKey), stored.GetInt(PlayerSettings.ReducedMotionKey),
                stored.GetInt(PlayerSettings.HoldToScopeKey), stored.GetInt(PlayerSettings.ColourBlindKey)));
        Assert.Equal(("FULLSCREEN", "90%", "120", "ON"), (screen.displayModeValue.Value, screen.renderScale.Value.Value, screen.frameCapValue.Value, screen.vSyncValue.Value));
        Assert.Equal(before * 0.9f, canvas.ScaleFactor, 4);

        // A grenade's burst dead ahead lights the veil at the reduced share of its strength.
        var flash = hud.Find<Game.Combat.Weapons.ScreenFlash>();
        var view = flash.mainCamera.Transform;
        // The burst is set two units ahead of the camera, and the expected alpha is strength times
        // the share for that spot times the reduced-motion share.
        flash.Flash(view.Position + view.Forward * 2f);
        Assert.Equal(flash.strength * flash.Share(view.Position + view.Forward * 2f) * Content.reducedMotionShare, flash.veil.Color.A, 4);

        // The gate's bar takes the palette's colour at its next blow.
        var gate = GameManager._instance.gate!;
        // A fifth of full health leaves the bar in its high band, so the colour to expect is the
        // palette's healthHigh.
        gate.TakeDamage(gate.maxHealth * 0.2f);
        Assert.Equal(Content.colourBlindPalette.healthHigh, gate.healthImage.Color);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void with_hold_to_scope_the_scope_goes_out_when_its_button_is_let_go(bool hold, bool scopedAfterRelease)
    {
        using var hud = new HudFixture(mouseLook: true);
        // Set before the match starts, so that the scope button works in this mode from its first
        // press.
        PlayerSettings.Find(hud.Match.Engine)!.HoldToScope = hold;
        hud.StartMatch();

        hud.Frame(state => state.SetButton(PointerButton.Right, true));
        hud.Frames(5);
        // The button is still down from before, so this is no new press and the scope must stay
        // in. Only the release tells the modes apart: it ends a held scope and leaves a toggled
        // one.
        hud.Frame(state => state.SetButton(PointerButton.Right, true));
        Assert.True(hud.Menu.isScoped);
        hud.Frame(state => state.SetButton(PointerButton.Right, false));
        hud.Frames(3);

        Assert.Equal(scopedAfterRelease, hud.Menu.isScoped);
    }
}
