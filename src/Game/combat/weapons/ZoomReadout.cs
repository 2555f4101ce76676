using System.Globalization;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>Shows the scope's magnification against the unscoped view, rewritten only when the zoom changes.</summary>
public sealed class ZoomReadout : Component
{
    public Camera mainCamera = null!;

    public Text text = null!;

    private float shownFieldOfView = -1f;

    // The texts shown so far by tenths of magnification: the zoom's range makes a few dozen, and a
    // zoom that turns for a while makes no new string every frame.
    private readonly Dictionary<int, string> texts = [];

    /// <summary>How many times larger things look at a field of view than at the unscoped one.</summary>
    public static float Magnification(float fieldOfView) =>
        MathF.Tan(Weapon.DefaultFieldOfView * 0.5f * (MathF.PI / 180f)) / MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));

    protected override void LateUpdate()
    {
        var fieldOfView = mainCamera.FieldOfView;
        if (fieldOfView == shownFieldOfView)
        {
            return;
        }

        shownFieldOfView = fieldOfView;
        var tenths = (int)MathF.Round(Magnification(fieldOfView) * 10f, MidpointRounding.AwayFromZero);
        if (!texts.TryGetValue(tenths, out var shown))
        {
            shown = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "x";
            texts.Add(tenths, shown);
        }

        text.Value = shown;
    }
}
