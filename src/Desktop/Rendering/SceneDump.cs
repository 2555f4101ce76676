using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The world meshes of one drawn frame as the lighting shader received them: every mesh with its
/// vertices, every batch in drawing order with its tint and instance matrices, the shader's
/// sources and uniforms, the camera, the window size and the scissor rectangle (x, y, width,
/// height from the top left; null for the whole window) the world was drawn through, and the
/// lens (centre x, y and radius in pixels; null for none) whose corners in that rectangle were
/// closed off in the depth buffer first (<see cref="LensCorners.CloseOff"/>). Opaque
/// batches are drawn with depth writes; blended ones blend, and transparent ones come after the
/// opaque ones without depth writes. A bare raylib program reads it to draw exactly the same
/// things without the engine (bench/frame/baseline), so this file references neither. The
/// interface drawn over the world follows in <see cref="Ui"/>.
/// </summary>
public sealed record SceneDump(
    int Frame,
    int Width,
    int Height,
    int[]? Scissor,
    float[]? Lens,
    DumpedCamera Camera,
    DumpedShader Shader,
    DumpedMesh[] Meshes,
    DumpedBatch[] Batches,
    DumpedUi? Ui = null)
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = File.Create(full);
        JsonSerializer.Serialize(stream, this, Json);
    }

    public static SceneDump Load(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<SceneDump>(stream, Json)
            ?? throw new InvalidDataException($"'{path}' holds no scene dump");
    }
}

/// <summary>A perspective camera as raylib takes it, with its clip planes.</summary>
public sealed record DumpedCamera(float[] Position, float[] Target, float[] Up, float FieldOfView, float NearClip, float FarClip);

/// <summary>
/// The lighting shader: one vertex source for both variants (the instanced one gets
/// <see cref="InstancedDefine"/> after its first line), the fragment source, and the frame's uniforms.
/// </summary>
public sealed record DumpedShader(
    string VertexSource,
    string FragmentSource,
    string InstancedDefine,
    float[] SunDirection,
    float[] SunColor,
    float[] Ambient,
    float[] FogColor,
    float FogDensity,
    float[] ViewPosition,
    float[] Veil,
    int PointCount,
    float[] PointPositions,
    float[] PointColors,
    float[] PointRanges);

/// <summary>Vertex data as uploaded: x, y, z positions and normals, r, g, b, a colours, a triangle list.</summary>
public sealed record DumpedMesh(string Name, float[] Positions, float[] Normals, byte[] Colors, ushort[] Indices);

/// <summary>
/// One draw: a mesh (index into <see cref="SceneDump.Meshes"/>), its tint as r, g, b, a bytes,
/// whether it is drawn over the opaque world without depth writes, whether it blends, and 16
/// floats per instance in raylib's column order.
/// </summary>
public sealed record DumpedBatch(int Mesh, byte[] Tint, bool Transparent, bool Blended, float[] Transforms)
{
    [JsonIgnore]
    public int Instances => Transforms.Length / 16;
}

/// <summary>
/// The interface as drawn over the world: the colour the frame was cleared to (r, g, b, a), the
/// UI font (its file, null for raylib's own, the size it was rasterised at, its code points), the
/// atlas patch shapes were drawn from (x, y, width, height; null for raylib's own texture), and
/// every shape in drawing order. The scissor the world was drawn through lasts until an
/// <see cref="UiShapeKind.EndScissor"/> among them, or to the end.
/// </summary>
public sealed record DumpedUi(byte[] Clear, string? FontFile, int FontSize, int[] Codepoints, float[]? ShapesRectangle, DumpedUiShape[] Shapes);

/// <summary>One shape: its kind, its six numbers as <see cref="UiShapeKind"/> reads them, its colour, and a text's line.</summary>
public sealed record DumpedUiShape([property: JsonConverter(typeof(JsonStringEnumConverter<UiShapeKind>))] UiShapeKind Kind, float[] Numbers, byte[] Color, string? Text);
