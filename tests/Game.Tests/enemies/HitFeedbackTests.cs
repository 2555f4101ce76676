/*
 * Checks the short-lived feedback of a hit: an enemy's health bar, the floating score and the
 * blood mark. Each test makes its own EnemyFixture first, spawns its objects, then advances game
 * time through the fixture's Host and reads scales, colours and positions between the runs. Scores
 * and marks come from the static PoolManager, so those tests also check that an object goes back
 * by itself and is handed out again. Durations and delays are mostly read from the embedded enemy
 * values, with small margins either side of the moment tested.
 */
using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Enemies;

public sealed class HitFeedbackTests
{
    [Fact]
    public void HealthBarFillsAtStartThenShrinksByEachHitAndHidesAtTheEnd()
    {
        using var enemies = new EnemyFixture();
        var bar = enemies.SpawnAway(MutantType.Tank).enemyHealthBar!;
        var fill = bar.healthBar.Transform;
        // The fill's scale is remaining health over this total: 50 - 20 = 30 gives 0.6, and a
        // second 20 leaves 10, or 0.2.
        Assert.Equal(50f, bar.totalHealth);
        enemies.Host.RunSeconds(1.0);
        Assert.Equal(1f, fill.LocalScale.X);

        bar.TakeDamage(20f);
        enemies.Host.RunSeconds(0.5);
        // Halfway through the second the fill must be strictly between the old and the new value,
        // which proves that it shrinks over time and does not jump.
        Assert.InRange(fill.LocalScale.X, 0.61f, 0.99f);
        enemies.Host.RunSeconds(0.5);
        Assert.Equal(0.6f, fill.LocalScale.X, 5);

        bar.TakeDamage(20f);
        enemies.Host.RunSeconds(1.0);
        Assert.Equal(0.2f, fill.LocalScale.X, 5);
        Assert.True(bar.SceneObject.ActiveSelf);

        // With 5 left, a blow of 20 is more than the bar holds: the bar's object is hidden at
        // once, without a frame run, and maxHealth stays 5, not -15.
        bar.maxHealth = 5f;
        bar.TakeDamage(20f);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(5f, bar.maxHealth);
    }

    /// <summary>
    /// The ways in which the bar's facing can go stale: its parent's rotation or position, its own
    /// local position, or the camera's position.
    /// </summary>
    public enum BarMove
    {
        ZombieTurns,
        ZombieSteps,
        BarRises,
        CameraMoves,
    }

