/*
 * Drives a player on whatever audio device the machine has through plays, a delayed play, an
 * update and a stop, then accepts either outcome: a clean log with a device, or exactly one
 * warning without.
 */
using MintleSniper.Desktop.Audio;
using MintleSniper.Desktop.Tests.Rendering;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Desktop.Tests.Audio;

/// <summary>Opens the machine's real audio device; raylib's state is global, so this runs apart from the window tests.</summary>
[Collection(WindowCollection.Name)]
public class RaylibAudioDeviceTests
{
    [Fact]
    public void The_real_device_either_plays_or_the_player_says_once_that_the_game_is_silent()
    {
        var log = new MemoryLog();
        using (var player = new RaylibSoundPlayer(log, new MemorySettingsStore()))
        {
            player.Play("BGM");
            player.Play("MachineGun");
            player.Play("SniperShot", 0.5f, delay: 0.01f);
            player.Update(0.02f);
            player.StopAll();

            // Asked before disposal; a silent run leaves the block, so its log check also covers
            // what Dispose writes.
            if (player.HasDevice)
            {
                Assert.DoesNotContain(log.Entries, entry => entry.Level != LogLevel.Normal);
                return;
            }
        }

        Assert.Equal([(LogLevel.Warning, "no audio device: the game runs silently")], log.Entries);
    }
}
