/*
 * Runs a small scene in a real window for a fixed number of frames and checks two results of that
 * run: the samples handed to AfterFrame and the scene dump written to a temporary file. The scene
 * has a camera, two opaque boxes and a half-transparent one, all sharing one mesh, so the batches,
 * their order and their matrices have known answers. The run needs a display, and the dump is
 * deleted whatever the outcome.
 */
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Desktop.Tests.Rendering;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Settings;
using PlatformColor = MintleSniper.Platform.Rendering.Color;

namespace MintleSniper.Desktop.Tests.Hosting;

/// <summary>What the frame harness reads from a window run: the per-frame samples and the scene dump.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class FrameMeasureTests
{
    private const int Frames = 6;

    private static readonly Vector3 Eye = new(0f, 3f, -10f);

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    [Fact]
    public void Every_frame_is_measured_and_the_last_one_dumped_as_drawn()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, PlatformColor.White).Build("box");
        engine.Scenes.Register("Test", scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Transform.Position = Eye;
            camera.AddComponent<Camera>();
            Add(scene, box, new Vector3(-2f, 0f, 0f), PlatformColor.White);
            Add(scene, box, new Vector3(2f, 0f, 0f), PlatformColor.White);
            Add(scene, box, new Vector3(0f, 2f, 0f), PlatformColor.White.WithAlpha(0.5f));
        });
        engine.Scenes.LoadScene("Test");
        // The requested load takes effect at the end of a frame, so this puts the scene in place
        // before the window's first frame.
        engine.EndFrame();
        var dumpPath = Path.Combine(Path.GetTempPath(), $"scene-dump-{Guid.NewGuid():N}.json");
        var samples = new List<FrameSample>();

        try
        {
            new WindowHost().Run(engine, new WindowOptions
            {
                MaxFrames = Frames, Width = 320, Height = 240, Uncapped = true, SceneDumpPath = dumpPath, AfterFrame = samples.Add,
            });

            Assert.Equal(Enumerable.Range(0, Frames), samples.Select(static s => s.Frame));
            Assert.All(samples, static s =>
            {
                // Simulation and rendering are parts of the frame, so together they cannot take
                // longer than its wall time.
                Assert.InRange(s.SimMs + s.RenderMs, 0.0, s.WallMs);
                Assert.True(s.AllocatedBytes >= 0);
                // Three boxes need only two calls: the opaque pair shares mesh and tint and is
                // drawn as instances, while the blended box is a batch of its own.
                Assert.Equal(2, s.DrawCalls);
            });

            var dump = SceneDump.Load(dumpPath);
            Assert.Equal((320, 240), (dump.Width, dump.Height));
            Assert.Equal([Eye.X, Eye.Y, Eye.Z], dump.Camera.Position);
            // The mesh is dumped once although three objects use it.
            var mesh = Assert.Single(dump.Meshes);
            Assert.Equal(box.Positions, mesh.Positions);
            Assert.Equal(box.Indices, mesh.Indices);

            // Opaque before blended, as the renderer draws them; matrices in raylib's column order.
            Assert.Equal([(2, false), (1, true)], dump.Batches.Select(static b => (b.Instances, b.Transparent)));
            // Index 3 of a matrix is its x translation and index 7 its y, so the first opaque box
            // gives -2 and the blended one, placed at (0, 2, 0), gives 2.
            Assert.Equal(-2f, dump.Batches[0].Transforms[3]);
            Assert.Equal(2f, dump.Batches[1].Transforms[7]);
            // The tint's fourth byte is alpha: 0.5 × 255 = 127.5, stored as 128.
            Assert.Equal((byte)128, dump.Batches[1].Tint[3]);
            Assert.Contains("instanceTransform", dump.Shader.VertexSource, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(dumpPath);
        }
    }

    private static void Add(MintleSniper.Platform.Scenes.Scene scene, MeshData mesh, Vector3 at, PlatformColor tint)
    {
        var sceneObject = scene.CreateObject(mesh.Name);
        sceneObject.Transform.Position = at;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Tint = tint;
    }
}
