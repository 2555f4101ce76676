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
/// Draws the engine's current and persistent scenes: every active <see cref="MeshRenderer"/> in
/// view, lit by the scene's sun, ambient, point lights and fog, then the sky gradient where the
/// world left the screen empty. Renderers that share a mesh and a tint go out in one instanced
/// draw; opaque draws go nearest first and unblended, so that the software rasteriser's early
/// depth test skips what they hide. Particles, sprites and world texts follow in a few batched
/// draws: lit chunks with the opaque world, then blended sprites and soft particles without depth
/// writes, then the texts over the picture.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int SweepEveryFrames = 60;

    private static readonly SceneEnvironment DefaultEnvironment = new();

    // Cached: a sort given a comparer object would wrap it in a new delegate every frame.
    private static readonly Comparison<Batch> NearestFirst = static (a, b) => a.Nearest.CompareTo(b.Nearest);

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
    private readonly Dictionary<MeshData, Pieces> pieces = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> stalePieces = [];
    private SceneEnvironment? environment;
    private DirectionalLight? sun;
    private int pointCount;
    private int frame;
    private ViewVolume volume;

    // Pixels per unit of height over distance in this frame's view, for choosing detail levels.
    private float pixelSlope;
    private ScreenCover? cover;
    private Vector4 veil;

    // What the last world pass drew through, kept for CaptureDump.
    private Camera3D lastView;
    private (float Near, float Far) lastClip;
    private FrameLighting lastLighting;

    public SceneRenderer(Fonts fonts) => textRenderer = new WorldTextRenderer(fonts);

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (one per mesh or instanced draw).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws the scenes into the current frame; call between BeginDrawing and EndDrawing. Under a
    /// <paramref name="screenCover"/> the caller has scissored the frame to its opening: what lies
    /// wholly outside the opening is not drawn at all, and the opening's corners round the lens are
    /// closed off in the depth buffer first, so that the world is not worked out where the cover goes.
    /// A camera <paramref name="through"/> is drawn through instead of the main one (a replay's free camera).
    /// </summary>
    public void Draw(Engine engine, int width, int height, ScreenCover? screenCover = null, Camera? through = null)
    {
        frame++;
        cover = screenCover;
        veil = screenCover is { Glass: { A: > 0 } glass } ? new Vector4(glass.R / 255f, glass.G / 255f, glass.B / 255f, glass.A / 255f) : default;
        DrawCalls = 0;
        environment = null;
        sun = null;
        pointCount = 0;
        opaque.Clear();
        transparent.Clear();
        sprites.Clear();
        texts.Clear();
        var aspect = height > 0 ? width / (float)height : 1f;
        var camera = through ?? engine.MainCamera;
        if (camera is not null)
        {
            camera.Aspect = aspect;
        }

        volume = camera is null ? default : ViewVolume.Of(camera, width, height, screenCover?.Opening);
        pixelSlope = camera is null ? 0f : DetailLevels.PixelsPerUnitSlope(height, camera.FieldOfView);

        Collect(engine.Scenes.Current, aspect);
        Collect(engine.Scenes.Persistent, aspect);

        var env = environment ?? DefaultEnvironment;
        if (camera is null)
        {
            DrawSky(env, null, width, height, behindWorld: false);
        }
        else
        {
            opaque.Sort(NearestFirst);
            DrawWorld(env, camera, engine.FindService<ParticleSystem>(), width, height);
            DrawCalls += textRenderer.Draw(texts, camera, width, height, veil);
        }

        if (frame % SweepEveryFrames == 0)
        {
            Sweep();
        }
    }

    /// <summary>The world batches of the last <see cref="Draw"/> with the camera and lighting they were drawn with; <paramref name="frameNumber"/> names the frame.</summary>
    public SceneDump CaptureDump(int frameNumber, int width, int height)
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
            dumpedBatches.Add(new DumpedBatch(index, [tint.R, tint.G, tint.B, tint.A], batch.Transparent, batch.Blended, transforms));
        }

        var view = lastView;
        var camera = new DumpedCamera(Floats(view.Position), Floats(view.Target), Floats(view.Up), view.FovY, lastClip.Near, lastClip.Far);
        int[]? scissor = cover is { Opening: var open } ? [open.X, open.Y, open.Width, open.Height] : null;
        float[]? lens = cover is { } c ? [c.LensCentre.X, c.LensCentre.Y, c.LensRadius] : null;
        return new SceneDump(frameNumber, width, height, scissor, lens, camera, shader.Dump(lastLighting, pointCount), [.. dumpedMeshes], [.. dumpedBatches]);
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
                    case MeshRenderer { Mesh: { TriangleCount: > 0 } mesh, Detail: { } detail } renderer when renderer.Tint.A > 0f:
                        var world = sceneObject.Transform.WorldMatrix;
                        var pixelsTall = DetailLevels.PixelsTall(detail.ModelHeight, Vector3.Distance(world.Translation, volume.Eye), pixelSlope);
                        Add(detail.Select(mesh, pixelsTall), renderer.Tint, world);
                        break;
                    case MeshRenderer { Mesh: { TriangleCount: >= MeshChunks.MinTrianglesToSplit } mesh } renderer when renderer.Tint.A > 0f:
                        AddPieces(mesh, renderer.Tint, sceneObject.Transform.WorldMatrix);
                        break;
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

    // A large mesh goes out as the pieces of it that the view reaches.
    private void AddPieces(MeshData mesh, PlatformColor tint, Matrix4x4 world)
    {
        if (!pieces.TryGetValue(mesh, out var cut))
        {
            cut = new Pieces(MeshChunks.Split(mesh));
            pieces.Add(mesh, cut);
        }

        cut.LastCollected = frame;
        foreach (var piece in cut.Meshes)
        {
            Add(piece, tint, world);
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

        // Still in the scene, even when out of view: a turn of the view must not rebuild it.
        batch.LastCollected = frame;
        var (centre, halfSize) = MeshBounds.Carry(batch.Centre, batch.HalfSize, world);
        if (!volume.MayShow(centre, halfSize))
        {
            return;
        }

        if (batch.LastFrame != frame)
        {
            batch.LastFrame = frame;
            batch.Count = 0;
            batch.Nearest = float.MaxValue;
            (batch.Transparent ? transparent : opaque).Add(batch);
        }

        batch.Nearest = MathF.Min(batch.Nearest, Vector3.DistanceSquared(centre, volume.Eye));

        // raylib takes column-vector matrices; System.Numerics composes row vectors.
        batch.Push(Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// The gradient from the sky's top down to the horizon, then the horizon's colour below it,
    /// unblended. Behind the world it is drawn at the far end of the depth range, so it fills only
    /// the pixels no mesh covered (the depth test passes where the cleared depth is left).
    /// </summary>
    private void DrawSky(SceneEnvironment env, Camera? camera, int width, int height, bool behindWorld)
    {
        var top = Veiled(env.SkyTop);
        var horizon = Veiled(env.SkyHorizon);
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

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (behindWorld)
        {
            Rlgl.EnableDepthTest();
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        SkyBand(0, horizonY, width, top, horizon);
        SkyBand(horizonY, height, width, horizon, horizon);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (behindWorld)
        {
            Rlgl.DisableDepthTest();
        }

        Rlgl.EnableColorBlend();
    }

    // A band across the screen at the far end of the 2D depth range (z -1 is depth 1), wound as
    // raylib's rectangles are so that face culling keeps it.
    private static void SkyBand(int top, int bottom, int width, RayColor upper, RayColor lower)
    {
        if (bottom <= top)
        {
            return;
        }

        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(0f, top, -1f);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, lower.A);
        Rlgl.Vertex3f(0f, bottom, -1f);
        Rlgl.Vertex3f(width, bottom, -1f);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.Vertex3f(width, top, -1f);
    }

    private void DrawWorld(SceneEnvironment env, Camera camera, ParticleSystem? particleSystem, int width, int height)
    {
        var transform = camera.Transform;
        var position = transform.Position;
        var view = new Camera3D(position, position + transform.Forward, transform.Up, camera.FieldOfView, CameraProjection.Perspective);

        var sunDirection = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : sun.Transform.Forward;
        var sunColor = sun is null ? Vector3.Zero : ToVector(sun.Color) * sun.Intensity;
        var lighting = new FrameLighting(sunDirection, sunColor, ToVector(env.Ambient), ToVector(env.FogColor), env.FogDensity, position, veil);
        shader.SetFrame(lighting, pointCount);
        effectShader.SetFrame(lighting);
        lastView = view;
        lastClip = (camera.NearClip, camera.FarClip);
        lastLighting = lighting;
        var live = particleSystem is null ? default : particleSystem.Particles;

        if (cover is { } lens)
        {
            LensCorners.CloseOff(lens.LensCentre, lens.LensRadius);
        }

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);

        // Opaque colours replace what is there, so blending would only cost.
        Rlgl.DisableColorBlend();
        foreach (var batch in opaque)
        {
            DrawBatch(batch);
        }

        if (!live.IsEmpty)
        {
            shader.SetTint(RayColor.White);
            DrawCalls += particles.DrawSolid(live, shader.SingleMaterial);
        }

        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        DrawSky(env, camera, width, height, behindWorld: true);
        Raylib.BeginMode3D(view);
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
        if (batch.Blended && !batch.Transparent)
        {
            // A see-through vertex in an otherwise opaque batch still blends over what lies behind it.
            Rlgl.EnableColorBlend();
        }

        if (batch.Count == 1)
        {
            Raylib.DrawMesh(mesh, shader.SingleMaterial, batch.Transforms[0]);
        }
        else
        {
            Raylib.DrawMeshInstanced(mesh, shader.InstancedMaterial, batch.Transforms, batch.Count);
        }

        if (batch.Blended && !batch.Transparent)
        {
            Rlgl.DisableColorBlend();
        }

        DrawCalls++;
    }

    // Forgets batches, mesh pieces and GPU meshes that the scenes have not held for a while, e.g. after a scene load.
    private void Sweep()
    {
        ForgetIdle(batches, staleBatches);
        ForgetIdle(pieces, stalePieces);
        foreach (var batch in batches.Values)
        {
            meshes.KeepAlive(batch.Mesh, batch.LastCollected);
        }

        meshes.ReleaseIdle(frame);
    }

    private void ForgetIdle<TKey, TEntry>(Dictionary<TKey, TEntry> entries, List<TKey> stale)
        where TKey : notnull
        where TEntry : IDrawnEntry
    {
        foreach (var (key, entry) in entries)
        {
            if (frame - entry.LastCollected > GpuMeshCache.IdleFramesBeforeRelease)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            entries.Remove(key);
        }

        stale.Clear();
    }

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];

    private static Vector3 ToVector(PlatformColor color) => new(color.R, color.G, color.B);

    private RayColor Veiled(PlatformColor color)
    {
        var rgb = Vector3.Lerp(ToVector(color), new Vector3(veil.X, veil.Y, veil.Z), veil.W);
        return ToRay(new PlatformColor(rgb.X, rgb.Y, rgb.Z, color.A));
    }

    private static RayColor ToRay(PlatformColor color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private readonly record struct BatchKey(MeshData Mesh, PlatformColor Tint);

    private interface IDrawnEntry
    {
        /// <summary>The last frame in which a scene held it, drawn or left out of view.</summary>
        int LastCollected { get; }
    }

    private sealed class Pieces(MeshData[] meshes) : IDrawnEntry
    {
        public MeshData[] Meshes { get; } = meshes;

        public int LastCollected { get; set; }
    }

    private sealed class Batch : IDrawnEntry
    {
        public Batch(MeshData mesh, RayColor tint, bool transparent)
        {
            Mesh = mesh;
            Tint = tint;
            Transparent = transparent;
            (Centre, HalfSize) = MeshBounds.Box(mesh.Positions);
            Blended = transparent || MeshBounds.HasSeeThroughVertex(mesh.Colors);
        }

        public MeshData Mesh { get; }

        public RayColor Tint { get; }

        /// <summary>Drawn after the opaque world without depth writes.</summary>
        public bool Transparent { get; }

        /// <summary>Drawn with blending: transparent, or a vertex colour that is not fully opaque.</summary>
        public bool Blended { get; }

        /// <summary>The centre of the box round the mesh, in its own space.</summary>
        public Vector3 Centre { get; }

        public Vector3 HalfSize { get; }

        /// <summary>Squared distance from the eye to the nearest instance's centre this frame.</summary>
        public float Nearest { get; set; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];

        public int Count { get; set; }

        /// <summary>The last frame in which it was drawn.</summary>
        public int LastFrame { get; set; } = -1;

        public int LastCollected { get; set; }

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
