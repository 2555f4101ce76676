using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Tests.Rendering;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Settings;
using PlatformColor = MintleSniper.Platform.Rendering.Color;

namespace MintleSniper.Desktop.Tests.Hosting;

/// <summary>Opening the window: refused without a display, and again and again in one process.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    // Enough that, were the display not held between windows, the X server would reset under one nearly every run.
    private const int Windows = 24;

    private static readonly PlatformColor BoxColor = new(0.9f, 0.1f, 0.1f);

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    public void Dispose()
    {
        // Unloading the scene lets go of its main camera, which is shared across engines.
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    [Fact]
    public void Without_a_display_the_host_refuses_instead_of_opening_a_window()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var refused = Assert.Throws<DisplayUnavailableException>(() => new WindowHost().Run(engine, new WindowOptions { MaxFrames = 1 }));
            Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", refused.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public void Windows_opened_one_after_another_in_one_process_each_open_and_draw()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var box = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(4f, 4f, 1f), PlatformColor.White).Build("box");
        engine.Scenes.Register("Test", scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0f, 0f, -6f);
            camera.AddComponent<Camera>();
            // Unturned, the sun shines along +z onto the face the camera sees.
            scene.CreateObject("Sun").AddComponent<DirectionalLight>();
            var renderer = scene.CreateObject("Box").AddComponent<MeshRenderer>();
            renderer.Mesh = box;
            renderer.Tint = BoxColor;
        });
        engine.Scenes.LoadScene("Test");
        engine.EndFrame();
        var shot = Path.Combine(Path.GetTempPath(), $"reopened-{Guid.NewGuid():N}.png");

        try
        {
            for (var i = 0; i < Windows; i++)
            {
                var last = i == Windows - 1;
                var result = new WindowHost().Run(engine, new WindowOptions
                {
                    MaxFrames = 2, Width = 320, Height = 240, Uncapped = true, ScreenshotPath = last ? shot : null,
                });
                Assert.Equal((2, 1), (result.Frames, result.DrawCallsP50));
            }

            // The last window's context got the mesh and shader afresh: the box fills the middle, red.
            var red = Picture.Load(shot).Share(160, 120, 20, static c => c.X > 0.3f && c.X > 3f * c.Y && c.X > 3f * c.Z);
            Assert.True(red > 0.95f, $"the box is not drawn in the last window: {red:P0} of the middle is red");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
