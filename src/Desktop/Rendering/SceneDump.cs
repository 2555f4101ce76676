using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The world meshes of one drawn frame as the lighting shader received them: every mesh with its
/// vertices, every batch with its tint and instance matrices, the shader's sources and uniforms,
/// the camera and the window size. A bare raylib program reads it to draw exactly the same
/// things without the engine (bench/frame/baseline), so this file references neither.
/// </summary>
public sealed record SceneDump(
    int Width,
    int Height,
    DumpedCamera Camera,
    DumpedShader Shader,
    DumpedMesh[] Meshes,
    DumpedBatch[] Batches)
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
    int PointCount,
    float[] PointPositions,
    float[] PointColors,
    float[] PointRanges);

/// <summary>Vertex data as uploaded: x, y, z positions and normals, r, g, b, a colours, a triangle list.</summary>
public sealed record DumpedMesh(string Name, float[] Positions, float[] Normals, byte[] Colors, ushort[] Indices);

/// <summary>
/// One draw: a mesh (index into <see cref="SceneDump.Meshes"/>), its tint as r, g, b, a bytes,
/// whether it blends over the opaque world, and 16 floats per instance in raylib's column order.
/// </summary>
public sealed record DumpedBatch(int Mesh, byte[] Tint, bool Transparent, float[] Transforms)
{
    [JsonIgnore]
    public int Instances => Transforms.Length / 16;
}
