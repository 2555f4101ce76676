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

        Assert.Equal(0f, AimMath.WrapDegrees(heading - AimMath.Heading(direction)), 2);
        Assert.Equal(elevation, AimMath.Elevation(direction), 2);

        var back = AimMath.Direction(heading, elevation);
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), back) < 1e-4f, $"{back} is not along {direction}");
    }

    [Fact]
    public void The_turn_towards_a_direction_goes_the_short_way_round()
    {
        var forward = AimMath.Direction(170f, -10f);
        var wanted = AimMath.Direction(-170f, 5f);

        var turn = AimMath.TurnTowards(forward, wanted);

        Assert.Equal(20f, turn.X, 3);
        Assert.Equal(15f, turn.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 15f, 22f)]
    [InlineData(4f, 0f, 9f, 22f)]
    [InlineData(-3f, 2.5f, 30f, 22f)]
    [InlineData(0f, 0f, 40f, 22f)]
    public void A_throw_at_the_flatter_elevation_comes_down_on_the_point(float x, float y, float z, float speed)
    {
        var from = new Vector3(0.1f, 4.7f, -3.2f);
        var to = new Vector3(x, y, z);

        Assert.True(AimMath.TryThrowElevation(from, to, speed, 9.81f, out var elevation));

        // Flown in small steps: where the body comes down to the point's height is the landing.
        var velocity = AimMath.Direction(AimMath.Heading(to - from), elevation) * speed;
        var position = from;
        const float step = 1f / 2000f;
        while (!(velocity.Y < 0f && position.Y <= to.Y))
        {
            position += velocity * step;
            velocity.Y -= 9.81f * step;
        }

        Assert.True(Vector3.Distance(position, to) < 0.1f, $"landed at {position}, aimed at {to}");
        Assert.True(AimMath.TryThrowElevation(from, to, speed * 1.01f, 9.81f, out var faster) && faster < elevation, "a faster throw should fly flatter");
    }

    [Fact]
    public void A_point_beyond_the_farthest_throw_is_out_of_reach()
    {
        // On level ground the farthest throw at 10 m/s is v^2/g, about 10.2 m.
        Assert.True(AimMath.TryThrowElevation(Vector3.Zero, new Vector3(0f, 0f, 10f), 10f, 9.81f, out _));
        Assert.False(AimMath.TryThrowElevation(Vector3.Zero, new Vector3(0f, 0f, 10.5f), 10f, 9.81f, out _));
    }

    [Theory]
    [InlineData(0.15f, 10f, 0.8594f)]
    [InlineData(0.15f, 100f, 0.0859f)]
    [InlineData(1f, 0.5f, 90f)]
    public void A_ball_looks_smaller_with_distance(float radius, float distance, float degrees) =>
        Assert.Equal(degrees, AimMath.AngularRadius(radius, distance), 3);
}
