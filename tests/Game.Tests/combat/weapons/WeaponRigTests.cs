/*
 * Checks how the weapon rig is put together: the camera and model hierarchy, the delayed bullet
 * damage, the surfaces a grenade meets, the muzzle point and the validation of the rig's content
 * file. Tests that need a scene build their own fixture in a using declaration, so each controls
 * time from the very start of the rig. The expected numbers come from the embedded content, so
 * retuning the battlefield or the weapons does not break them.
 */
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Combat.Weapons;

public sealed class WeaponRigTests
{
    [Fact]
    public void TheCameraHangsUnderTheReferenceAtTheEyeAndTheWeaponsUnderTheCamera()
    {
        using var rig = new RigFixture();
        var weapon = rig.Weapon;
        var view = MatchFixture.Embedded.Battlefield.View;

        // These are identity checks: the aim, the trigger and the weapon must share one camera
        // object, as an equal copy would not turn with the aim.
        Assert.Same(weapon.playerObject, rig.Camera.SceneObject);
        Assert.Same(weapon.parenObject.Transform, rig.Camera.Transform.Parent);
        Assert.Same(rig.Camera.Transform, weapon.Transform.Parent);
        Assert.Same(weapon, rig.Trigger.weapon);
        Assert.Same(rig.Camera.SceneObject, rig.Trigger.SceneObject);
        Assert.Equal(view.Position, rig.Camera.Transform.Position);
        // Pitch is the turn about X. It is read back from a quaternion, hence the tolerance.
        Assert.Equal(view.Pitch, EulerAngles.FromQuaternion(rig.Camera.Transform.Rotation).X, 1e-3f);
        Assert.Same(rig.Camera, rig.Engine.MainCamera);

        // The threat arrows read where the view looks, once the scene has started, from the camera the aim turns.
        rig.Host.RunFrame();
        Assert.Same(rig.Camera, GameManager._instance.gate!.GetComponent<Indicator>()!.mainCamera);
        Assert.Contains(PoolManager._instance.pools, pool => pool.ObjectName == Weapon.FlashbangPool);
        Assert.Same(weapon.scopeOverlay, rig.Hud.scopeOverlay);
        Assert.False(weapon.scopeOverlay.ActiveSelf);
    }

    [Fact]
    public void TheBulletDamageIsTakenTwoSecondsAfterTheRigStarts()
    {
        using var rig = new RigFixture();
        // The two runs lie on either side of the two seconds: 1.9 is too early, 1.9 + 0.2 = 2.1 is
        // past it. Until then the damage is 0.
        rig.Host.RunSeconds(1.9);
        Assert.Equal(0f, rig.Weapon.damage);

        rig.Host.RunSeconds(0.2);
        Assert.Equal(MatchFixture.Embedded.Tuning.BulletDamage, rig.Weapon.damage);
    }

    [Fact]
    public void TheGrenadeLandsOnTheFieldAndTheLedgeTopAndBouncesOffThePalisade()
    {
        using var rig = new RigFixture();
        rig.Host.RunFrame();
        var physics = rig.Engine.Physics;
        var plateau = MatchFixture.Embedded.Battlefield.Plateau;
        // A point above the middle of the plateau's width. The ray starts at height 5 and is 10
        // long, so it finds any top between 5 and -5.
        var ledge = new Vector3((plateau.Min.X + plateau.Max.X) / 2f, 5f, 60f);

        // Each ray sees a single layer, so a hit also proves that the surface is on the layer
        // asked for and not just that something is there.
        Assert.True(physics.Raycast(new Vector3(3f, 5f, 20f), -Vector3.UnitY, 10f, LayerMask.Of((int)LayerID.Ground), out var field));
        Assert.Equal(0f, field.Point.Y, 1e-3f);
        Assert.True(physics.Raycast(ledge, -Vector3.UnitY, 10f, LayerMask.Of((int)LayerID.Ground), out var top));
        Assert.Equal(plateau.Max.Y, top.Point.Y, 1e-3f);
        // Runs along Z from -3 at a height of 1. The first contact is the near side of the logs,
        // one radius short of z = 0, hence the negative radius.
        Assert.True(physics.Raycast(new Vector3(10f, 1f, -3f), Vector3.UnitZ, 10f, LayerMask.Of((int)LayerID.Bounce), out var wall));
        Assert.Equal(-MatchFixture.Embedded.Battlefield.Walls.LogRadius, wall.Point.Z, 1e-3f);
    }

