using MintleSniper.Platform.Rendering;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Uploads each <see cref="MeshData"/> to the GPU once, keyed by reference, and unloads meshes
/// that have been neither drawn nor held by a scene for a while (the scene that made them is gone).
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    public const int IdleFramesBeforeRelease = 300;

    private readonly Dictionary<MeshData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> released = [];

    public Mesh Get(MeshData data, int frame)
    {
        if (!entries.TryGetValue(data, out var entry))
        {
            entry = new Entry(Upload(data));
            entries.Add(data, entry);
        }

        entry.LastFrame = frame;
        return entry.Mesh;
    }

    /// <summary>Counts a mesh that its scene still holds, out of view, as in use at <paramref name="frame"/>.</summary>
    public void KeepAlive(MeshData data, int frame)
    {
        if (entries.TryGetValue(data, out var entry) && entry.LastFrame < frame)
        {
            entry.LastFrame = frame;
        }
    }

    /// <summary>Releases meshes idle since before <paramref name="frame"/> minus the idle allowance.</summary>
    public void ReleaseIdle(int frame)
    {
        foreach (var (data, entry) in entries)
        {
            if (frame - entry.LastFrame > IdleFramesBeforeRelease)
            {
                released.Add(data);
            }
        }

        foreach (var data in released)
        {
            Raylib.UnloadMesh(entries[data].Mesh);
            entries.Remove(data);
        }

        released.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadMesh(entry.Mesh);
        }

        entries.Clear();
    }

    private static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Colors.AsSpan().CopyTo(new Span<byte>(mesh.Colors, data.Colors.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);

        // The GPU holds the vertices now. The indices stay: raylib draws a mesh without CPU-side
        // indices as a plain triangle list.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        return mesh;
    }

    private sealed class Entry(Mesh mesh)
    {
        public Mesh Mesh { get; } = mesh;

        public int LastFrame { get; set; }
    }
}
