using System.Globalization;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The pause menu's quick settings: aim sensitivity and master volume, each a slider with a value
/// and minus and plus buttons. Values are whole percents kept in the stored settings; the aim
/// sensitivity reaches the weapon through the player's <see cref="ControlSettings"/>, the volume
/// the sound player through the <see cref="PlayerSettings"/> the settings screen shows too.
/// </summary>
public sealed class SettingsPanel : Component
{
    public ControlSettings controls = null!;
    public PlayerSettings player = null!;

    public Slider aimSlider = null!;
    public Text aimValue = null!;
    public Button aimLess = null!;
    public Button aimMore = null!;

    public Slider volumeSlider = null!;
    public Text volumeValue = null!;
    public Button volumeLess = null!;
    public Button volumeMore = null!;

    private Action<float> aimDragged = null!;
    private Action<float> volumeDragged = null!;
    private Action lowerAim = null!;
    private Action raiseAim = null!;
    private Action lowerVolume = null!;
    private Action raiseVolume = null!;

    public int AimSensitivity => controls.AimSensitivity;

    public int Volume => player.MasterVolume;

    private PercentSetting AimLimits => controls.Content.aimSensitivity;

    private PercentSetting VolumeLimits => player.Content.masterVolume;

    public void SetAimSensitivity(int percent)
    {
        controls.AimSensitivity = percent;
        Show(aimSlider, aimValue, AimLimits, controls.AimSensitivity);
    }

    public void SetVolume(int percent)
    {
        var before = Volume;
        player.MasterVolume = percent;
        var changed = Volume != before;
        Show(volumeSlider, volumeValue, VolumeLimits, Volume);

        // A click at the new loudness lets the player hear the change.
        if (changed)
        {
            Engine.Sound.Play("click");
        }
    }

    protected override void Awake()
    {
        aimDragged = fraction => SetAimSensitivity(AimLimits.FromFraction(fraction));
        volumeDragged = fraction => SetVolume(VolumeLimits.FromFraction(fraction));
        lowerAim = () => SetAimSensitivity(AimSensitivity - AimLimits.step);
        raiseAim = () => SetAimSensitivity(AimSensitivity + AimLimits.step);
        lowerVolume = () => SetVolume(Volume - VolumeLimits.step);
        raiseVolume = () => SetVolume(Volume + VolumeLimits.step);
    }

    protected override void OnEnable()
    {
        Show(aimSlider, aimValue, AimLimits, AimSensitivity);
        Show(volumeSlider, volumeValue, VolumeLimits, Volume);
        aimSlider.OnValueChanged += aimDragged;
        volumeSlider.OnValueChanged += volumeDragged;
        aimLess.OnClick += lowerAim;
        aimMore.OnClick += raiseAim;
        volumeLess.OnClick += lowerVolume;
        volumeMore.OnClick += raiseVolume;
    }

    protected override void OnDisable()
    {
        aimSlider.OnValueChanged -= aimDragged;
        volumeSlider.OnValueChanged -= volumeDragged;
        aimLess.OnClick -= lowerAim;
        aimMore.OnClick -= raiseAim;
        volumeLess.OnClick -= lowerVolume;
        volumeMore.OnClick -= raiseVolume;
    }

    private static void Show(Slider slider, Text text, PercentSetting limits, int value)
    {
        slider.Value = limits.Fraction(value);
        text.Value = value.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
