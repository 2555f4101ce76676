/*
 * Fires one sniper round at a zombie, or past everything, and checks which of the hit marker's
 * three marks lights up and that it goes out again. RigFixture supplies the weapon, camera and
 * HUD; the test aims the camera, fires, and runs a frame before it reads the marker.
 */
using System.Numerics;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Tests.Combat.Weapons;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Hud;

public sealed class HitMarkerTests
{
    private static readonly Vector3 ZombieAt = new(-2f, 0f, 14f);

    /// <summary>
    /// The order is used as numbers below: Body, Head and Kill are 1 to 3 and match positions 0 to
    /// 2 in the array of marks, with None matching no position.
    /// </summary>
    public enum Mark
    {
        None,
        Body,
        Head,
        Kill,
    }

    // A tank (50 hit points) survives a round of 10 anywhere; a mutant (10) falls to one.
    [Theory]
    [InlineData(MutantType.Tank, false, Mark.Body)]
    [InlineData(MutantType.Tank, true, Mark.Head)]
    [InlineData(MutantType.Mutant, false, Mark.Kill)]
    [InlineData(MutantType.Mutant, true, Mark.Kill)]
    [InlineData(null, false, Mark.None)]
    public void every_round_that_strikes_a_zombie_is_marked_a_head_shot_and_a_kill_each_their_own_way(MutantType? kind, bool head, Mark expected)
    {
        using var rig = new RigFixture();
        rig.StartWithDamage();
        var marker = rig.Hud.hitMarker!;
        if (kind is { } zombieKind)
        {
            var zombie = rig.NewZombie(zombieKind, ZombieAt);
            rig.LookAt(head ? zombie.headCollider.Transform.Position : zombie.bodyCollider.Transform.Position);
        }
        else
        {
            // Without a zombie the aim goes up at 45 degrees, so the round strikes none and no
            // mark may show.
            rig.LookAt(rig.Camera.Transform.Position + new Vector3(0f, 10f, 10f));
        }

        rig.Weapon.FireSniperBullet();
        rig.Host.RunFrame();

        var marks = new[] { marker.bodyMark, marker.headMark, marker.killMark };
        Assert.Equal(expected switch { Mark.Body => marker.bodyMark, Mark.Head => marker.headMark, Mark.Kill => marker.killMark, _ => null }, marker.Shown);
        // At most one mark may be lit. A kill by head shot therefore shows the kill mark alone,
        // with the head mark off.
        Assert.Equal(marks.Select((mark, i) => (int)expected == i + 1), marks.Select(mark => mark.ActiveSelf));

        rig.Host.RunSeconds(HitMarker.ShowSeconds + 0.05);
        Assert.Null(marker.Shown);
        Assert.All(marks, mark => Assert.False(mark.ActiveSelf));
    }
}
