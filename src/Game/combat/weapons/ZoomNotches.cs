using MintleSniper.Game.Match;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// The scope's zoom in wheel notches: <see cref="Notches"/> steps of equal magnification take it
/// from the widest view to the strongest zoom, so every notch enlarges by the same factor and the
/// whole range is a few notches. A zoom set in between (by the dial) moves to the nearest notch.
/// </summary>
public sealed record ZoomNotches(int Notches, float WidestFieldOfView, float NarrowestFieldOfView)
{
    /// <summary>The natural log of the magnification one notch adds.</summary>
    public float LogStep => MathF.Log(ZoomReadout.Magnification(NarrowestFieldOfView) / ZoomReadout.Magnification(WidestFieldOfView)) / Math.Max(Notches, 1);

    public static ZoomNotches For(SniperWeapon rifle, int notches) => new(notches, rifle.MaxScopeRange, rifle.MinScopeRange);

    /// <summary>The field of view <paramref name="notches"/> notches (in, towards the zoom, when positive) from <paramref name="fieldOfView"/>.</summary>
    public float Step(float fieldOfView, float notches)
    {
        var widest = ZoomReadout.Magnification(WidestFieldOfView);
        var at = MathF.Round(MathF.Log(ZoomReadout.Magnification(fieldOfView) / widest) / LogStep);
        var next = Math.Clamp(at + MathF.Round(notches), 0f, Notches);
        return FieldOfViewOf(widest * MathF.Exp(next * LogStep));
    }

    /// <summary>The field of view that shows things <paramref name="magnification"/> times larger than the unscoped view.</summary>
    public static float FieldOfViewOf(float magnification) =>
        2f * MathF.Atan(MathF.Tan(Weapon.DefaultFieldOfView * 0.5f * (MathF.PI / 180f)) / magnification) * (180f / MathF.PI);
}
