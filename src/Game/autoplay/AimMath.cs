using System.Numerics;

namespace MintleSniper.Game.Autoplay;

/// <summary>
/// Directions as a player turning the view thinks of them: heading in degrees, growing towards
/// screen-right (in this right-handed world that is towards -x when looking along +z), and
/// elevation in degrees above the horizon.
/// </summary>
public static class AimMath
{
    private const float Degrees = 180f / MathF.PI;

    public static float Heading(Vector3 direction) => MathF.Atan2(-direction.X, direction.Z) * Degrees;

    public static float Elevation(Vector3 direction) =>
        MathF.Atan2(direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z)) * Degrees;

    /// <summary>The unit direction of a heading and an elevation.</summary>
    public static Vector3 Direction(float heading, float elevation)
    {
        var h = heading / Degrees;
        var e = elevation / Degrees;
        var flat = MathF.Cos(e);
        return new Vector3(-MathF.Sin(h) * flat, MathF.Sin(e), MathF.Cos(h) * flat);
    }

    /// <summary>How far the view must turn from <paramref name="forward"/> to look along <paramref name="wanted"/>: (right, up) in degrees.</summary>
    public static Vector2 TurnTowards(Vector3 forward, Vector3 wanted) =>
        new(WrapDegrees(Heading(wanted) - Heading(forward)), Elevation(wanted) - Elevation(forward));

    /// <summary>The angle between two directions, in degrees.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        var lengths = a.Length() * b.Length();
        if (lengths < 1e-9f)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * Degrees;
    }

    /// <summary>The angle, in degrees, under which a ball of <paramref name="radius"/> at <paramref name="distance"/> is seen from its centre line to its rim.</summary>
    public static float AngularRadius(float radius, float distance) =>
        distance <= radius ? 90f : MathF.Asin(radius / distance) * Degrees;

    /// <summary>
    /// The elevation, within [<paramref name="lowest"/>, <paramref name="highest"/>], at which a
    /// body thrown from <paramref name="from"/> at <paramref name="speed"/> comes to rest over
    /// <paramref name="to"/>, when after landing (at the point's height) it rolls on for
    /// <paramref name="rollSeconds"/> at its flat speed; with its flight time to the landing.
    /// False when the point lies nearer or farther than any throw in those limits carries.
    /// </summary>
    public static bool TryRollingThrow(
        Vector3 from, Vector3 to, float speed, float gravity, float rollSeconds, float lowest, float highest, out float elevation, out float flightSeconds)
    {
        var offset = to - from;
        var distance = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        var drop = -offset.Y;
        elevation = 0f;
        flightSeconds = 0f;
        if (gravity <= 0f || drop < 0f || Reach(lowest) > distance || Reach(highest) < distance)
        {
            return false;
        }

        // Reach grows with the elevation below 45 degrees, so halving the bracket finds it.
        var low = lowest;
        var high = highest;
        for (var i = 0; i < 24; i++)
        {
            var middle = (low + high) * 0.5f;
            if (Reach(middle) < distance)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        elevation = (low + high) * 0.5f;
        flightSeconds = Flight(elevation);
        return true;

        float Flight(float degrees)
        {
            var rise = speed * MathF.Sin(degrees / Degrees);
            return (rise + MathF.Sqrt(rise * rise + 2f * gravity * drop)) / gravity;
        }

        float Reach(float degrees) => speed * MathF.Cos(degrees / Degrees) * (Flight(degrees) + rollSeconds);
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float WrapDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees <= -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }
}
