using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Autoplay;

/// <summary>
/// How far the rig lets the view turn: the rifle's offset limits around the reference object's
/// rotation, as headings and elevations (see <see cref="AimMath"/>).
/// </summary>
public readonly struct AimLimits
{
    // Kept clear of the limits, where a drag no longer turns the view.
    private const float Margin = 0.5f;

    private readonly float minHeading;
    private readonly float maxHeading;
    private readonly float minElevation;
    private readonly float maxElevation;
    private readonly float restElevation;

    public AimLimits(float minHeading, float maxHeading, float minElevation, float maxElevation, float restElevation)
    {
        this.minHeading = minHeading;
        this.maxHeading = maxHeading;
        this.minElevation = minElevation;
        this.maxElevation = maxElevation;
        this.restElevation = restElevation;
    }

    /// <summary>The lowest elevation the view reaches, kept clear of the limit.</summary>
    public float LowestElevation => minElevation + Margin;

    /// <summary>The highest elevation the view reaches, kept clear of the limit.</summary>
    public float HighestElevation => maxElevation - Margin;

    /// <summary>Looking straight ahead from the reference: the middle of the headings, at the reference's own elevation.</summary>
    public Vector3 Rest => AimMath.Direction((minHeading + maxHeading) * 0.5f, restElevation);

    public static AimLimits Of(Weapon rig)
    {
        // Pitch is positive looking down, and a positive yaw offset turns right (negative about y).
        var reference = EulerAngles.FromQuaternion(rig.parenObject.Transform.Rotation);
        var rifle = rig.sniperWeapon;
        return new AimLimits(
            -reference.Y + rifle.MinYRotaion,
            -reference.Y + rifle.MaxYRotaion,
            -(reference.X + rifle.MaxXRotaion),
            -(reference.X + rifle.MinXRotaion),
            -reference.X);
    }

    public bool Contains(Vector3 direction)
    {
        var heading = AimMath.Heading(direction);
        var elevation = AimMath.Elevation(direction);
        return heading >= minHeading + Margin && heading <= maxHeading - Margin
            && elevation >= minElevation + Margin && elevation <= maxElevation - Margin;
    }
}
