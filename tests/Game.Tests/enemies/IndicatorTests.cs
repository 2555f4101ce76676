using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Enemies;

public sealed class IndicatorTests
{
    [Fact]
    public void BlowWithTheGateInViewShowsNoArrows()
    {
        using var enemies = new EnemyFixture();
        var indicator = enemies.Gate.indicator;
        enemies.Host.RunFrame();
        Assert.False(indicator.canShowIndication);

        enemies.Gate.TakeDamage(1f);
        enemies.Host.RunSeconds(0.2);

        Assert.False(indicator.indicator.ActiveSelf);
        Assert.All(Arrows(indicator), arrow => Assert.Equal(Vector3.Zero, arrow));
    }

    // Arrows in the order left, right, up, down; each points the way to turn towards the gate, on
    // an axis only where the gate lies off the view. The gate's top is 3.5 m ahead and 3.35 m below
    // the eye. A yaw of -60 degrees turns the view to the right, so the gate is to the left; at
    // 170 degrees the gate is behind, and turning right is the shorter way. Looking up 30 degrees
    // the gate is straight ahead but below; looking down 75 degrees it is above.
    [Theory]
    [InlineData(0f, -110f, new[] { true, false, false, true })]
    [InlineData(0f, 110f, new[] { false, true, false, true })]
    [InlineData(0f, 170f, new[] { false, true, false, true })]
    [InlineData(0f, -170f, new[] { true, false, false, true })]
    [InlineData(-30f, 0f, new[] { false, false, false, true })]
    [InlineData(75f, 0f, new[] { false, false, true, false })]
    public void a_blow_with_the_gate_out_of_view_points_the_arrows_the_shorter_way_towards_it(float pitch, float yaw, bool[] pulsing)
    {
        using var enemies = new EnemyFixture();
        var indicator = enemies.Gate.indicator;
        enemies.Camera.Transform.LocalRotation = EulerAngles.ToQuaternion(pitch, yaw);
        enemies.Host.RunFrame();
        Assert.True(indicator.canShowIndication);

        enemies.Gate.TakeDamage(1f);
        enemies.Host.RunSeconds(0.3);

        Assert.True(indicator.indicator.ActiveSelf);
        var scales = Arrows(indicator);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(pulsing[i], scales[i].X > 0f);
        }

        // Two rounds of 0.2 s up to 0.1, then 0.2 s back to nothing.
        Assert.All(scales, scale => Assert.True(scale.X <= 0.1f));
        enemies.Host.RunSeconds(0.35);
        Assert.All(Arrows(indicator), arrow => Assert.Equal(Vector3.Zero, arrow));
    }

    private static Vector3[] Arrows(Indicator indicator) =>
    [
        indicator.leftArrow.Transform.LocalScale,
        indicator.rightArrow.Transform.LocalScale,
        indicator.upArrow.Transform.LocalScale,
        indicator.downArrow.Transform.LocalScale,
    ];
}
