namespace MintleSniper.Platform.Rendering;

/// <summary>
/// A triangle mesh built in code: positions, normals and per-vertex colours, with a triangle list.
/// Objects that share one instance are drawn together by the renderer.
/// </summary>
public sealed class MeshData(string name, float[] positions, float[] normals, byte[] colors, ushort[] indices)
{
    public string Name { get; } = name;

    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; } = positions;

    /// <summary>x, y, z per vertex, unit length.</summary>
    public float[] Normals { get; } = normals;

    /// <summary>r, g, b, a per vertex.</summary>
    public byte[] Colors { get; } = colors;

    public ushort[] Indices { get; } = indices;

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;
}
