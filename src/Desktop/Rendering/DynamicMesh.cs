using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// A GPU mesh rewritten every frame from arrays kept here: callers fill vertices, then
/// <see cref="Draw"/> uploads just the filled part and draws it in one call. Built either from
/// groups of vertices that share one index pattern (quads, boxes) or as a plain triangle list.
/// </summary>
internal sealed class DynamicMesh : IDisposable
{
    // raylib's buffer slots of a mesh.
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

    private readonly int groupVertices;
    private readonly int groupTriangles;
    private Mesh mesh;

    /// <summary>
    /// <paramref name="groupIndices"/>: the triangles of one group of <paramref name="groupVertices"/>
    /// vertices, repeated for every group; null draws the vertices as a triangle list.
    /// </summary>
    public DynamicMesh(int vertexCapacity, bool normals, bool texCoords, ushort[]? groupIndices = null, int groupVertices = 3)
    {
        this.groupVertices = groupVertices;
        Capacity = vertexCapacity - vertexCapacity % groupVertices;
        groupTriangles = groupIndices is null ? 1 : groupIndices.Length / 3;
        Positions = new float[Capacity * 3];
        Normals = normals ? new float[Capacity * 3] : null;
        TexCoords = texCoords ? new float[Capacity * 2] : null;
        Colors = new byte[Capacity * 4];

        var groups = Capacity / groupVertices;
        mesh = new Mesh(Capacity, groups * groupTriangles);
        mesh.AllocVertices();
        mesh.AllocColors();
        if (normals)
        {
            mesh.AllocNormals();
        }

        if (texCoords)
        {
            mesh.AllocTexCoords();
        }

        unsafe
        {
            if (groupIndices is not null)
            {
                mesh.AllocIndices();
                var indices = new Span<ushort>(mesh.Indices, groups * groupIndices.Length);
                for (var g = 0; g < groups; g++)
                {
                    for (var i = 0; i < groupIndices.Length; i++)
                    {
                        indices[g * groupIndices.Length + i] = (ushort)(g * groupVertices + groupIndices[i]);
                    }
                }
            }

            Raylib.UploadMesh(ref mesh, true);

            // The vertex data lives in the arrays above; indices stay, or raylib would not draw indexed.
            Raylib.MemFree(mesh.Vertices);
            Raylib.MemFree(mesh.Colors);
            Raylib.MemFree(mesh.Normals);
            Raylib.MemFree(mesh.TexCoords);
            mesh.Vertices = null;
            mesh.Colors = null;
            mesh.Normals = null;
            mesh.TexCoords = null;
        }
    }

    public int Capacity { get; }

    public int VertexCount { get; private set; }

    public float[] Positions { get; }

    public float[]? Normals { get; }

    public float[]? TexCoords { get; }

    public byte[] Colors { get; }

    public bool HasRoom(int vertices) => VertexCount + vertices <= Capacity;

    /// <summary>Adds a vertex; check <see cref="HasRoom"/> first.</summary>
    public void Add(Vector3 position, Vector3 normal, Vector2 texCoord, Raylib_cs.Color color)
    {
        var v = VertexCount++;
        Positions[v * 3] = position.X;
        Positions[v * 3 + 1] = position.Y;
        Positions[v * 3 + 2] = position.Z;
        if (Normals is { } normals)
        {
            normals[v * 3] = normal.X;
            normals[v * 3 + 1] = normal.Y;
            normals[v * 3 + 2] = normal.Z;
        }

        if (TexCoords is { } texCoords)
        {
            texCoords[v * 2] = texCoord.X;
            texCoords[v * 2 + 1] = texCoord.Y;
        }

        Colors[v * 4] = color.R;
        Colors[v * 4 + 1] = color.G;
        Colors[v * 4 + 2] = color.B;
        Colors[v * 4 + 3] = color.A;
    }

    /// <summary>Uploads and draws the vertices added since the last draw, in world space; false when there were none.</summary>
    public bool Draw(Material material)
    {
        var count = VertexCount - VertexCount % groupVertices;
        VertexCount = 0;
        if (count == 0)
        {
            return false;
        }

        Raylib.UpdateMeshBuffer(mesh, PositionBuffer, Positions.AsSpan(0, count * 3), 0);
        Raylib.UpdateMeshBuffer(mesh, ColorBuffer, Colors.AsSpan(0, count * 4), 0);
        if (Normals is { } normals)
        {
            Raylib.UpdateMeshBuffer(mesh, NormalBuffer, normals.AsSpan(0, count * 3), 0);
        }

        if (TexCoords is { } texCoords)
        {
            Raylib.UpdateMeshBuffer(mesh, TexCoordBuffer, texCoords.AsSpan(0, count * 2), 0);
        }

        // A copy that draws only the filled part of the buffers.
        var part = mesh;
        part.VertexCount = count;
        part.TriangleCount = count / groupVertices * groupTriangles;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        return true;
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);
}
