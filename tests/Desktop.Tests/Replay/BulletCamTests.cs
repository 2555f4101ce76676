using MintleSniper.Desktop.Replay;
using MintleSniper.Platform.Input;
using MintleSniper.Tests.Core;

namespace MintleSniper.Desktop.Tests.Replay;

public sealed class BulletCamTests
{
    // The window hands every frame's input to the bullet cam, in the menu and in play alike.
    [Fact]
    public void a_bullet_cam_showing_nothing_reads_the_frame_s_input_without_allocating()
    {
        var bulletCam = new BulletCam();
        var input = new InputState();
        bulletCam.TakeInput(input);

        Assert.Equal(0, Allocations.Fewest(() => bulletCam.TakeInput(input)));
        Assert.False(bulletCam.IsShowing);
    }
}
