using System.Numerics;

namespace MintleSniper.Platform.Rendering;

/// <summary>
/// Builds low-poly meshes in code. Every face gets its own vertices and normal, which gives the
/// faceted look. Parts are placed through a transform stack; when a mesh outgrows 16-bit indices
/// the builder starts another one.
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVerticesPerMesh = ushort.MaxValue + 1;

    private readonly List<Chunk> chunks = [new Chunk()];
    private readonly Stack<Matrix4x4> stack = new();
    private Matrix4x4 current = Matrix4x4.Identity;

    /// <summary>Vertices in every part built so far.</summary>
    public int VertexCount
    {
        get
        {
            var total = 0;
            foreach (var chunk in chunks)
            {
                total += chunk.VertexCount;
            }

            return total;
        }
    }

    /// <summary>The transform applied to everything added now (local to world).</summary>
    public Matrix4x4 CurrentTransform => current;

    /// <summary>Places the following parts by <paramref name="local"/>, inside the transform in force.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        stack.Push(current);
        current = local * current;
        return this;
    }

    public MeshBuilder Push(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Pop()
    {
        if (stack.Count == 0)
        {
            throw new InvalidOperationException("Pop without a matching Push");
        }

        current = stack.Pop();
        return this;
    }

    /// <summary>A triangle with its corners counter-clockwise as seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var chunk = Reserve(3);
        var (wa, wb, wc) = (Vector3.Transform(a, current), Vector3.Transform(b, current), Vector3.Transform(c, current));
        if (current.GetDeterminant() < 0f)
        {
            // A mirroring transform turns the winding over; keep the front facing out.
            (wb, wc) = (wc, wb);
        }

        var normal = FaceNormal(wa, wb, wc);
        var first = chunk.VertexCount;
        chunk.Add(wa, normal, color);
        chunk.Add(wb, normal, color);
        chunk.Add(wc, normal, color);
        chunk.AddIndices(first, first + 1, first + 2);
        return this;
    }

    /// <summary>A four-cornered face, corners counter-clockwise from its front; split along a to c.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var chunk = Reserve(4);
        var (wa, wb, wc, wd) = (Vector3.Transform(a, current), Vector3.Transform(b, current), Vector3.Transform(c, current), Vector3.Transform(d, current));
        if (current.GetDeterminant() < 0f)
        {
            (wb, wd) = (wd, wb);
        }

        var n1 = FaceNormal(wa, wb, wc);
        var n2 = FaceNormal(wa, wc, wd);
        var first = chunk.VertexCount;
        if (Vector3.Dot(n1, n2) > 0.9999f)
        {
            var normal = Vector3.Normalize(n1 + n2);
            chunk.Add(wa, normal, color);
            chunk.Add(wb, normal, color);
            chunk.Add(wc, normal, color);
            chunk.Add(wd, normal, color);
            chunk.AddIndices(first, first + 1, first + 2);
            chunk.AddIndices(first, first + 2, first + 3);
            return this;
        }

        // A bent quad is two facets.
        chunk.Add(wa, n1, color);
        chunk.Add(wb, n1, color);
        chunk.Add(wc, n1, color);
        chunk.AddIndices(first, first + 1, first + 2);
        chunk = Reserve(3);
        first = chunk.VertexCount;
        chunk.Add(wa, n2, color);
        chunk.Add(wc, n2, color);
        chunk.Add(wd, n2, color);
        chunk.AddIndices(first, first + 1, first + 2);
        return this;
    }

    /// <summary>An axis-aligned box (in the current transform) of full size <paramref name="size"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> p =
        [
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, h.Y, -h.Z), center + new Vector3(-h.X, h.Y, -h.Z),
            center + new Vector3(-h.X, -h.Y, h.Z), center + new Vector3(h.X, -h.Y, h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z),
        ];
        AddQuad(p[0], p[3], p[2], p[1], color); // -z
        AddQuad(p[4], p[5], p[6], p[7], color); // +z
        AddQuad(p[0], p[4], p[7], p[3], color); // -x
        AddQuad(p[1], p[2], p[6], p[5], color); // +x
        AddQuad(p[3], p[7], p[6], p[2], color); // +y
        AddQuad(p[0], p[1], p[5], p[4], color); // -y
        return this;
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color) =>
        Push(center, rotation).AddBox(Vector3.Zero, size, color).Pop();

    /// <summary>A board from <paramref name="from"/> to <paramref name="to"/>, its width across and thickness along <paramref name="faceNormal"/>.</summary>
    public MeshBuilder AddPlank(Vector3 from, Vector3 to, float width, float thickness, Vector3 faceNormal, Color color)
    {
        var along = to - from;
        var length = along.Length();
        if (length < 1e-6f)
        {
            return this;
        }

        var y = along / length;
        var z = Vector3.Normalize(faceNormal - Vector3.Dot(faceNormal, y) * y);
        var x = Vector3.Cross(y, z);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Push(basis * Matrix4x4.CreateTranslation((from + to) * 0.5f))
            .AddBox(Vector3.Zero, new Vector3(width, length, thickness), color)
            .Pop();
    }

    /// <summary>An upright cylinder (y axis) centred on <paramref name="center"/>, with caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments, Color color) =>
        AddFrustum(center - new Vector3(0f, height * 0.5f, 0f), radius, radius, height, segments, color);

    /// <summary>An upright truncated cone from its base centre: radii at the bottom and the top.</summary>
    public MeshBuilder AddFrustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        segments = Math.Max(segments, 3);
        var top = baseCenter + new Vector3(0f, height, 0f);
        for (var i = 0; i < segments; i++)
        {
            var (a0, a1) = (Ring(i, segments), Ring(i + 1, segments));
            var b0 = baseCenter + a0 * bottomRadius;
            var b1 = baseCenter + a1 * bottomRadius;
            if (topRadius > 0f)
            {
                var t0 = top + a0 * topRadius;
                var t1 = top + a1 * topRadius;
                AddQuad(b0, t0, t1, b1, color);
                AddTriangle(top, t1, t0, color);
            }
            else
            {
                AddTriangle(b0, top, b1, color);
            }

            AddTriangle(baseCenter, b0, b1, color);
        }

        return this;
    }

    /// <summary>An upright cone from its base centre to its tip.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments, Color color) =>
        AddFrustum(baseCenter, radius, 0f, height, segments, color);

    /// <summary>A low-poly sphere of latitude rings and longitude segments.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        rings = Math.Max(rings, 2);
        segments = Math.Max(segments, 3);
        for (var r = 0; r < rings; r++)
        {
            var (lat0, lat1) = (MathF.PI * r / rings, MathF.PI * (r + 1) / rings);
            for (var s = 0; s < segments; s++)
            {
                var p00 = center + SpherePoint(lat0, s, segments) * radius;
                var p01 = center + SpherePoint(lat0, s + 1, segments) * radius;
                var p10 = center + SpherePoint(lat1, s, segments) * radius;
                var p11 = center + SpherePoint(lat1, s + 1, segments) * radius;
                if (r == 0)
                {
                    AddTriangle(p00, p11, p10, color);
                }
                else if (r == rings - 1)
                {
                    AddTriangle(p00, p01, p10, color);
                }
                else
                {
                    AddQuad(p00, p01, p11, p10, color);
                }
            }
        }

        return this;
    }

    /// <summary>Copies every face of a built mesh, placed by the current transform.</summary>
    public MeshBuilder AddMesh(MeshData mesh)
    {
        var p = mesh.Positions;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var (i0, i1, i2) = (idx[i], idx[i + 1], idx[i + 2]);
            AddTriangle(
                new Vector3(p[i0 * 3], p[i0 * 3 + 1], p[i0 * 3 + 2]),
                new Vector3(p[i1 * 3], p[i1 * 3 + 1], p[i1 * 3 + 2]),
                new Vector3(p[i2 * 3], p[i2 * 3 + 1], p[i2 * 3 + 2]),
                Color.FromBytes(c[i0 * 4], c[i0 * 4 + 1], c[i0 * 4 + 2], c[i0 * 4 + 3]));
        }

        return this;
    }

    /// <summary>The one mesh built; fails when the parts needed more than one.</summary>
    public MeshData Build(string name)
    {
        if (chunks.Count > 1)
        {
            throw new InvalidOperationException(
                $"mesh '{name}' has {VertexCount} vertices, more than one 16-bit mesh holds; use BuildAll");
        }

        return chunks[0].ToMesh(name);
    }

    /// <summary>Every mesh built, in order; more than one when the parts outgrew 16-bit indices.</summary>
    public IReadOnlyList<MeshData> BuildAll(string name)
    {
        var meshes = new MeshData[chunks.Count];
        for (var i = 0; i < chunks.Count; i++)
        {
            meshes[i] = chunks[i].ToMesh(chunks.Count == 1 ? name : $"{name} {i + 1}");
        }

        return meshes;
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }

    // Steps from +x towards +z: with y up, faces built in this order wind outwards.
    private static Vector3 Ring(int i, int segments)
    {
        var angle = 2f * MathF.PI * i / segments;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    private static Vector3 SpherePoint(float latitude, int s, int segments)
    {
        var ring = Ring(s, segments);
        var sin = MathF.Sin(latitude);
        return new Vector3(ring.X * sin, MathF.Cos(latitude), ring.Z * sin);
    }

    private Chunk Reserve(int vertices)
    {
        var last = chunks[^1];
        if (last.VertexCount + vertices <= MaxVerticesPerMesh)
        {
            return last;
        }

        var next = new Chunk();
        chunks.Add(next);
        return next;
    }

    private sealed class Chunk
    {
        private readonly Segments<float> positions = new();
        private readonly Segments<float> normals = new();
        private readonly Segments<byte> colors = new();
        private readonly Segments<ushort> indices = new();

        public int VertexCount => positions.Count / 3;

        public void Add(Vector3 position, Vector3 normal, Color color)
        {
            positions.Add(position.X);
            positions.Add(position.Y);
            positions.Add(position.Z);
            normals.Add(normal.X);
            normals.Add(normal.Y);
            normals.Add(normal.Z);
            colors.Add(ToByte(color.R));
            colors.Add(ToByte(color.G));
            colors.Add(ToByte(color.B));
            colors.Add(ToByte(color.A));
        }

        public void AddIndices(int a, int b, int c)
        {
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        public MeshData ToMesh(string name) => new(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray());

        private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }

    private sealed class Segments<T>
    {
        private const int Size = 8192;
        private readonly List<T[]> full = [];
        private T[] current = new T[64];
        private int used;

        public int Count => full.Count * Size + used;

        public void Add(T value)
        {
            if (used == current.Length)
            {
                if (current.Length < Size)
                {
                    Array.Resize(ref current, current.Length * 2);
                }
                else
                {
                    full.Add(current);
                    current = new T[Size];
                    used = 0;
                }
            }

            current[used++] = value;
        }

        public T[] ToArray()
        {
            var result = new T[Count];
            var at = 0;
            foreach (var block in full)
            {
                block.CopyTo(result, at);
                at += Size;
            }

            Array.Copy(current, 0, result, at, used);
            return result;
        }
    }
}
