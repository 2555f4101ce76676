using System.Numerics;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>Large meshes cut into pieces the renderer can leave out one by one.</summary>
public sealed class MeshChunksTests
{
    [Fact]
    public void A_mesh_below_the_threshold_is_drawn_whole()
    {
        var mesh = Field(10, 10, flat: true);

        Assert.Same(mesh, Assert.Single(MeshChunks.Split(mesh)));
    }

    [Theory]
    [InlineData(true)] // a floor: wide along x and z
    [InlineData(false)] // a wall: wide along x and y
    public void The_pieces_hold_every_triangle_once_and_each_a_small_part_of_the_field(bool flat)
    {
        var mesh = Field(24, 12, flat);
        Assert.True(mesh.TriangleCount >= MeshChunks.MinTrianglesToSplit);

        var pieces = MeshChunks.Split(mesh);

        Assert.True(pieces.Length > 4, $"{pieces.Length} pieces");
        Assert.Equal(Triangles(mesh).Order(), pieces.SelectMany(Triangles).Order());
        var (_, whole) = MeshBounds.Box(mesh.Positions);
        foreach (var piece in pieces)
        {
            Assert.All(piece.Indices, index => Assert.InRange(index, 0, piece.VertexCount - 1));
            var (_, part) = MeshBounds.Box(piece.Positions);

            // Along both wide axes a piece spans about a grid cell (plus the box that straddles its edge).
            var wide = flat ? new[] { (part.X, whole.X), (part.Z, whole.Z) } : [(part.X, whole.X), (part.Y, whole.Y)];
            Assert.All(wide, span => Assert.True(span.Item1 < span.Item2 * 0.6f, $"a piece spans {span.Item1} of {span.Item2}"));
        }
    }

    // Columns x rows of unit boxes, a box's width apart, on the floor or up a wall; twelve triangles a box.
    private static MeshData Field(int columns, int rows, bool flat)
    {
        var builder = new MeshBuilder();
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                var at = flat ? new Vector3(c * 2f, 0f, r * 2f) : new Vector3(c * 2f, r * 2f, 0f);
                builder.AddBox(at, Vector3.One, new Color(c / (float)columns, r / (float)rows, 0.5f));
            }
        }

        return builder.Build("field");
    }

    // Every triangle as text: its corners' positions, normals and colours, so that pieces compare with the whole.
    private static IEnumerable<string> Triangles(MeshData mesh)
    {
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var corners = new List<string>();
            for (var k = 0; k < 3; k++)
            {
                var v = mesh.Indices[t * 3 + k];
                corners.Add(string.Join(',',
                    mesh.Positions.Skip(v * 3).Take(3).Concat(mesh.Normals.Skip(v * 3).Take(3)).Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                        .Concat(mesh.Colors.Skip(v * 4).Take(4).Select(b => b.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
            }

            yield return string.Join('|', corners);
        }
    }
}
