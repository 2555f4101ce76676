/*
 * Tests MeshBuilder by building small meshes and reading back the raw arrays of the resulting
 * MeshData. The checks cover winding and normals, extents, colours, the transform stack, the split
 * into several meshes and the copying of one mesh into another. Builder calls chain, and Build or
 * BuildAll then yields the data under a given name. The private helpers at the end turn flat
 * index, position and normal arrays into vectors, so a change in that array layout has to be
 * followed there.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Given as bytes so that the colour test can compare the stored values exactly; no alpha is
    /// passed, and that test expects 255 for it.
    /// </summary>
    private static readonly Color Wood = Color.FromBytes(128, 77, 26);

    /// <summary>
    /// Each row holds a label, the call that adds the shape, and a point inside the finished shape.
    /// The point decides which way is outwards, which works because the shapes are convex. For the
    /// mirrored box the point is the transformed centre: scaling x by -1 takes (2, 0, 0) to (-2, 0,
    /// 0). Mirroring also reverses the turning sense of a triangle, so that row passes only if the
    /// builder makes up for it.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>, Vector3> ClosedShapes => new()
    {
        { "box", b => b.AddBox(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 4f), Wood), new Vector3(1f, 2f, 3f) },
        { "cylinder", b => b.AddCylinder(new Vector3(0f, 1f, 0f), 0.5f, 2f, 7, Wood), new Vector3(0f, 1f, 0f) },
        { "cone", b => b.AddCone(Vector3.Zero, 1f, 2f, 6, Wood), new Vector3(0f, 0.5f, 0f) },
        { "frustum", b => b.AddFrustum(Vector3.Zero, 1f, 0.4f, 1f, 5, Wood), new Vector3(0f, 0.5f, 0f) },
        { "sphere", b => b.AddSphere(new Vector3(0f, 0f, 5f), 1f, 4, 6, Wood), new Vector3(0f, 0f, 5f) },
        { "plank", b => b.AddPlank(new Vector3(-1f, 0f, 0f), new Vector3(1f, 1f, 0f), 0.3f, 0.1f, Vector3.UnitZ, Wood), new Vector3(0f, 0.5f, 0f) },
        { "mirrored box", b => b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f)).AddBox(new Vector3(2f, 0f, 0f), Vector3.One, Wood).Pop(), new Vector3(-2f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_with_unit_normals_matching_their_winding(string shape, Action<MeshBuilder> add, Vector3 inside)
    {
        var builder = new MeshBuilder();
        add(builder);
        var mesh = builder.Build(shape);

        // Without this check an empty mesh would pass, since the loop would have nothing to look
        // at.
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            // The cross product of two edges gives the direction from which the corners run
            // counter-clockwise, which these tests take as the front.
            var winding = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The normal of the first corner stands for the whole triangle, as the faces are flat.
            var normal = Normal(mesh, mesh.Indices[t * 3]);
            Assert.Equal(1f, normal.Length(), 3);
            // A dot product above 0.999 allows about 2.5 degrees of deviation between two unit
            // vectors.
            Assert.True(Vector3.Dot(winding, normal) > 0.999f, $"{shape}: triangle {t} normal disagrees with its winding");
            var centre = (a + b + c) / 3f;
            // The vector from the inside point to the triangle's centre leads out of the shape, so
            // a positive dot product means the front faces away from the inside.
            Assert.True(Vector3.Dot(winding, centre - inside) > 0f, $"{shape}: triangle {t} faces inwards");
        }
    }

    [Fact]
    public void Box_has_six_flat_faces_with_the_given_extent_and_colour()
    {
        var mesh = new MeshBuilder().AddBox(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f), Wood).Build("box");

        // Six faces with four vertices each make 24. Corners are not shared between faces because
        // each face needs its own normal. Two triangles per face make 12.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        var (min, max) = Bounds(mesh);
        // The arguments are centre and full size: 1 - 2/2 = 0 and 1 + 2/2 = 2 on x, and likewise
        // on the other axes.
        Assert.Equal(new Vector3(0f, 0f, 0f), min);
        Assert.Equal(new Vector3(2f, 4f, 6f), max);
        // Colours take four bytes per vertex, so the first four belong to vertex 0.
        Assert.Equal(new byte[] { 128, 77, 26, 255 }, mesh.Colors[..4]);
    }

    [Fact]
    public void Transform_stack_nests_and_pop_restores_the_outer_transform()
    {
        var builder = new MeshBuilder();
        builder.Push(Matrix4x4.CreateTranslation(10f, 0f, 0f));
        // The inner transform must act first. In the other order the box at (0, 0, 1) would move
        // to (10, 0, 1) and then turn to (1, 0, -10).
        builder.Push(Matrix4x4.CreateRotationY(MathF.PI / 2f));
        builder.AddBox(new Vector3(0f, 0f, 1f), new Vector3(0.2f, 0.2f, 0.2f), Wood);
        builder.Pop();
        builder.AddBox(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Wood);
        builder.Pop();
        builder.AddBox(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Wood);
        var mesh = builder.Build("stack");

        // Rotating +z by a quarter turn about y gives +x, then the outer push moves it to x = 11.
        AssertCentre(mesh, 0, new Vector3(11f, 0f, 0f));
        AssertCentre(mesh, 1, new Vector3(10f, 0f, 0f));
        AssertCentre(mesh, 2, Vector3.Zero);
        // Two pushes and two pops leave exactly the identity, and one more pop has nothing to
        // remove and must throw.
        Assert.Equal(Matrix4x4.Identity, builder.CurrentTransform);
        Assert.Throws<InvalidOperationException>(() => builder.Pop());
    }

    [Fact]
    public void Rotated_parts_get_normals_of_their_rotated_faces()
    {
        var mesh = new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), Wood)
            .Build("tilted");

        // The top normal (0, 1, 0) turned by 45 degrees about z becomes (-sin 45, cos 45, 0),
        // about (-0.707, 0.707, 0).
        var expected = Vector3.Normalize(new Vector3(-1f, 1f, 0f));
        var found = false;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // One matching vertex is enough, so the test does not depend on the order in which the
            // faces are written.
            found |= Vector3.Distance(Normal(mesh, v), expected) < 1e-4f;
        }

        Assert.True(found, "the top face, turned 45 degrees about z, should face up and to -x");
    }

    [Fact]
    public void Bent_quad_is_split_into_two_facets()
    {
        // The third corner is lifted to y = 0.5, so the four corners do not lie in one plane and
        // no single normal fits them. Two separate triangles need 3 + 3 = 6 vertices where a flat
        // quad gets by with 4.
        var mesh = new MeshBuilder()
            .AddQuad(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0.5f, 1f), new Vector3(1f, 0f, 0f), Wood)
            .Build("bent");

        Assert.Equal(6, mesh.VertexCount);
        Assert.NotEqual(Normal(mesh, 0), Normal(mesh, 3));
    }

    [Fact]
    public void Large_meshes_split_at_the_sixteen_bit_limit_and_keep_every_face()
    {
        var builder = new MeshBuilder();
        const int boxes = 3000; // 72 000 vertices
        for (var i = 0; i < boxes; i++)
        {
            builder.AddBox(new Vector3(i, 0f, 0f), Vector3.One, Wood);
        }

        var meshes = builder.BuildAll("field");

        Assert.Equal(2, meshes.Count);
        Assert.Equal(["field 1", "field 2"], meshes.Select(m => m.Name));
        Assert.Equal(boxes * 12, meshes.Sum(m => m.TriangleCount));
        Assert.All(meshes, m => Assert.True(m.VertexCount <= MeshBuilder.MaxVerticesPerMesh));
        // Indices count from zero again in each mesh, so each must stay below the vertex count of
        // its own mesh and not of the whole field.
        Assert.All(meshes, m => Assert.All(m.Indices, i => Assert.True(i < m.VertexCount)));
        // Build promises a single mesh, so it must refuse this content instead of returning a part
        // of it.
        Assert.Throws<InvalidOperationException>(() => builder.Build("field"));
    }

    [Fact]
    public void Added_mesh_is_copied_through_the_current_transform()
    {
        var part = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Wood).Build("part");
        // Both copies land in the same place, so the triangles double while the bounds stay those
        // of one unit box moved up by 5.
        var mesh = new MeshBuilder().Push(Matrix4x4.CreateTranslation(0f, 5f, 0f)).AddMesh(part).AddMesh(part).Pop().Build("two");

        Assert.Equal(part.TriangleCount * 2, mesh.TriangleCount);
        var (min, max) = Bounds(mesh);
        Assert.Equal(new Vector3(-0.5f, 4.5f, -0.5f), min);
        Assert.Equal(new Vector3(0.5f, 5.5f, 0.5f), max);
        Assert.Equal(part.Colors[..4], mesh.Colors[..4]);
    }

    /// <summary>
    /// Three consecutive indices form a triangle; triangle 2, for example, uses indices 6, 7 and 8.
    /// </summary>
    private static (Vector3 A, Vector3 B, Vector3 C) Corners(MeshData mesh, int triangle) =>
        (Position(mesh, mesh.Indices[triangle * 3]), Position(mesh, mesh.Indices[triangle * 3 + 1]), Position(mesh, mesh.Indices[triangle * 3 + 2]));

    private static Vector3 Position(MeshData mesh, int v) => new(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]);

    private static Vector3 Normal(MeshData mesh, int v) => new(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]);

    /// <summary>
    /// Starts from reversed extremes so that the first vertex replaces both. A mesh without
    /// vertices would return those extremes unchanged.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(MeshData mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            min = Vector3.Min(min, Position(mesh, v));
            max = Vector3.Max(max, Position(mesh, v));
        }

        return (min, max);
    }

    // Boxes are 24 vertices each, in the order they were added.
    private static void AssertCentre(MeshData mesh, int box, Vector3 expected)
    {
        // Each of the eight corners occurs in three faces, so the plain mean of the 24 vertices is
        // the centre of the box, also after a rotation.
        var sum = Vector3.Zero;
        for (var v = box * 24; v < box * 24 + 24; v++)
        {
            sum += Position(mesh, v);
        }

        var centre = sum / 24f;
        Assert.True(Vector3.Distance(centre, expected) < 1e-4f, $"box {box} centred at {centre}, expected {expected}");
    }
}
