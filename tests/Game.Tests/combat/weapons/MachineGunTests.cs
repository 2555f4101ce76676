/*
 * Checks the swap between rifle and machine gun, and the machine gun's held fire, on a match scene
 * whose time moves only when a test steps it. A swap is started through ChangeWeaponType, presses
 * and releases go through the HUD, and the host then runs frames so the state can be read partway
 * or at the end. Firing tests raise the gun with MachineGunUp and measure time in whole rounds
 * from FramesPerRound, since the simulation advances by whole frames.
 */
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Match;

namespace MintleSniper.Game.Tests.Combat.Weapons;

public sealed class MachineGunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// match and Dispose ends it; no shot count or sound carries over.
    /// </summary>
    private readonly RigFixture rig = new();

    private Weapon Weapon => rig.Weapon;

    private static SwapHeights RifleHeights => RigFixture.Values.rifle;

    private static SwapHeights MachineGunHeights => RigFixture.Values.machineGun;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheFirstRifleAnnouncementOfAMatchPlaysNoSwap()
    {
        // A single frame without StartMatch is enough for the rifle to be announced, and
        // isGameStart is still false then, which sets this announcement apart from a real swap.
        rig.Host.RunFrame();

        Assert.Equal([WeaponType.Sniper], rig.Match.Weapons);
        Assert.Equal(0, rig.Played("Reload"));
        Assert.False(Weapon.isGameStart);
        AssertModel(0, shown: true, RifleHeights.restHeight);
        AssertModel(1, shown: false, MachineGunHeights.loweredHeight);
    }

    [Fact]
    public void TheUltimateLowersTheRifleThenRaisesTheMachineGunAndBackEachWithOneReload()
    {
        rig.Match.StartMatch();
        // Drops whatever the start of the match played, so the Reload counts below belong to the
        // two swaps alone.
        rig.ClearSounds();

        rig.Match.Game.ChangeWeaponType(WeaponType.MachineGun);
        Assert.Equal(1, rig.Played("Reload"));
        Assert.True(Weapon.isGameStart);

        // Stops partway through the lowering. The margin of 0.01 at both ends proves the rifle is
        // moving, neither still at rest nor already down, while the machine gun has to wait
        // hidden.
        rig.Host.RunSeconds(0.05);
        var rifleY = Weapon.weaponModel[0].Transform.LocalPosition.Y;
        Assert.InRange(rifleY, RifleHeights.loweredHeight + 0.01f, RifleHeights.restHeight - 0.01f);
        AssertModel(1, shown: false, MachineGunHeights.loweredHeight);

        // With the 0.05 before it this makes 0.35 seconds, enough for both halves of the swap; the
        // way back below gets the same time in one run.
        rig.Host.RunSeconds(0.3);
        AssertModel(0, shown: false, RifleHeights.loweredHeight);
        AssertModel(1, shown: true, MachineGunHeights.restHeight);

        rig.Match.Game.ChangeWeaponType(WeaponType.Sniper);
        Assert.Equal(2, rig.Played("Reload"));
        rig.Host.RunSeconds(0.35);
        AssertModel(0, shown: true, RifleHeights.restHeight);
        AssertModel(1, shown: false, MachineGunHeights.loweredHeight);
    }

    [Fact]
    public void TheUltimateWhileScopedLeavesTheViewUnscopedWithTheMachineGunUp()
    {
        rig.Match.StartMatch();
        rig.Hud.OnScopeButton();
        // The scope picture comes about 0.1 seconds after the command, so 0.15 makes sure it is up
        // before the swap has to take it away.
        rig.Host.RunSeconds(0.15);
        Assert.True(Weapon.scopeOverlay.ActiveSelf);

        rig.Match.Game.ChangeWeaponType(WeaponType.MachineGun);
        rig.Host.RunSeconds(0.3);

        Assert.False(Weapon.isScoped);
        Assert.False(Weapon.animator.GetBool(Weapon.ScopedParameter));
        Assert.False(rig.Trigger.isScoped);
        Assert.False(Weapon.scopeOverlay.ActiveSelf);
        Assert.Equal(Weapon.DefaultFieldOfView, rig.Camera.FieldOfView);
        AssertModel(0, shown: false, RifleHeights.loweredHeight);
        AssertModel(1, shown: true, MachineGunHeights.restHeight);

        // A scope action in this mode leaves the weapon alone; the trigger hand still follows the HUD.
        rig.Hud.OnScopeButton();
        rig.Host.RunSeconds(0.15);
        Assert.False(Weapon.isScoped);
        Assert.False(Weapon.scopeOverlay.ActiveSelf);
        Assert.True(rig.Trigger.isScoped);
    }

    [Fact]
    public void HeldFireShootsAtThePressThenOnceEachTimeMoreThanTheRateHasPassed()
    {
        MachineGunUp();
        var roundFrames = FramesPerRound();
        // Flashes are counted against this baseline. The last count comes half a second after the
        // press, so it also relies on the first flash still being in the scene.
        var flashes = rig.Named("MuzzleFlash").Count;

        rig.Hud.OnFirePointerDown();
        Assert.Equal(1, Weapon.Shots);
        Assert.Equal(1, rig.Played("MachineGun"));
        Assert.True(Weapon.MachineGunAnimator!.GetBool(Weapon.ShootParameter));
        Assert.True(Weapon.MachineGunParticleEffect!.IsPlaying);

        // With a rate of 0.09 a round is 6 frames: 5 frames after the press there is still one
        // shot, the 6th brings the second, and 24 more bring four, six in all.
        rig.Host.RunFrames(roundFrames - 1);
        Assert.Equal(1, Weapon.Shots);
        rig.Host.RunFrame();
        Assert.Equal(2, Weapon.Shots);
        rig.Host.RunFrames(roundFrames * 4);
        Assert.Equal(6, Weapon.Shots);
        Assert.Equal(6, rig.Played("MachineGun"));
        Assert.Equal(flashes + 6, rig.Named("MuzzleFlash").Count);

        rig.Hud.OnFirePointerUp();
        Assert.False(Weapon.MachineGunAnimator.GetBool(Weapon.ShootParameter));
        Assert.False(Weapon.MachineGunParticleEffect.IsPlaying);
        rig.Host.RunFrames(roundFrames * 3);
        Assert.Equal(6, Weapon.Shots);

        // Pressing again starts the rate over: the press fires at once.
        rig.Hud.OnFirePointerDown();
        Assert.Equal(7, Weapon.Shots);
        rig.Hud.OnFirePointerUp();
    }

    [Fact]
    public void APressBeforeTheMachineGunIsUpFiresNothingAtOnceButArmsHeldFire()
    {
        rig.Match.StartMatch();
        rig.Match.Game.ChangeWeaponType(WeaponType.MachineGun);

        rig.Hud.OnFirePointerDown();
        Assert.Equal(0, Weapon.Shots);

        // One round counted from the press, not from the end of the swap, brings the first shot,
        // although the press itself fired nothing.
        rig.Host.RunFrames(FramesPerRound());
        Assert.Equal(1, Weapon.Shots);

        // Back to the rifle with the button still held: the held fire stops at once.
        rig.Match.Game.ChangeWeaponType(WeaponType.Sniper);
        // Three rounds would give three more shots if the held button still counted.
        rig.Host.RunFrames(FramesPerRound() * 3);
        Assert.Equal(1, Weapon.Shots);
        rig.Hud.OnFirePointerUp();
    }

    /// <summary>
    /// Smallest number of 60 Hz frames whose time is strictly more than the fire rate. For 0.09, 5
    /// / 60 = 0.083 is too short and 6 / 60 = 0.1 passes, so the result is 6. The 60 has to match
    /// the fixture's default frame time.
    /// </summary>
    private static int FramesPerRound()
    {
        var frames = 1;
        while (!(frames / 60f > RigFixture.Values.fireRate))
        {
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Brings the machine gun up, ready to fire. The animator check stops a test here if the swap
    /// has not finished, and the sounds are cleared last so that the swap's own Reload is not
    /// counted.
    /// </summary>
    private void MachineGunUp()
    {
        rig.StartWithDamage();
        rig.Match.Game.ChangeWeaponType(WeaponType.MachineGun);
        rig.Host.RunSeconds(0.3);
        Assert.True(Weapon.MachineGunAnimator!.IsActiveAndEnabled);
        rig.ClearSounds();
    }

    /// <summary>
    /// Index 0 is the rifle and 1 the machine gun. Height is the local Y of the model, compared
    /// with a small tolerance because the swap moves it in float steps.
    /// </summary>
    private void AssertModel(int index, bool shown, float height)
    {
        var model = Weapon.weaponModel[index];
        Assert.Equal(shown, model.ActiveSelf);
        Assert.Equal(height, model.Transform.LocalPosition.Y, 1e-4f);
    }
}
