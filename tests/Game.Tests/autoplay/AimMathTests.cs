/*
 * Checks the aiming arithmetic with hand-worked angles and with throws flown out numerically.
 * Angles are in degrees: heading is 0 along +z and grows towards -x, and elevation is positive
 * above the horizon. The tests share no state; each feeds vectors to AimMath and compares the
 * result within a small tolerance.
 */
using System.Numerics;
using MintleSniper.Game.Autoplay;

namespace MintleSniper.Game.Tests.Autoplay;

public sealed class AimMathTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 90f, 0f)] // screen-right is -x looking along +z
    [InlineData(1f, 0f, 0f, -90f, 0f)]
    [InlineData(0f, 0f, -1f, 180f, 0f)]
    [InlineData(0f, 1f, 1f, 0f, 45f)]
    [InlineData(-1f, -1f, 1f, 45f, -35.264f)]
    public void Headings_grow_towards_screen_right_and_elevations_above_the_horizon(float x, float y, float z, float heading, float elevation)
    {
        var direction = new Vector3(x, y, z);

        // Compares the wrapped difference, because straight back may come out as 180 or -180,
        // which are the same heading.
        Assert.Equal(0f, AimMath.WrapDegrees(heading - AimMath.Heading(direction)), 2);
        Assert.Equal(elevation, AimMath.Elevation(direction), 2);

        var back = AimMath.Direction(heading, elevation);
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), back) < 1e-4f, $"{back} is not along {direction}");
    }

    [Fact]
    public void The_turn_towards_a_direction_goes_the_short_way_round()
    {
        // Subtracting the headings gives -170 - 170 = -340, which wraps to a 20 degree turn; the
        // elevation part is 5 - (-10) = 15.
        var forward = AimMath.Direction(170f, -10f);
        var wanted = AimMath.Direction(-170f, 5f);

        var turn = AimMath.TurnTowards(forward, wanted);

        Assert.Equal(20f, turn.X, 3);
        Assert.Equal(15f, turn.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 15f, 0f)]
    [InlineData(4f, 0f, 30f, 0.8f)]
    [InlineData(-3f, 0f, 34f, 0.8f)]
    [InlineData(-9f, 2.5f, 28f, 0.8f)]
    public void A_rolling_throw_comes_to_rest_on_the_point(float x, float y, float z, float rollSeconds)
    {
        const float speed = 22f;
        var from = new Vector3(0.1f, 4.7f, -3.2f);
        var to = new Vector3(x, y, z);

        Assert.True(AimMath.TryRollingThrow(from, to, speed, 9.81f, rollSeconds, -30f, 2f, out var elevation, out var flight));

        // Flown in small steps down to the point's height, then rolled on at the flat speed.
        var velocity = AimMath.Direction(AimMath.Heading(to - from), elevation) * speed;
        var position = from;
        var time = 0f;
        const float step = 1f / 4000f;
        // Both conditions matter: the throw may start upwards, and it lands only when it comes
        // down through the target's height.
        while (!(velocity.Y < 0f && position.Y <= to.Y))
        {
            position += velocity * step;
            velocity.Y -= 9.81f * step;
            time += step;
        }

        // The roll is added after the clock stops, so the flight time compared below leaves it
        // out.
        position += new Vector3(velocity.X, 0f, velocity.Z) * rollSeconds;
        Assert.True(Vector3.Distance(position with { Y = to.Y }, to) < 0.1f, $"came to rest at {position}, aimed at {to}");
        Assert.Equal(time, flight, 2);
        Assert.InRange(elevation, -30f, 2f);
    }

    /// <summary>
    /// At 2 the flat distance is 5, but 0.8 s of roll at the steepest throw already covers 22 *
    /// cos(30) * 0.8, about 15. At 60 the distance is 63, and the flattest throw ends near 41.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(60f)]
    public void A_point_nearer_or_farther_than_any_throw_within_the_limits_is_out_of_reach(float z) =>
        Assert.False(AimMath.TryRollingThrow(new Vector3(0f, 4.7f, -3f), new Vector3(0f, 0f, z), 22f, 9.81f, 0.8f, -30f, 2f, out _, out _));

    /// <summary>
    /// The result is the arcsine of radius over distance: 0.15 / 10 gives 0.8594 degrees. In the
    /// last row the eye is inside the ball, the ratio is 2, and the angle stops at 90.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 10f, 0.8594f)]
    [InlineData(0.15f, 100f, 0.0859f)]
    [InlineData(1f, 0.5f, 90f)]
    public void A_ball_looks_smaller_with_distance(float radius, float distance, float degrees) =>
        Assert.Equal(degrees, AimMath.AngularRadius(radius, distance), 3);
}
