/*
 * Checks where the props of the embedded content stand in relation to the lanes, and that broken
 * prop and walkable-area values are refused with their place. The placement tests measure
 * ground-plane distances from a prop to the lanes' waypoint lines and compare heights with a
 * walkable surface built from the same content. The refusal tests change one value in a fresh JSON
 * tree and pass the text to the parser, leaving the shared content untouched.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Navigation;

namespace MintleSniper.Game.Tests.Content;

public sealed class PropsContentTests
{
    /// <summary>
    /// Half the width kept free around a lane's middle line; props have to stay at least this far
    /// from it.
    /// </summary>
    private const float LaneHalfWidth = 1.6f;

    private static readonly GameContent Embedded = GameContent.LoadEmbedded();

    public static TheoryData<string> ExplosiveKinds => ["barrels", "cylinders"];

    [Theory]
    [MemberData(nameof(ExplosiveKinds))]
    public void EveryExplosiveStandsOnTheGroundBesideALaneWithinBlastOfItsMiddle(string kind)
    {
        var (placements, range) = kind == "barrels"
            ? (Embedded.Props.barrels, Embedded.Props.barrel.damageRange)
            : (Embedded.Props.cylinders, Embedded.Props.cylinder.damageRange);
        var ground = Ground(Embedded.Paths);
        // Without this check an empty list would skip the loop and pass.
        Assert.NotEmpty(placements);

        foreach (var placement in placements)
        {
            var at = placement.position;
            var nearest = Embedded.Paths.paths.Min(path => DistanceToPath(at, path.wayPoints));
            // The prop may not stand in the lane, yet the nearest middle line must lie within
            // three quarters of its blast. A damage range of 6 would allow distances from 1.6 to
            // 4.5, both ends included.
            Assert.InRange(nearest, LaneHalfWidth, range * 0.75f);
            // Exact equality: the height in the content must be the ground's own height at that
            // spot, raised areas included.
            Assert.Equal(ground.HeightAt(at.X, at.Z), at.Y);
        }
    }

    [Fact]
    public void TheContainerStandsClearOfTheLanes()
    {
        var container = Embedded.Props.container;
        var look = Embedded.Looks.Props.Container;

        Assert.Equal("Container_00", container.name);
        // Half the container's length is used in every direction, so the result holds however it
        // is turned. A length of 6 would require more than 4.6 from each lane's middle line.
        Assert.All(Embedded.Paths.paths, path => Assert.True(DistanceToPath(container.position, path.wayPoints) > look.Length / 2f + LaneHalfWidth));
    }

    [Theory]
    [InlineData("barrel", "damageRange", 0.6, "$.barrel.damageRange: must be greater than 0.6")]
    [InlineData("cylinder", "maxReactionTime", -1, "$.cylinder.maxReactionTime: must be a number of seconds, 0 or more")]
    [InlineData("explosionLight", "lifeTime", 0, "$.explosionLight.lifeTime: must be greater than 0")]
    [InlineData("container", "layer", 40, "$.container.layer: 40 is not a layer")]
    public void PropRuleViolationsNameTheFileAndThePlace(string entry, string field, double value, string expected)
    {
        var root = Parse("props.json");
        // Whole doubles such as 40 are written to JSON without a fraction, so the layer still
        // reads as an integer and fails on its value, not its type.
        root[entry]![field] = value;

        var error = Assert.Throws<ContentException>(() => GameContent.ParseProps(root.ToJsonString()));

        Assert.Equal("content/props.json", error.FileName);
        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ARaisedAreaWithoutExtentIsRefused()
    {
        var root = Parse("paths.json");
        // This breaks the rule only while the area's min is not below the new corner on both x and
        // z; moving the area in the content may call for another corner here.
        root["walkable"]!["raisedAreas"]![0]!["max"] = new JsonArray(-30, 2.5, 110);

        var error = Assert.Throws<ContentException>(() => GameContent.ParsePaths(root.ToJsonString()));

        Assert.EndsWith("$.walkable.raisedAreas[0]: min must lie below max on x and z", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void a_walker_that_heeds_no_neighbour_is_refused(int neighbours)
    {
        var root = Parse("paths.json");
        root["walkable"]!["separationNeighbours"] = neighbours;

        var error = Assert.Throws<ContentException>(() => GameContent.ParsePaths(root.ToJsonString()));

        Assert.EndsWith("$.walkable.separationNeighbours: must be at least 1", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns each raised area into a rectangle on x and z with the top of its box as height; the
    /// box's lower y plays no part.
    /// </summary>
    private static WalkableSurface Ground(PathSet paths) =>
        new(paths.walkable.groundHeight, [.. paths.walkable.raisedAreas.Select(a => new RaisedArea(a.min.X, a.max.X, a.min.Z, a.max.Z, a.max.Y))]);

    // Distance on the ground plane from a point to a lane's middle line.
    private static float DistanceToPath(Vector3 point, Vector3[] wayPoints)
    {
        // Stays infinite when a path has fewer than two waypoints, since there is no segment to
        // measure.
        var best = float.PositiveInfinity;
        var p = new Vector2(point.X, point.Z);
        for (var i = 0; i + 1 < wayPoints.Length; i++)
        {
            var a = new Vector2(wayPoints[i].X, wayPoints[i].Z);
            var b = new Vector2(wayPoints[i + 1].X, wayPoints[i + 1].Z);
            // Projects the point onto the segment and clamps to its ends. With a = (0, 0), b = (0,
            // 10) and p = (3, 4), t is 40 / 100 = 0.4, the foot is (0, 4) and the distance 3.
            // Neighbouring waypoints must differ on the ground plane, or this divides zero by
            // zero.
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (b - a) * t));
        }

        return best;
    }

    private static JsonNode Parse(string name)
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream("content/" + name)!;
        using var reader = new StreamReader(stream);
        return JsonNode.Parse(reader.ReadToEnd(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
    }
}