    [Fact]
    public void EachWeaponIsAFewMeshesWithTheMuzzleAtTheEndOfTheBarrels()
    {
        using var rig = new RigFixture();
        var weapon = rig.Weapon;
        var rifleMeshes = new List<MeshRenderer>();
        var gunMeshes = new List<MeshRenderer>();
        weapon.weaponModel[0].GetComponentsInChildren(rifleMeshes);
        weapon.weaponModel[1].GetComponentsInChildren(gunMeshes);

        Assert.Single(rifleMeshes);
        Assert.Equal(2, gunMeshes.Count);
        // The flash point sits at the end of the rifle's barrel, and of the machine gun's once it is up.
        rig.Host.RunFrame();
        // Reach is in the mesh's own space; TransformPoint carries that tip into the world, where
        // the flash point is given.
        var rifleEnd = weapon.weaponModel[0].Transform.TransformPoint(new Vector3(0f, 0f, Reach(rifleMeshes[0])));
        Assert.True(Vector3.Distance(rifleEnd, weapon.bullerSpawnPosition.Position) < 0.06f, $"flash at {weapon.bullerSpawnPosition.Position}, barrel ends at {rifleEnd}");
        rig.Match.StartMatch();
        rig.Match.Game.ChangeWeaponType(WeaponType.MachineGun);
        // The one spawn point serves both weapons, so it can be compared with the machine gun only
        // after the swap has finished. The tip is taken from the mesh named Barrels, as the gun
        // has two.
        rig.Host.RunSeconds(0.3);
        var barrels = gunMeshes.Single(renderer => renderer.Name == "Barrels");
        var gunEnd = barrels.Transform.TransformPoint(new Vector3(0f, 0f, Reach(barrels)));
        Assert.True(Vector3.Distance(gunEnd, weapon.bullerSpawnPosition.Position) < 0.06f, $"flash at {weapon.bullerSpawnPosition.Position}, barrels end at {gunEnd}");
    }

    /// <summary>
    /// Largest local Z of the mesh. Positions is a flat run of x, y, z, so the indices 2, 5, 8 and
    /// so on hold the Z values: for 0, 0, 1, 0, 0, 4 it picks 1 and 4 and returns 4. A mesh without
    /// positions would make Max throw.
    /// </summary>
    private static float Reach(MeshRenderer renderer) => renderer.Mesh!.Positions.Where((_, i) => i % 3 == 2).Max();

    /// <summary>
    /// Each row swaps one valid setting for one out of range and names the JSON path the error must
    /// give.
    /// </summary>
    [Theory]
    [InlineData("\"fireRate\": 0.09", "\"fireRate\": 0", "$.fireRate")]
    [InlineData("\"scopeAngle\": 45", "\"scopeAngle\": -1", "$.scopeAngle")]
    [InlineData("\"damageRange\": 5", "\"damageRange\": 0", "$.grenade.damageRange")]
    [InlineData("\"bounciness\": 0.45", "\"bounciness\": 1.5", "$.grenade.bounciness")]
    public void ABrokenRigFileNamesThePlaceOfTheFault(string good, string bad, string place)
    {
        using var stream = typeof(WeaponRigContent).Assembly.GetManifestResourceStream("content/" + WeaponRigContent.FileName)!;
        var json = new StreamReader(stream).ReadToEnd();
        // Replace leaves the text as it is when it finds no match, so a retuned value would
        // otherwise show up only as a missing exception. After retuning one of these settings, its
        // row has to follow.
        Assert.Contains(good, json);

        var fault = Assert.Throws<ContentException>(() => WeaponRigContent.Parse(json.Replace(good, bad)));

        Assert.Contains(place, fault.Message);
        // The untouched text still parses to the embedded values, so the fault came from the
        // replacement alone.
        Assert.Equal(RigFixture.Values, WeaponRigContent.Parse(json));
    }
}