    [Theory]
    [InlineData(BarMove.ZombieTurns)]
    [InlineData(BarMove.ZombieSteps)]
    [InlineData(BarMove.BarRises)]
    [InlineData(BarMove.CameraMoves)]
    public void HealthBarFacesTheCameraAgainAfterAnyOfItsPlacesMoves(BarMove move)
    {
        using var enemies = new EnemyFixture();
        var scene = enemies.Match.Engine.Scenes.Current;
        var holder = scene.CreateObject("Holder");
        holder.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 20f), EulerAngles.ToQuaternion(0f, 30f));
        var barObject = scene.CreateObject("Bar", holder.Transform);
        // The bar sits on the holder's vertical axis, so turning the holder changes only the
        // rotation the bar inherits, while its world position stays at (3, 2, 20).
        barObject.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var bar = barObject.AddComponent<EnemyHealthBar>();
        bar.healthBar = scene.CreateObject("Fill", barObject.Transform).AddComponent<Sprite>();
        bar.maxHealth = 10f;
        bar.mainCamera = enemies.Camera;
        var camera = enemies.Camera.Transform;

        // Still frames first, which leave the facing as it was.
        enemies.Host.RunFrames(3);
        AssertFacesCamera("before the move");

        switch (move)
        {
            case BarMove.ZombieTurns:
                holder.Transform.Rotation = EulerAngles.ToQuaternion(0f, -70f);
                break;
            case BarMove.ZombieSteps:
                holder.Transform.Position += new Vector3(-8f, 0f, -5f);
                break;
            case BarMove.BarRises:
                barObject.Transform.LocalPosition = new Vector3(0f, 9f, 0f);
                break;
            case BarMove.CameraMoves:
                camera.Position += new Vector3(10f, 4f, 2f);
                break;
        }

        // A single frame is all the bar gets to turn back to the camera, so a correction that came
        // later would fail here.
        enemies.Host.RunFrame();
        AssertFacesCamera("after the move");

        // Reads the transforms anew at each call, so the same check serves before and after the
        // move.
        void AssertFacesCamera(string when)
        {
            var toCamera = Vector3.Normalize(camera.Position - barObject.Transform.Position);
            var facing = Vector3.Dot(barObject.Transform.Forward, toCamera);
            // A dot product above 0.9999 allows an angle of about 0.8 degrees between the bar's
            // forward axis and the line to the camera.
            Assert.True(facing > 0.9999f, $"{move}: the bar looks {facing:F4} towards the camera {when}");
        }
    }

    [Fact]
    public void FloatingScoresTakenTogetherRiseApartAndComeBackAtTheEndOfTheirOwnRise()
    {
        using var enemies = new EnemyFixture();
        var values = MatchFixture.Embedded.Enemies.floatingScore;
        var from = new Vector3(1f, 2f, 30f);

        var first = (FloatingScore)PoolManager.Instantiate("FloatingScore", from, Quaternion.Identity)!;
        first.SetScore("+20");
        // The quarter second staggers the two rises, so that they can be told apart by height now
        // and by their ends later.
        enemies.Host.RunSeconds(0.25);
        var second = (FloatingScore)PoolManager.Instantiate("FloatingScore", from, Quaternion.Identity)!;
        second.SetScore("HEAD SHOT +50");

        // The first score is still in use, so the pool must hand out another object and leave the
        // first one's text alone.
        Assert.NotSame(first, second);
        Assert.Equal("+20", first.GetComponent<Text3D>()!.Value);
        Assert.Equal("HEAD SHOT +50", second.GetComponent<Text3D>()!.Value);
        Assert.True(first.Transform.Position.Y > second.Transform.Position.Y);

        // The first has now run for its duration plus 0.05 s and is back, while the second is
        // still 0.2 s short of its end.
        enemies.Host.RunSeconds(values.tweenDuration - 0.2);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Equal(from.Y + values.yTweenPos, first.Transform.Position.Y, 4);

        enemies.Host.RunSeconds(0.3);
        Assert.False(second.IsAlive());
        // Both are free by now, and the one that went back first is the one reused.
        Assert.Same(first, PoolManager.Instantiate("FloatingScore", from, Quaternion.Identity));
    }

    // The fixture's camera has a 60-degree view; at 0.4 m high and a 4.5 % share the text keeps
    // its authored size until about 7.7 m away, and grows in step with the distance beyond.
    [Theory]
    [InlineData(5f, 60f, 1f)]
    [InlineData(50f, 60f, 6.495f)]
    [InlineData(100f, 60f, 12.99f)]
    [InlineData(100f, 10f, 1.968f)]
    public void a_far_score_grows_to_keep_its_share_of_the_screen_and_a_near_one_keeps_its_size(float distance, float fieldOfView, float scale)
    {
        using var enemies = new EnemyFixture();
        enemies.Camera.FieldOfView = fieldOfView;
        // On the camera's forward axis, so the distance given is also the depth in the view.
        var at = enemies.Camera.Transform.Position + enemies.Camera.Transform.Forward * distance;

        var score = (FloatingScore)PoolManager.Instantiate("FloatingScore", at, Quaternion.Identity)!;
        enemies.Host.RunFrames(3);

        var risen = Vector3.Distance(score.Transform.Position, enemies.Camera.Transform.Position);
        // The score has risen a little during the three frames, so its distance is measured again
        // and the scale corrected in proportion, but never below the authored size of 1.
        var expected = MathF.Max(1f, scale * risen / distance);
        // A float as last argument is a tolerance; the whole numbers passed in other tests are
        // decimal places.
        Assert.Equal(expected, score.Transform.LocalScale.Y, 0.01f);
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
        // Makes sure the mark is visible when it is given back, as otherwise the check for
        // invisibility below would prove nothing.
        Assert.True(mark.spriteRenderer.Color.A > 0f);
        mark.PoolDestroy();

        Assert.Same(mark, PoolManager.Instantiate("BloodStrain", Vector3.One, Quaternion.Identity));
        Assert.Equal(0f, mark.spriteRenderer.Color.A);
        // The remembered spriteColor must be reset as well as the renderer's, so its alpha is 0
        // too.
        Assert.Equal(mark.spriteColor, mark.spriteRenderer.Color);

        // The last use's fades are gone: this one runs its own course to the end.
        var values = MatchFixture.Embedded.Enemies.bloodStrain;
        // Stops 0.2 s before the delays plus two seconds are up. A timer left from a use given
        // back after 1.0 s would have ended this one sooner.
        enemies.Host.RunSeconds(values.fadeInDelay + 2.0 + values.fadeOutDelay - 0.2);
        Assert.True(mark.IsAlive());
    }
}
