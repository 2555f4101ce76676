using System.Numerics;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>What the renderer leaves out: boxes the camera cannot see, on the whole screen or on a part of it.</summary>
public sealed class CullingTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // The camera stands at the origin looking along +z; screen-right is -x.
    private readonly Camera camera;

    public CullingTests()
    {
        var engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
        engine.Scenes.Register("View", scene =>
        {
            var view = scene.CreateObject("Camera").AddComponent<Camera>();
            view.FieldOfView = 60f;
            view.NearClip = 0.1f;
            view.FarClip = 100f;
            view.Aspect = Width / (float)Height;
        });
        engine.Scenes.LoadScene("View");
        engine.EndFrame();
        camera = engine.MainCamera!;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)] // behind the eye
    [InlineData(0f, 0f, 150f, 0.5f, false)] // beyond the far plane
    [InlineData(0f, 0f, 100.4f, 0.5f, true)] // reaching back over the far plane
    [InlineData(30f, 0f, 10f, 0.5f, false)] // far out to the side
    [InlineData(10.8f, 0f, 10f, 1f, true)] // its centre outside, its edge inside
    [InlineData(0f, 9f, 10f, 0.5f, false)] // above the top edge
    [InlineData(0f, 0f, 0.05f, 0.2f, true)] // round the eye, cut by the near plane
    public void The_whole_screen_keeps_boxes_that_reach_into_the_view(float x, float y, float z, float half, bool shown)
    {
        var volume = ViewVolume.Of(camera, Width, Height);

        Assert.Equal(shown, volume.MayShow(new Vector3(x, y, z), new Vector3(half)));
    }

    [Theory]
    [InlineData(5f, true)] // screen-left of the middle, which the part holds
    [InlineData(-5f, false)] // screen-right
    [InlineData(-0.4f, true)] // astride the middle
    public void A_part_of_the_screen_keeps_only_what_shows_on_it(float x, bool shown)
    {
        var leftHalf = new PixelRect(0, 0, Width / 2, Height);
        var volume = ViewVolume.Of(camera, Width, Height, leftHalf);

        Assert.Equal(shown, volume.MayShow(new Vector3(x, 0f, 10f), new Vector3(0.5f)));
    }

    [Fact]
    public void Without_a_camera_nothing_is_left_out()
    {
        var volume = default(ViewVolume);

        Assert.True(volume.MayShow(new Vector3(0f, 0f, -1e6f), Vector3.Zero));
    }

    [Fact]
    public void A_box_follows_the_turn_scale_and_place_of_its_object()
    {
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 5f);

        var (centre, halfSize) = MeshBounds.Carry(new Vector3(1f, 0f, 0f), new Vector3(1f, 2f, 3f), world);

        // A quarter turn about y swaps the box's x and z; twice the size doubles both centre offset and reach.
        AssertClose(new Vector3(10f, 0f, 3f), centre);
        AssertClose(new Vector3(6f, 4f, 2f), halfSize);
    }

    [Fact]
    public void A_mesh_box_spans_its_positions()
    {
        var (centre, halfSize) = MeshBounds.Box([-1f, 0f, 2f, 3f, 4f, 2f, 1f, -2f, 6f]);

        Assert.Equal(new Vector3(1f, 1f, 4f), centre);
        Assert.Equal(new Vector3(2f, 3f, 2f), halfSize);
    }

    [Theory]
    [InlineData(new byte[] { 9, 9, 9, 255, 1, 2, 3, 255 }, false)]
    [InlineData(new byte[] { 9, 9, 9, 255, 1, 2, 3, 254 }, true)]
    [InlineData(new byte[0], false)]
    public void A_vertex_colour_below_full_alpha_makes_the_mesh_blend(byte[] colours, bool seeThrough) =>
        Assert.Equal(seeThrough, MeshBounds.HasSeeThroughVertex(colours));

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
