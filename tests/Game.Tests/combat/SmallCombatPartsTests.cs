/*
 * Checks small scene components one at a time on a headless host: a fading light, timed removal, a
 * target, a spinner, a layer setter and a bullet. Each test puts its component on an object in the
 * current scene; those whose behaviour depends on time then step the host frame by frame and read
 * the result back. No match is started, so nothing else in the scene interferes. A frame lasts 0.1
 * s, which turns frame counts into tenths of a second.
 */
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Combat;

public sealed class SmallCombatPartsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own host, scene and time
    /// scale.
    /// </summary>
    private readonly HeadlessHost host = new InMemoryServices().CreateHost(frameTime: 0.1f);

    private Scene Scene => host.Engine.Scenes.Current;

    [Fact]
    public void ExplosionLightEasesTowardsItsSecondsLeftAndGoesAtTheEnd()
    {
        var flash = Scene.CreateObject("Flash");
        var light = flash.AddComponent<PointLight>();
        light.Intensity = 6f;
        flash.AddComponent<ExplosionLight>().lifeTime = 1f;

        // The first frame starts it (1 s left after it); each frame closes the gap by frame time x 10.
        host.RunFrame();
        // With 0.1 s frames the share closed is 0.1 x 10 = 1, the whole gap, so the light lands on
        // the seconds left: 6 drops straight to 1, and the next frame gives 0.9.
        Assert.Equal(1f, light.Intensity, 1e-4f);
        host.RunFrame();
        Assert.Equal(0.9f, light.Intensity, 1e-4f);

        // Paused, nothing eases and the end does not come nearer.
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal((0.9f, false), (light.Intensity, flash.IsDestroyed));

        host.Engine.Time.TimeScale = 1f;
        // The first frame only starts the light, so ten running frames have used up 0.9 s and it
        // is still there; two more take it past its 1 s.
        host.RunFrames(8);
        Assert.False(flash.IsDestroyed);
        host.RunFrames(2);
        Assert.True(flash.IsDestroyed);
    }

    [Fact]
    public void ARecycledBlastFlashesAgainFromFullForItsWholeLife()
    {
        // The light sits on a child of the blast, so its end can be told apart from the end of the
        // root that goes back for reuse.
        var prefab = new Prefab("Blast", s =>
        {
            var root = s.CreateObject("Blast");
            var flash = s.CreateObject("Flash", root.Transform);
            flash.AddComponent<PointLight>().Intensity = 6f;
            flash.AddComponent<ExplosionLight>().lifeTime = 1f;
            return root;
        });
        var blast = Scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        var light = blast.GetComponentInChildren<PointLight>()!;
        host.RunFrames(12);

        // The flash goes and its blast stays, to be used again with it.
        Assert.Equal((false, false), (light.SceneObject.ActiveInHierarchy, light.SceneObject.IsDestroyed));
        // Recycling hands the whole blast back. Getting the same object from the next Instantiate
        // proves that the checks below look at a reused light and not a new one.
        blast.Recycle();
        host.RunFrames(3);
        Assert.Same(blast, Scene.Instantiate(prefab, Vector3.One, Quaternion.Identity));
        // Full brightness is back before any frame has run, so it is restored by the reuse itself;
        // otherwise the flash would start from its faded value.
        Assert.Equal(6f, light.Intensity);

        host.RunFrame();
        Assert.Equal(1f, light.Intensity, 1e-4f);
        // The same count as for a new light: alive after 9 frames, gone after 11. A lifetime left
        // over from the first use would end it sooner.
        host.RunFrames(8);
        Assert.True(light.SceneObject.ActiveInHierarchy);
        host.RunFrames(2);
        Assert.False(light.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void SelfDestructRemovesItsObjectOnceItsLifetimeHasPassed()
    {
        var effect = Scene.CreateObject("Effect");
        effect.AddComponent<SelfDestruct>().lifeTime = 0.5f;

        // Five frames make 0.5 s, exactly the lifetime, and the object is still there; the sixth
        // frame removes it.
        host.RunFrames(5);
        Assert.False(effect.IsDestroyed);
        host.RunFrame();

        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.5f, false)]
    public void TargetHidesOnceItsHealthIsGone(float damage, bool hidden)
    {
        var target = Scene.CreateObject("Target").AddComponent<Target>();

        target.TakeDamage(damage);

        // A target starts with 10 health, so 10 leaves zero and hides it, while 9.5 leaves 0.5 and
        // keeps it visible. It is deactivated, not destroyed.
        Assert.Equal(10f - damage, target.health);
        Assert.Equal(hidden, !target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RotateTurnsTheYawAtAHundredDegreesASecondKeepingPitchAndRoll()
    {
        var spinner = Scene.CreateObject("Spinner");
        // The rotation is set before the component is added, so that it has a yaw to start from:
        // 30 + 5 frames x 0.1 s x 100 = 80 degrees.
        spinner.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(20f, 30f, 10f));
        var rotate = spinner.AddComponent<Rotate>();

        host.RunFrames(5);

        Assert.Equal(80f, rotate.angle.Y, 1e-3f);
        var angles = EulerAngles.FromQuaternion(spinner.Transform.Rotation);
        // Going through a quaternion and back costs some precision, hence the looser tolerance
        // than for the stored yaw.
        Assert.Equal(new Vector3(20f, 80f, 10f), angles, new Vector3Comparer(1e-2f));
    }

    [Fact]
    public void LayerSortingPutsItsObjectOnItsLayerAtStart()
    {
        var prop = Scene.CreateObject("Container_00");
        prop.AddComponent<LayerSorting>().layer = LayerID.Bounce;
        // Adding the component and setting its field changes nothing yet; the layer is applied in
        // the first frame.
        Assert.Equal(0, prop.Layer);

        host.RunFrame();

        Assert.Equal(18, prop.Layer);
    }

    [Fact]
    public void BulletAppearsFlatAtZeroDepthAndLeavesTheRotationAlone()
    {
        var bulletObject = Scene.CreateObject("Bullet");
        var bullet = bulletObject.AddComponent<Bullet>();
        // Retired first, so that being alive afterwards must come from PoolInstantiate.
        bullet.PoolDestroy();
        Assert.False(bullet.IsAlive());

        // The depth of 5 is replaced by 0 and the turn of one radian is ignored, since the object
        // must keep the rotation it had.
        bullet.PoolInstantiate(new Vector3(3f, 4f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));

        Assert.True(bullet.IsAlive());
        Assert.Equal(new Vector3(3f, 4f, 0f), bulletObject.Transform.Position);
        Assert.Equal(Quaternion.Identity, bulletObject.Transform.Rotation);
        Assert.Same(bulletObject, bullet.GetSceneObject());
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code. A constant is a
        /// simple way to keep that rule for a comparison by distance.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
