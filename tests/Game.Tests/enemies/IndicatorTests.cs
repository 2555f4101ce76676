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

    // Arrows in the order left, right, up, down. A yaw of -60 degrees turns the view to the right
    // (|q.y| = 0.5); a pitch of 40 degrees (looking down) at a yaw of -80 puts q.x at about 0.26.
    [Theory]
    [InlineData(0f, -60f, new[] { false, true, false, true })]
    [InlineData(0f, 60f, new[] { true, false, false, true })]
    [InlineData(40f, -80f, new[] { false, true, true, false })]
    [InlineData(-30f, 0f, new[] { true, false, false, true })]
    public void BlowWithTheGateOutOfViewPulsesTheArrowsOnEachAxis(float pitch, float yaw, bool[] pulsing)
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
