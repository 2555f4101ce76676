/*
 * Renders scenes in a real window and judges them by the saved picture, the median number of draw
 * calls and the bytes allocated per frame. Each test first asks for a display, then builds its
 * scene through Load, hands the engine to a WindowHost for a fixed number of frames and checks
 * what the run returns or reports. Load has to come before Run, which plays the scene the engine
 * already holds. Dispose puts an empty scene in place after each test.
 */
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Settings;
using Raylib_cs;
using Xunit.Abstractions;
using PlatformColor = MintleSniper.Platform.Rendering.Color;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// Both window test classes name this collection, so xUnit runs their tests one at a time, and the
/// flag keeps other collections from running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Opens real windows: run under xvfb-run, or leave out with --filter Category!=Window.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowRenderTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));


    [Fact]
    public void Battlefield_draws_sky_above_and_the_field_below_in_few_draw_calls()
    {
        RequireDisplay();
        var content = GameContent.LoadEmbedded();
        var look = content.Battlefield;
        Load(scene => Battlefield.Build(scene, look, content.Paths.LanePoints));
        var shot = Path.Combine(ShotFolder, "battlefield.png");
        // A picture left by an earlier run would let the checks below pass even if this run saved
        // none.
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        var result = new WindowHost().Run(engine, new WindowOptions { MaxFrames = 30, ScreenshotPath = shot, Uncapped = true });

        output.WriteLine($"{result.Frames} frames, {result.DrawCallsP50} draw calls, frame ms p50 {result.FrameMsP50:F1} p95 {result.FrameMsP95:F1} max {result.FrameMsMax:F1}; {shot}");
        Assert.Equal(30, result.Frames);
        // At least one call proves that something was drawn; the ceiling is 12 plus what
        // DrawBudget allows for meshes drawn in pieces.
        Assert.InRange(result.DrawCallsP50, 1, 12 + DrawBudget.ExtraForPieces(engine.Scenes.Current));
        Assert.Equal(1280f / 720f, engine.MainCamera!.Aspect, 3);
        var picture = Picture.Load(shot);
        Assert.True(picture.DistinctColours() > 200, $"only {picture.DistinctColours()} colours: the picture looks blank");

        // The top rows are sky, near the authored zenith colour; the bottom rows are the world, unlike any sky.
        var top = picture.Average(0, 8);
        // Distance works on red, green and blue from 0 to 1, so 0.15 is a small step when black
        // and white are about 1.73 apart.
        Assert.True(Distance(top, look.Sky.Top) < 0.15f, $"top rows {top} are not sky {look.Sky.Top}");
        var bottom = picture.Average(picture.Height - 8, picture.Height);
        Assert.True(Distance(bottom, look.Sky.Top) > 0.2f && Distance(bottom, look.Sky.Horizon) > 0.2f, $"bottom rows {bottom} look like sky");

        // Between the horizon and the top of the gate the grass of the field shows.
        Assert.True(picture.Share(picture.Height / 2, picture.Height * 3 / 5, c => c.Y > c.X && c.Y > c.Z) > 0.2f, "no grass below the middle of the picture");
    }

    [Fact]
    public void Objects_sharing_a_mesh_and_tint_are_drawn_in_one_call_and_faded_ones_not_at_all()
    {
        RequireDisplay();
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, PlatformColor.White).Build("box");
        Load(scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0f, 3f, -20f);
            camera.AddComponent<Camera>();
            // Six rows of ten: i = 37 stands at x = 37 % 10 - 5 = 2 and, by integer division, z =
            // 3 * 2 = 6.
            for (var i = 0; i < 60; i++)
            {
                var zombie = scene.CreateObject($"Zombie {i}");
                zombie.Transform.Position = new Vector3(i % 10 - 5f, 0f, i / 10 * 2f);
                zombie.AddComponent<MeshRenderer>().Mesh = box;
            }

            // The same mesh with another tint cannot join the sixty, so this box accounts for the
            // second call.
            var red = scene.CreateObject("Red");
            var redRenderer = red.AddComponent<MeshRenderer>();
            redRenderer.Mesh = box;
            redRenderer.Tint = new PlatformColor(1f, 0f, 0f);

            var ghost = scene.CreateObject("Ghost").AddComponent<MeshRenderer>();
            ghost.Mesh = box;
            ghost.Tint = PlatformColor.White.WithAlpha(0f);

            // The sphere is a mesh of its own, so drawing the inactive object would show up as an
            // extra call.
            var hidden = scene.CreateObject("Hidden");
            hidden.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().AddSphere(Vector3.Zero, 1f, 3, 5, PlatformColor.White).Build("sphere");
            hidden.SetActive(false);
        });

        var result = new WindowHost().Run(engine, new WindowOptions { MaxFrames = 5, Width = 320, Height = 240, Uncapped = true });

        Assert.Equal(2, result.DrawCallsP50);
    }

    [Fact]
    public void A_mesh_held_out_of_view_for_long_is_not_rebuilt_frame_after_frame()
    {
        RequireDisplay();
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, PlatformColor.White).Build("box");
        Load(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var ahead = scene.CreateObject("Ahead").AddComponent<MeshRenderer>();
            ahead.Mesh = box;
            ahead.Transform.Position = new Vector3(0f, 0f, 5f);
            // The same mesh under another tint, behind a camera that looks along +Z from the
            // origin, so it is out of view for the whole run.
            var behind = scene.CreateObject("Behind").AddComponent<MeshRenderer>();
            behind.Mesh = box;
            behind.Tint = new PlatformColor(0.2f, 0.8f, 0.2f);
            behind.Transform.Position = new Vector3(0f, 0f, -5f);
        });
        // Only frames from 100 on are added up, which leaves out what the first frames allocate
        // while things are set up. A mesh dropped and built again later would make the sum
        // positive.
        long steadyBytes = 0;

        // Past the renderer's idle allowance (300 frames) and its sweeps, one every 60 frames.
        new WindowHost().Run(engine, new WindowOptions
        {
            MaxFrames = 500, Width = 320, Height = 240, Uncapped = true,
            AfterFrame = sample => steadyBytes += sample.Frame >= 100 ? sample.AllocatedBytes : 0,
        });

        Assert.Equal(0, steadyBytes);
    }

    public void Dispose()
    {
        // Unloading the scene lets go of its main camera, which is shared across engines.
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    private static void RequireDisplay() =>
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");

    private void Load(Action<MintleSniper.Platform.Scenes.Scene> build)
    {
        engine.Scenes.Register("Test", build);
        // EndFrame follows LoadScene so that the scene is in place before the host runs its first
        // frame.
        engine.Scenes.LoadScene("Test");
        engine.EndFrame();
    }

    /// <summary>
    /// Straight-line distance between the two colours; the alpha of the expected one plays no part.
    /// </summary>
    private static float Distance(Vector3 colour, PlatformColor expected) =>
        Vector3.Distance(colour, new Vector3(expected.R, expected.G, expected.B));
}
