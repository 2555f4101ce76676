/*
 * Replays scene dumps in a raylib window and times each frame. Main opens one window at the first
 * dump's size, then for each dump builds a BaselineScene, times its DrawFrame calls and writes the
 * rows once that dump is finished. BaselineScene puts meshes, shaders and matrices on the GPU in
 * its constructor, so DrawFrame only sets uniforms and issues draws: opaque batches, transparent
 * batches, then the BaselineUi. Scenes and their interface need raylib's graphics context, so they
 * are created after InitWindow and disposed before CloseWindow. BaselineUi also changes raylib's
 * global shapes texture and puts it back on disposal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MintleSniper.Desktop.Rendering;
using Raylib_cs;

namespace MintleSniper.Bench.Baseline;

/// <summary>
/// Draws the world of scene dumps frame after frame with nothing else running: the same meshes,
/// the same shader and uniforms, the same instances from the same camera, in the same order,
/// through the same scissor and with the same blending as the game's renderer; then the
/// interface over it, every shape the game drew, one raylib call after another. Given several
/// dumps it draws each for an equal share of the frames, in the order given. Writes one CSV line
/// per frame: the dump's index and the game frame it holds, the wall time, the draw calls.
/// </summary>
public static class Program
{
    private const string Usage = "usage: MintleSniper.Bench.Baseline FRAMES_PER_DUMP OUT_CSV [--screenshot PNG] SCENE_DUMP...";

    public static int Main(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var frames) || frames < 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var output = args[1];
        var first = 2;
        string? screenshot = null;
        if (args[first] == "--screenshot")
        {
            // The flag and its value push the first dump to index 4, so at least five arguments
            // are needed: frames, CSV, flag, PNG, one dump.
            if (args.Length < first + 3)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            screenshot = args[first + 1];
            first += 2;
        }

        var paths = args[first..];
        // Loaded before the window exists because it supplies the window's size; the loop reuses
        // it for d == 0 instead of reading the file twice.
        var size = SceneDump.Load(paths[0]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The game's window flags, so that both draw into the same kind of surface.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(size.Width, size.Height, "Mintle Sniper baseline");
        try
        {
            Raylib.SetTargetFPS(0);
            using var writer = new StreamWriter(output);
            writer.WriteLine("frame,dump,game_frame,wall_ms,draw_calls");
            var row = 0;
            for (var d = 0; d < paths.Length && !Raylib.WindowShouldClose(); d++)
            {
                var dump = d == 0 ? size : SceneDump.Load(paths[d]);
                // The window is opened once and keeps the first dump's size, so a dump drawn at
                // another size would not give comparable times or pictures.
                if ((dump.Width, dump.Height) != (size.Width, size.Height))
                {
                    throw new InvalidDataException($"'{paths[d]}' was drawn at {dump.Width}x{dump.Height}, the first dump at {size.Width}x{size.Height}");
                }

                // Disposed at the end of each pass, so only one dump's resources are on the GPU at
                // a time, and on an exception they are released before the finally block closes
                // the window.
                using var scene = new BaselineScene(dump);
                // Times are kept in memory and written after the loop, which keeps file output out
                // of the measurement. Each dump adds exactly `frames` rows: with 120, dump 1
                // starts at row 120. The harness relies on this when it drops warm-up frames by
                // row number modulo frames per dump.
                var times = new double[frames];
                for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    // Only the last frame of the last dump gets the path, so saving the picture
                    // lengthens at most that one time.
                    scene.DrawFrame(i == frames - 1 && d == paths.Length - 1 ? screenshot : null);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }

                foreach (var time in times)
                {
                    writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row++},{d},{dump.Frame},{time:0.###},{scene.DrawCalls}"));
                }

                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"baseline: game frame {dump.Frame}, {frames} frames of {dump.Batches.Length} draws ({scene.Instances} instances of {dump.Meshes.Length} meshes) at {dump.Width}x{dump.Height}{(dump.Scissor is { } s ? $", scissor {s[2]}x{s[3]}" : "")}"));
            }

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
    private readonly BaselineUi? ui;
    private readonly Mesh[] meshes;
    /// <summary>
    /// Parallel to dump.Batches: transforms[i] holds the instance matrices of batch i, so the two
    /// must keep the same order.
    /// </summary>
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
        // GLSL wants #version ahead of other code, so the define goes in just after the first
        // line. If the first newline is at index 12, the insertion point is 13; with no newline,
        // -1 + 1 gives 0, the very start.
        var firstLine = shader.VertexSource.IndexOf('\n', StringComparison.Ordinal) + 1;
        var singleShader = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        var instancedShader = Raylib.LoadShaderFromMemory(shader.VertexSource.Insert(firstLine, shader.InstancedDefine), shader.FragmentSource);
        var instanceTransform = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        // raylib does not throw when a shader fails to compile, it falls back to its default
        // shader, where these names are missing and the lookup gives -1. One name is checked in
        // each variant.
        if (Raylib.GetShaderLocation(singleShader, "sunDirection") < 0 || instanceTransform < 0)
        {
            throw new InvalidOperationException("the dumped lighting shader did not compile");
        }

        unsafe
        {
            // DrawMeshInstanced reads the attribute for its per-instance matrices from this slot.
            // Locs is a pointer, so the copy of the shader stored in the material below sees the
            // change too.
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

        ui = dump.Ui is null ? null : new BaselineUi(dump.Ui);
    }

    public int Instances { get; }

    /// <summary>
    /// Counts mesh batches only, one call each however many instances they hold; the interface's
    /// shapes are not included.
    /// </summary>
    public int DrawCalls => dump.Batches.Length;

    /// <summary>Draws one frame; with a path, the picture is also saved there as PNG (to compare with the game's).</summary>
    public void DrawFrame(string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(dump.Ui is { Clear: [var r, var g, var b, var a] } ? new Color(r, g, b, a) : Color.Black);
        if (dump.Scissor is [var x, var y, var width, var height])
        {
            Raylib.BeginScissorMode(x, y, width, height);
        }

        if (dump.Lens is [var lensX, var lensY, var lensRadius])
        {
            LensCorners.CloseOff(new Vector2(lensX, lensY), lensRadius);
        }

        // Uniform values belong to one shader program, so both variants have to be given the same
        // lighting.
        singleUniforms.Apply();
        instancedUniforms.Apply();
        // Must come before BeginMode3D, which builds the projection matrix from the clip planes.
        Rlgl.SetClipPlanes(dump.Camera.NearClip, dump.Camera.FarClip);
        Raylib.BeginMode3D(camera);
        DrawBatches(transparent: false);
        // Flushes whatever rlgl has queued while depth writing is still on; the opaque depth is
        // then complete for the transparent pass. That pass still tests against it but writes
        // none, so transparent batches do not hide one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(transparent: true);
        // Has to be restored before the next frame: with depth writing off, clearing the
        // background would leave the old depth values in place.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        // The interface ends the scissor itself where the game's did, at the scope's mask.
        ui?.Draw();
        if (dump.Scissor is not null)
        {
            Raylib.EndScissorMode();
        }

        if (screenshot is not null)
        {
            // Shapes may still be waiting in rlgl's batch, so they are flushed before the pixels
            // are read, and the read comes before EndDrawing swaps the buffers.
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

        // UnloadMaterial also unloads a shader that is not raylib's default, so the two shaders
        // need no unloading of their own.
        Raylib.UnloadMaterial(single);
        Raylib.UnloadMaterial(instanced);
        ui?.Dispose();
    }

    /// <summary>
    /// Walks all batches on each call and draws those of one kind, keeping the dump's order within
    /// it; that order matters for blended surfaces.
    /// </summary>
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
                // The tint is set on both materials because the choice between them comes later.
                // Maps is a pointer, so this overwrites the previous batch's colour and must
                // precede the draw.
                single.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
                instanced.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
            }

            var mesh = meshes[batch.Mesh];
            if (!batch.Blended)
            {
                Rlgl.DisableColorBlend();
            }

            // A lone instance uses the plain shader and DrawMesh; a batch of three matrices
            // becomes one instanced call with the other shader.
            if (transforms[i].Length == 1)
            {
                Raylib.DrawMesh(mesh, single, transforms[i][0]);
            }
            else
            {
                Raylib.DrawMeshInstanced(mesh, instanced, transforms[i], transforms[i].Length);
            }

            // Blending goes back on after each batch, so the next one and the interface start from
            // the same state.
            Rlgl.EnableColorBlend();
        }
    }

    // Locations are looked up once, as the game's renderer does.
    private sealed class Uniforms(Shader shader, DumpedShader values)
    {
        /// <summary>
        /// A location is valid only for the program it was looked up in, hence one Uniforms per
        /// shader. A name the shader lacks gives -1, and setting that location has no effect.
        /// </summary>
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
        private readonly int veil = Raylib.GetShaderLocation(shader, "veil");

        public void Apply()
        {
            Raylib.SetShaderValue(shader, sunDirection, ToVector(values.SunDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sunColor, ToVector(values.SunColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambientColor, ToVector(values.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogColor, ToVector(values.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogDensity, values.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, viewPos, ToVector(values.ViewPosition), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, pointCount, values.PointCount, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, veil, new Vector4(values.Veil[0], values.Veil[1], values.Veil[2], values.Veil[3]), ShaderUniformDataType.Vec4);
            // The arrays are flat: two points mean six floats of position, six of colour and two
            // ranges.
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
        // Three floats make a vertex and three indices a triangle: 72 floats and 36 indices give
        // 24 vertices and 12 triangles. The buffers below are sized from these counts, so the dump
        // must hold three normal floats and four colour bytes per vertex.
        var mesh = new Mesh(data.Positions.Length / 3, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Colors.AsSpan().CopyTo(new Span<byte>(mesh.Colors, data.Colors.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        // Passed by reference because the upload stores the GPU buffer ids in the struct; the
        // returned copy carries them for drawing and unloading. False marks the buffers as static.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Matrix4x4[] ToMatrices(float[] values)
    {
        var matrices = new Matrix4x4[values.Length / 16];
        for (var i = 0; i < matrices.Length; i++)
        {
            var v = values.AsSpan(i * 16, 16);
            // Sixteen floats fill one matrix in the order M11, M12 to M44, without transposing; 32
            // floats give two matrices.
            matrices[i] = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
        }

        return matrices;
    }

    private static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}

/// <summary>The dumped interface: its font loaded as the game loaded it, and its shapes drawn one by one.</summary>
internal sealed class BaselineUi : IDisposable
{
    private readonly UiShape[] shapes;
    private readonly Font font;
    private readonly bool ownsFont;
    private readonly Texture2D previousShapesTexture;
    private readonly Rectangle previousShapesRectangle;

    public BaselineUi(DumpedUi dumped)
    {
        font = Raylib.GetFontDefault();
        if (dumped.FontFile is { } file)
        {
            font = Raylib.LoadFontEx(file, dumped.FontSize, dumped.Codepoints, dumped.Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownsFont = true;
        }

        // Saved before the change below, since the shapes texture is global to raylib and the next
        // dump's scene starts from whatever Dispose leaves.
        previousShapesTexture = Raylib.GetShapesTexture();
        previousShapesRectangle = Raylib.GetShapesTextureRectangle();
        if (dumped.ShapesRectangle is [var x, var y, var width, var height])
        {
            // Takes plain shapes from a rectangle of the font's own texture, so shapes and text
            // can share a batch without a texture switch between them.
            Raylib.SetShapesTexture(font.Texture, new Rectangle(x, y, width, height));
        }

        shapes = Array.ConvertAll(dumped.Shapes, static shape =>
        {
            var n = shape.Numbers;
            var color = new Color(shape.Color[0], shape.Color[1], shape.Color[2], shape.Color[3]);
            // raylib's text functions take zero-terminated UTF-8; encoding once here keeps that
            // work out of the timed frames.
            byte[]? bytes = shape.Text is null ? null : [.. System.Text.Encoding.UTF8.GetBytes(shape.Text), 0];
            return new UiShape(shape.Kind, n[0], n[1], n[2], n[3], n[4], n[5], color, bytes);
        });
    }

    public void Draw()
    {
        foreach (var shape in shapes)
        {
            shape.Draw(font);
        }
    }

    public void Dispose()
    {
        // Put back before the font is unloaded, otherwise raylib would go on drawing shapes from a
        // deleted texture.
        Raylib.SetShapesTexture(previousShapesTexture, previousShapesRectangle);
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
        }
    }
}
