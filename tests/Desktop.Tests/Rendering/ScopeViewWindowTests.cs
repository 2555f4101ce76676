using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Settings;
using Xunit.Abstractions;
using PlatformColor = MintleSniper.Platform.Rendering.Color;
using UiImage = MintleSniper.Platform.UI.Image;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// The scope picture over a plain world in a real window, against the same world without it:
/// the mask outside the lens, the glass's tint inside, and the scene dumps of the run. Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ScopeViewWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 24;
    private const float Tolerance = 2.5f / 255f;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static readonly ScopeLook Look = GameContent.LoadEmbedded().WeaponRig.looks.scope;

    // At 1280 x 720 the lens of the 1080-line reference layout is 1000 * 720 / 1080 pixels across.
    private static readonly Vector2 LensCentre = new(640f, 360f);
    private const float LensRadius = 500f * 720f / 1080f;

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    [Theory]
    [InlineData(1f)] // opaque: the frame is cleared to it and the world drawn in the lens's square alone
    [InlineData(0.5f)] // fading: the world is drawn whole and the mask blended over it
    public void The_mask_hides_the_world_round_the_lens_and_the_glass_tints_it_inside(float maskAlpha)
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var bare = Picture.Load(Run($"scope-bare-{maskAlpha}", scoped: false, maskAlpha, dumps: null));
        var dumps = Path.Combine(Path.GetTempPath(), $"scope-dumps-{Guid.NewGuid():N}") + Path.DirectorySeparatorChar;
        try
        {
            var scoped = Picture.Load(Run($"scope-{maskAlpha}", scoped: true, maskAlpha, dumps));
            var mask = Rgb(Look.mask);
            var glass = Rgb(Look.glass);

            // Outside the lens's square, and in its corners outside the circle, the mask over the world.
            foreach (var (x, y) in new[] { (100, 360), (1200, 650), (640, 10), (330, 50) })
            {
                AssertColour(Vector3.Lerp(bare.At(x, y), mask, maskAlpha), scoped.At(x, y), $"outside the lens at {x}, {y}");
            }

            // Inside, off the reticle's lines and inside the tube's shadow: the world through the faint glass.
            foreach (var (x, y) in new[] { (740, 250), (520, 250), (760, 480), (540, 470) })
            {
                AssertColour(Vector3.Lerp(bare.At(x, y), glass, Look.glass.A), scoped.At(x, y), $"in the lens at {x}, {y}");
            }

            var written = Directory.GetFiles(dumps, "scene-*.json").Select(SceneDump.Load).OrderBy(static d => d.Frame).ToList();
            Assert.Equal([.. Enumerable.Range(1, WindowHost.SceneDumpCount - 1).Select(static k => k * (Frames / WindowHost.SceneDumpCount)), Frames - 1], written.Select(static d => d.Frame));
            var last = written[^1];
            if (maskAlpha < 1f)
            {
                Assert.Null(last.Scissor);
                Assert.Null(last.Lens);
            }
            else
            {
                var opening = PixelRect.Covering(LensCentre.X - LensRadius, LensCentre.Y - LensRadius, LensCentre.X + LensRadius, LensCentre.Y + LensRadius, 1280, 720);
                Assert.Equal([opening.X, opening.Y, opening.Width, opening.Height], last.Scissor!);
                Assert.Equal([LensCentre.X, LensCentre.Y, LensRadius], last.Lens!, new FloatsWithin(0.01f));
                Assert.Equal([glass.X, glass.Y, glass.Z, Look.glass.A], last.Shader.Veil, new FloatsWithin(1f / 255f));
            }
        }
        finally
        {
            if (Directory.Exists(dumps))
            {
                Directory.Delete(dumps, recursive: true);
            }
        }
    }

    public void Dispose()
    {
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    // Sky above the middle of the view, a wide lit wall below it; the scope picture over both when scoped.
    private string Run(string name, bool scoped, float maskAlpha, string? dumps)
    {
        var wall = new MeshBuilder().AddBox(new Vector3(0f, -2.25f, 10f), new Vector3(60f, 5.5f, 1f), new PlatformColor(0.8f, 0.35f, 0.2f)).Build("wall");
        engine.Scenes.Register(name, scene =>
        {
            var sky = scene.CreateObject("Sky").AddComponent<SceneEnvironment>();
            sky.SkyTop = new PlatformColor(0.2f, 0.4f, 0.9f);
            sky.SkyHorizon = new PlatformColor(0.8f, 0.85f, 0.9f);
            sky.FogDensity = 0f;
            var camera = scene.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0f, 1f, -10f);
            camera.AddComponent<Camera>();
            scene.CreateObject("Wall").AddComponent<MeshRenderer>().Mesh = wall;
            if (scoped)
            {
                var parts = ScopeOverlay.Build(scene, Look);
                var mask = parts.View.Transform.Find("Mask")!.SceneObject.GetComponent<UiImage>()!;
                mask.Color = mask.Color.WithAlpha(maskAlpha);
                parts.Root.SetActive(true);
            }
        });
        engine.Scenes.LoadScene(name);
        engine.EndFrame();
        var shot = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        var result = new WindowHost().Run(engine, new WindowOptions { MaxFrames = Frames, ScreenshotPath = shot, SceneDumpPath = dumps, Uncapped = true });
        output.WriteLine($"{name}: {result.Frames} frames, {result.DrawCallsP50} draw calls; {shot}");
        return shot;
    }

    private static Vector3 Rgb(PlatformColor colour) => new(colour.R, colour.G, colour.B);

    private static void AssertColour(Vector3 expected, Vector3 actual, string where) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= Tolerance && MathF.Abs(expected.Y - actual.Y) <= Tolerance && MathF.Abs(expected.Z - actual.Z) <= Tolerance,
            $"{where}: expected {expected * 255f}, drawn {actual * 255f}");

    private sealed class FloatsWithin(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        public int GetHashCode(float value) => 0;
    }
}
