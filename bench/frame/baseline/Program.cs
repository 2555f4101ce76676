using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MintleSniper.Desktop.Rendering;
using Raylib_cs;

namespace MintleSniper.Bench.Baseline;

/// <summary>
/// Draws the world of a scene dump frame after frame with nothing else running: the same meshes,
/// the same shader and uniforms, the same instances from the same camera, in the same order and
/// with the same blending as the game's renderer. Writes one CSV line per frame (wall time, draw calls).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is not (3 or 4) || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var frames) || frames < 1)
        {
            Console.Error.WriteLine("usage: MintleSniper.Bench.Baseline SCENE_DUMP FRAMES OUT_CSV [SCREENSHOT_PNG]");
            return 2;
        }

        var dump = SceneDump.Load(args[0]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The game's window flags, so that both draw into the same kind of surface.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(dump.Width, dump.Height, "Mintle Sniper baseline");
        try
        {
            Raylib.SetTargetFPS(0);
            using var scene = new BaselineScene(dump);
            var times = new double[frames];
            for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                var start = Stopwatch.GetTimestamp();
                scene.DrawFrame(i == frames - 1 && args.Length == 4 ? args[3] : null);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            using var writer = new StreamWriter(args[2]);
            writer.WriteLine("frame,wall_ms,draw_calls");
            for (var i = 0; i < frames; i++)
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i},{times[i]:0.###},{scene.DrawCalls}"));
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"baseline: {frames} frames of {dump.Batches.Length} draws ({scene.Instances} instances of {dump.Meshes.Length} meshes) at {dump.Width}x{dump.Height}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

/// <summary>The dumped scene on the GPU and one frame of drawing it.</summary>
internal sealed class BaselineScene : IDisposable
{
    private readonly SceneDump dump;
    private readonly Mesh[] meshes;
    private readonly Matrix4x4[][] transforms;
    private readonly Camera3D camera;
    private readonly Uniforms singleUniforms;
    private readonly Uniforms instancedUniforms;
    private Material single;
    private Material instanced;

    public BaselineScene(SceneDump dump)
    {
        this.dump = dump;
        meshes = Array.ConvertAll(dump.Meshes, Upload);
        transforms = Array.ConvertAll(dump.Batches, static batch => ToMatrices(batch.Transforms));
        var c = dump.Camera;
        camera = new Camera3D(ToVector(c.Position), ToVector(c.Target), ToVector(c.Up), c.FieldOfView, CameraProjection.Perspective);

        var shader = dump.Shader;
        var firstLine = shader.VertexSource.IndexOf('\n', StringComparison.Ordinal) + 1;
        var singleShader = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        var instancedShader = Raylib.LoadShaderFromMemory(shader.VertexSource.Insert(firstLine, shader.InstancedDefine), shader.FragmentSource);
        var instanceTransform = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        if (Raylib.GetShaderLocation(singleShader, "sunDirection") < 0 || instanceTransform < 0)
        {
            throw new InvalidOperationException("the dumped lighting shader did not compile");
        }

        unsafe
        {
            instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceTransform;
        }

        singleUniforms = new Uniforms(singleShader, shader);
        instancedUniforms = new Uniforms(instancedShader, shader);
        single = Raylib.LoadMaterialDefault();
        single.Shader = singleShader;
        instanced = Raylib.LoadMaterialDefault();
        instanced.Shader = instancedShader;
        foreach (var batch in dump.Batches)
        {
            Instances += batch.Instances;
        }
    }

    public int Instances { get; }

    public int DrawCalls => dump.Batches.Length;

    /// <summary>Draws one frame; with a path, the picture is also saved there as PNG (to compare with the game's).</summary>
    public void DrawFrame(string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        singleUniforms.Apply();
        instancedUniforms.Apply();
        Rlgl.SetClipPlanes(dump.Camera.NearClip, dump.Camera.FarClip);
        Raylib.BeginMode3D(camera);
        DrawBatches(transparent: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(transparent: true);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadMaterial(single);
        Raylib.UnloadMaterial(instanced);
    }

    private void DrawBatches(bool transparent)
    {
        for (var i = 0; i < dump.Batches.Length; i++)
        {
            var batch = dump.Batches[i];
            if (batch.Transparent != transparent)
            {
                continue;
            }

            var tint = new Color(batch.Tint[0], batch.Tint[1], batch.Tint[2], batch.Tint[3]);
            unsafe
            {
                single.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
                instanced.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
            }

            var mesh = meshes[batch.Mesh];
            if (transforms[i].Length == 1)
            {
                Raylib.DrawMesh(mesh, single, transforms[i][0]);
            }
            else
            {
                Raylib.DrawMeshInstanced(mesh, instanced, transforms[i], transforms[i].Length);
            }
        }
    }

    // Locations are looked up once, as the game's renderer does.
    private sealed class Uniforms(Shader shader, DumpedShader values)
    {
        private readonly int sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        private readonly int sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        private readonly int ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        private readonly int fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        private readonly int fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        private readonly int viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        private readonly int pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        private readonly int pointPositions = Raylib.GetShaderLocation(shader, "pointPositions");
        private readonly int pointColors = Raylib.GetShaderLocation(shader, "pointColors");
        private readonly int pointRanges = Raylib.GetShaderLocation(shader, "pointRanges");

        public void Apply()
        {
            Raylib.SetShaderValue(shader, sunDirection, ToVector(values.SunDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sunColor, ToVector(values.SunColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambientColor, ToVector(values.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogColor, ToVector(values.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogDensity, values.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, viewPos, ToVector(values.ViewPosition), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, pointCount, values.PointCount, ShaderUniformDataType.Int);
            if (values.PointCount > 0)
            {
                Raylib.SetShaderValueV(shader, pointPositions, values.PointPositions, ShaderUniformDataType.Vec3, values.PointCount);
                Raylib.SetShaderValueV(shader, pointColors, values.PointColors, ShaderUniformDataType.Vec3, values.PointCount);
                Raylib.SetShaderValueV(shader, pointRanges, values.PointRanges, ShaderUniformDataType.Float, values.PointCount);
            }
        }
    }

    private static unsafe Mesh Upload(DumpedMesh data)
    {
        var mesh = new Mesh(data.Positions.Length / 3, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Colors.AsSpan().CopyTo(new Span<byte>(mesh.Colors, data.Colors.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Matrix4x4[] ToMatrices(float[] values)
    {
        var matrices = new Matrix4x4[values.Length / 16];
        for (var i = 0; i < matrices.Length; i++)
        {
            var v = values.AsSpan(i * 16, 16);
            matrices[i] = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
        }

        return matrices;
    }

    private static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
