using System.Numerics;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using Raylib_cs;
using PlatformColor = MintleSniper.Platform.Rendering.Color;
using RayColor = Raylib_cs.Color;
using Transform = MintleSniper.Platform.Scenes.Transform;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Draws the engine's current and persistent scenes: a sky gradient, then every active
/// <see cref="MeshRenderer"/> lit by the scene's sun, ambient, point lights and fog. Renderers
/// that share a mesh and a tint go out in one instanced draw. Particles, sprites and world texts
/// follow in a few batched draws: lit chunks with the opaque world, then blended sprites and soft
/// particles without depth writes, then the texts over the picture.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int SweepEveryFrames = 60;

    private static readonly SceneEnvironment DefaultEnvironment = new();

    private readonly LightingShader shader = new();
    private readonly EffectShader effectShader = new();
    private readonly ParticleRenderer particles = new();
    private readonly SpriteRenderer spriteRenderer = new();
    private readonly WorldTextRenderer textRenderer;
    private readonly List<Sprite> sprites = [];
    private readonly List<Text3D> texts = [];
    private readonly GpuMeshCache meshes = new();
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<Batch> opaque = [];
    private readonly List<Batch> transparent = [];
    private readonly List<BatchKey> staleBatches = [];
    private SceneEnvironment? environment;
    private DirectionalLight? sun;
    private int pointCount;
    private int frame;

    // What the last world pass drew through, kept for CaptureDump.
    private Camera3D lastView;
    private (float Near, float Far) lastClip;
    private FrameLighting lastLighting;

    public SceneRenderer(Fonts fonts) => textRenderer = new WorldTextRenderer(fonts);

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (one per mesh or instanced draw).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the scenes into the current frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        frame++;
        DrawCalls = 0;
        environment = null;
        sun = null;
        pointCount = 0;
        opaque.Clear();
        transparent.Clear();
        sprites.Clear();
        texts.Clear();
        var aspect = height > 0 ? width / (float)height : 1f;
        Collect(engine.Scenes.Current, aspect);
        Collect(engine.Scenes.Persistent, aspect);

        var env = environment ?? DefaultEnvironment;
        var camera = engine.MainCamera;
        DrawSky(env, camera, width, height);
        if (camera is not null)
        {
            DrawWorld(env, camera, engine.GetSystem<ParticleSystem>());
            DrawCalls += textRenderer.Draw(texts, camera, width, height);
        }

        if (frame % SweepEveryFrames == 0)
        {
            Sweep();
        }
    }

    /// <summary>The world batches of the last <see cref="Draw"/> with the camera and lighting they were drawn with.</summary>
    public SceneDump CaptureDump(int width, int height)
    {
        var meshIndex = new Dictionary<MeshData, int>(ReferenceEqualityComparer.Instance);
        var dumpedMeshes = new List<DumpedMesh>();
        var dumpedBatches = new List<DumpedBatch>();
        foreach (var batch in opaque.Concat(transparent))
        {
            if (!meshIndex.TryGetValue(batch.Mesh, out var index))
            {
                index = dumpedMeshes.Count;
                meshIndex.Add(batch.Mesh, index);
                var mesh = batch.Mesh;
                dumpedMeshes.Add(new DumpedMesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Colors, mesh.Indices));
            }

            var transforms = new float[batch.Count * 16];
            for (var i = 0; i < batch.Count; i++)
            {
                var m = batch.Transforms[i];
                float[] values = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
                values.CopyTo(transforms, i * 16);
            }

            var tint = batch.Tint;
            dumpedBatches.Add(new DumpedBatch(index, [tint.R, tint.G, tint.B, tint.A], batch.Transparent, transforms));
        }

        var view = lastView;
        var camera = new DumpedCamera(Floats(view.Position), Floats(view.Target), Floats(view.Up), view.FovY, lastClip.Near, lastClip.Far);
        return new SceneDump(width, height, camera, shader.Dump(lastLighting, pointCount), [.. dumpedMeshes], [.. dumpedBatches]);
    }

    public void Dispose()
    {
        spriteRenderer.Dispose();
        particles.Dispose();
        effectShader.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }

    private void Collect(Scene scene, float aspect)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var sceneObject = objects[i];
            var components = sceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component is Camera camera)
                {
                    camera.Aspect = aspect;
                    continue;
                }

                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }

                switch (component)
                {
                    case MeshRenderer { Mesh: { TriangleCount: > 0 } mesh } renderer when renderer.Tint.A > 0f:
                        Add(mesh, renderer.Tint, sceneObject.Transform.WorldMatrix);
                        break;
                    case Sprite sprite when sprite.Color.A > 0f:
                        sprites.Add(sprite);
                        break;
                    case Text3D text when text.Color.A > 0f && text.Value.Length > 0:
                        texts.Add(text);
                        break;
                    case SceneEnvironment found:
                        environment ??= found;
                        break;
                    case DirectionalLight light:
                        sun ??= light;
                        break;
                    case PointLight point when pointCount < LightingShader.MaxPointLights && point.Intensity > 0f:
                        shader.SetPointLight(pointCount++, point.Transform.Position, ToVector(point.Color) * point.Intensity, point.Range);
                        break;
                }
            }
        }
    }

    private void Add(MeshData mesh, PlatformColor tint, Matrix4x4 world)
    {
        var key = new BatchKey(mesh, tint);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, ToRay(tint), tint.A < 1f);
            batches.Add(key, batch);
        }

        if (batch.LastFrame != frame)
        {
            batch.LastFrame = frame;
            batch.Count = 0;
            (batch.Transparent ? transparent : opaque).Add(batch);
        }

        // raylib takes column-vector matrices; System.Numerics composes row vectors.
        batch.Push(Matrix4x4.Transpose(world));
    }

    private static void DrawSky(SceneEnvironment env, Camera? camera, int width, int height)
    {
        var top = ToRay(env.SkyTop);
        var horizon = ToRay(env.SkyHorizon);
        var horizonY = height;
        if (camera is not null)
        {
            var forward = camera.Transform.Forward;
            var level = new Vector3(forward.X, 0f, forward.Z);
            if (level.LengthSquared() > 1e-6f)
            {
                var point = camera.Transform.Position + Vector3.Normalize(level) * camera.FarClip;
                var viewport = camera.WorldToViewportPoint(point);
                horizonY = (int)Math.Clamp((1f - viewport.Y) * height, 0f, height);
            }
        }

        if (horizonY > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, horizonY, top, horizon);
        }

        if (horizonY < height)
        {
            Raylib.DrawRectangle(0, horizonY, width, height - horizonY, horizon);
        }
    }

    private void DrawWorld(SceneEnvironment env, Camera camera, ParticleSystem? particleSystem)
    {
        var transform = camera.Transform;
        var position = transform.Position;
        var view = new Camera3D(position, position + transform.Forward, transform.Up, camera.FieldOfView, CameraProjection.Perspective);

        var sunDirection = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : sun.Transform.Forward;
        var sunColor = sun is null ? Vector3.Zero : ToVector(sun.Color) * sun.Intensity;
        var lighting = new FrameLighting(sunDirection, sunColor, ToVector(env.Ambient), ToVector(env.FogColor), env.FogDensity, position);
        shader.SetFrame(lighting, pointCount);
        effectShader.SetFrame(lighting);
        lastView = view;
        lastClip = (camera.NearClip, camera.FarClip);
        lastLighting = lighting;
        var live = particleSystem is null ? default : particleSystem.Particles;

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        foreach (var batch in opaque)
        {
            DrawBatch(batch);
        }

        if (!live.IsEmpty)
        {
            shader.SetTint(RayColor.White);
            DrawCalls += particles.DrawSolid(live, shader.SingleMaterial);
        }

        if (transparent.Count > 0)
        {
            // Faded meshes blend over the opaque world without hiding each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var batch in transparent)
            {
                DrawBatch(batch);
            }

            Rlgl.EnableDepthMask();
        }

        if (sprites.Count > 0 || !live.IsEmpty)
        {
            DrawEffects(transform, live);
        }

        Raylib.EndMode3D();
    }

    // Sprites and soft particles: premultiplied colours in one blend mode, seen from both sides.
    private void DrawEffects(Transform camera, ReadOnlySpan<Particle> live)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var material = effectShader.Material;
        if (sprites.Count > 0)
        {
            DrawCalls += spriteRenderer.Draw(sprites, camera, material);
        }

        if (!live.IsEmpty)
        {
            DrawCalls += particles.DrawSoft(live, camera, material);
        }

        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawBatch(Batch batch)
    {
        var mesh = meshes.Get(batch.Mesh, frame);
        shader.SetTint(batch.Tint);
        if (batch.Count == 1)
        {
            Raylib.DrawMesh(mesh, shader.SingleMaterial, batch.Transforms[0]);
        }
        else
        {
            Raylib.DrawMeshInstanced(mesh, shader.InstancedMaterial, batch.Transforms, batch.Count);
        }

        DrawCalls++;
    }

    // Forgets batches and GPU meshes that nothing has drawn for a while, e.g. after a scene load.
    private void Sweep()
    {
        foreach (var (key, batch) in batches)
        {
            if (frame - batch.LastFrame > GpuMeshCache.IdleFramesBeforeRelease)
            {
                staleBatches.Add(key);
            }
        }

        foreach (var key in staleBatches)
        {
            batches.Remove(key);
        }

        staleBatches.Clear();
        meshes.ReleaseIdle(frame);
    }

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];

    private static Vector3 ToVector(PlatformColor color) => new(color.R, color.G, color.B);

    private static RayColor ToRay(PlatformColor color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private readonly record struct BatchKey(MeshData Mesh, PlatformColor Tint);

    private sealed class Batch(MeshData mesh, RayColor tint, bool transparent)
    {
        public MeshData Mesh { get; } = mesh;

        public RayColor Tint { get; } = tint;

        public bool Transparent { get; } = transparent;

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];

        public int Count { get; set; }

        public int LastFrame { get; set; } = -1;

        public void Push(Matrix4x4 transform)
        {
            if (Count == Transforms.Length)
            {
                var grown = Transforms;
                Array.Resize(ref grown, Count * 2);
                Transforms = grown;
            }

            Transforms[Count++] = transform;
        }
    }
}
