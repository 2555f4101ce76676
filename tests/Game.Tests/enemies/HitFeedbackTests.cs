using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Effects;

namespace MintleSniper.Game.Tests.Enemies;

public sealed class HitFeedbackTests
{
    [Fact]
    public void HealthBarFillsAtStartThenShrinksByEachHitAndHidesAtTheEnd()
    {
        using var enemies = new EnemyFixture();
        var bar = enemies.SpawnAway(MutantType.Tank).enemyHealthBar!;
        var fill = bar.healthBar.Transform;
        Assert.Equal(50f, bar.totalHealth);
        enemies.Host.RunSeconds(1.0);
        Assert.Equal(1f, fill.LocalScale.X);

        bar.TakeDamage(20f);
        enemies.Host.RunSeconds(0.5);
        Assert.InRange(fill.LocalScale.X, 0.61f, 0.99f);
        enemies.Host.RunSeconds(0.5);
        Assert.Equal(0.6f, fill.LocalScale.X, 5);

        bar.TakeDamage(20f);
        enemies.Host.RunSeconds(1.0);
        Assert.Equal(0.2f, fill.LocalScale.X, 5);
        Assert.True(bar.SceneObject.ActiveSelf);

        bar.maxHealth = 5f;
        bar.TakeDamage(20f);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(5f, bar.maxHealth);
    }

    [Fact]
    public void FloatingScoresTakenTogetherRiseApartAndComeBackAtTheEndOfTheirOwnRise()
    {
        using var enemies = new EnemyFixture();
        var values = MatchFixture.Embedded.Enemies.floatingScore;
        var from = new Vector3(1f, 2f, 30f);

        var first = (FloatingScore)PoolManager.Instantiate("FloatingScore", from, Quaternion.Identity)!;
        first.SetScore("+20");
        enemies.Host.RunSeconds(0.25);
        var second = (FloatingScore)PoolManager.Instantiate("FloatingScore", from, Quaternion.Identity)!;
        second.SetScore("HEAD SHOT +50");

        Assert.NotSame(first, second);
        Assert.Equal("+20", first.GetComponent<Text3D>()!.Value);
        Assert.Equal("HEAD SHOT +50", second.GetComponent<Text3D>()!.Value);
        Assert.True(first.Transform.Position.Y > second.Transform.Position.Y);

        enemies.Host.RunSeconds(values.tweenDuration - 0.2);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Equal(from.Y + values.yTweenPos, first.Transform.Position.Y, 4);

        enemies.Host.RunSeconds(0.3);
        Assert.False(second.IsAlive());
        Assert.Same(first, PoolManager.Instantiate("FloatingScore", from, Quaternion.Identity));
    }

    [Fact]
    public void BloodMarkFadesInStaysFadesOutAndGoesBack()
    {
        using var enemies = new EnemyFixture();
        var values = MatchFixture.Embedded.Enemies.bloodStrain;
        var mark = (BloodStrain)PoolManager.Instantiate("BloodStrain", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(0f, mark.spriteRenderer.Color.A);

        enemies.Host.RunSeconds(values.fadeInDelay + 1.0);
        Assert.Equal(1f, mark.spriteRenderer.Color.A);
        enemies.Host.RunSeconds(1.5 + values.fadeOutDelay);

        Assert.False(mark.IsAlive());
        Assert.Equal(0f, mark.spriteRenderer.Color.A);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0)]
    public void BloodMarkAlwaysStartsInvisibleHoweverItsLastUseEnded(double givenBackAfter)
    {
        using var enemies = new EnemyFixture();
        var mark = (BloodStrain)PoolManager.Instantiate("BloodStrain", Vector3.Zero, Quaternion.Identity)!;
        enemies.Host.RunSeconds(givenBackAfter);
        Assert.True(mark.spriteRenderer.Color.A > 0f);
        mark.PoolDestroy();

        Assert.Same(mark, PoolManager.Instantiate("BloodStrain", Vector3.One, Quaternion.Identity));
        Assert.Equal(0f, mark.spriteRenderer.Color.A);
        Assert.Equal(mark.spriteColor, mark.spriteRenderer.Color);

        // The last use's fades are gone: this one runs its own course to the end.
        var values = MatchFixture.Embedded.Enemies.bloodStrain;
        enemies.Host.RunSeconds(values.fadeInDelay + 2.0 + values.fadeOutDelay - 0.2);
        Assert.True(mark.IsAlive());
    }
}
