using System.Numerics;
using System.Text.Json.Nodes;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Content;

public sealed class GameContentTests
{
    private static readonly GameContent Embedded = GameContent.LoadEmbedded();

    [Fact]
    public void EmbeddedWavesOpenGentlyAndUseEveryKind()
    {
        var sets = Embedded.WaveSets;
        Assert.True(sets.Length >= 3);
        Assert.All(sets, set => Assert.True(set.waves.Length >= 3));

        var opening = sets[0].waves;
        var sizes = opening.Select(wave => wave.lanes.Sum(lane => lane.enemies.Length)).ToArray();
        Assert.Equal(sizes.Order(), sizes);
        Assert.True(MeanInterval(opening[0]) > MeanInterval(opening[^1]));
        Assert.Equal(MutantType.Mutant, Assert.Single(opening[0].lanes.SelectMany(lane => lane.enemies).Select(e => e.mutantType).Distinct()));

        var kinds = sets.SelectMany(set => set.waves).SelectMany(wave => wave.lanes).SelectMany(lane => lane.enemies).Select(e => e.mutantType).ToHashSet();
        Assert.Equal([MutantType.Mutant, MutantType.Tank, MutantType.Boss], kinds.Order());
    }

    [Fact]
    public void EmbeddedPathsRunFromTheirSpawnAreaToTheGate()
    {
        var paths = Embedded.Paths;
        Assert.Equal(3, paths.paths.Length);
        for (var lane = 0; lane < 3; lane++)
        {
            var points = paths.paths[lane].wayPoints;
            Assert.Equal(paths.spawnAreas[lane].position, points[0]);
            Assert.InRange(points[^1].Z, 0f, 2f);
            Assert.InRange(MathF.Abs(points[^1].X), 0f, 5f);
        }

        Assert.Equal(new Vector3(-12f, 2.5f, 96f), paths.spawnAreas[(int)LaneType.Lane3].position);
    }

    [Fact]
    public void EmbeddedRifleIsUsable()
    {
        var rifle = Embedded.Weapon;
        Assert.InRange(rifle.Range, 150f, 250f);
        Assert.True(rifle.MinScopeRange < rifle.MaxScopeRange);
        Assert.True(rifle.MinXRotaion < 0f && rifle.MaxXRotaion > 0f);
        Assert.True(rifle.MinYRotaion < 0f && rifle.MaxYRotaion > 0f);
    }

    [Theory]
    [InlineData("waves.json", "[ { \"waves\": [ ")]
    [InlineData("paths.json", "{ \"paths\": [ { \"wayPoints\": [[1, 2]] } ], \"spawnAreas\": [] }")]
    [InlineData("weapon.json", "{ \"Name\": \"Rifle\", \"Range\": \"far\" }")]
    [InlineData("waves.json", "[ { \"waves\": [], \"extra\": 1 } ]")]
    public void BrokenJsonNamesTheFileAndThePlace(string file, string json)
    {
        var error = Assert.Throws<ContentException>(() => Parse(file, json));

        Assert.Equal("content/" + file, error.FileName);
        Assert.Contains("content/" + file, error.Message, StringComparison.Ordinal);
        Assert.Contains("line 1, column", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("one set", "$: needs at least two wave sets, found 1")]
    [InlineData("two lanes", "$[1].waves[0].lanes: a wave needs exactly 3 lanes, found 2")]
    [InlineData("four lanes", "$[1].waves[0].lanes: a wave needs exactly 3 lanes, found 4")]
    [InlineData("no zombies", "$[1].waves[0]: a wave needs at least one zombie")]
    [InlineData("no stages", "$[1].waves: a wave set needs at least one wave")]
    [InlineData("unknown kind", "$[1].waves[0].lanes[2].enemies[0].mutantType: 7 is not a zombie kind")]
    [InlineData("unknown lane", "$[1].waves[0].lanes[2].enemies[0].laneType: -1 is not a lane")]
    [InlineData("negative interval", "$[1].waves[0].lanes[2].enemies[0].spawnInterval: must be a number of seconds, 0 or more")]
    public void WaveRuleViolationsNameTheFileAndThePlace(string fault, string expected)
    {
        var sets = JsonNode.Parse(Resource("waves.json"), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsArray();
        var wave = sets[1]!["waves"]![0]!;
        var lanes = wave["lanes"]!.AsArray();
        var enemy = lanes[2]!["enemies"]![0]!;
        switch (fault)
        {
            case "one set":
                while (sets.Count > 1)
                {
                    sets.RemoveAt(1);
                }

                break;
            case "two lanes":
                lanes.RemoveAt(2);
                break;
            case "four lanes":
                lanes.Add(lanes[0]!.DeepClone());
                break;
            case "no zombies":
                foreach (var lane in lanes)
                {
                    lane!["enemies"] = new JsonArray();
                }

                break;
            case "no stages":
                sets[1]!["waves"] = new JsonArray();
                break;
            case "unknown kind":
                enemy["mutantType"] = 7;
                break;
            case "unknown lane":
                enemy["laneType"] = -1;
                break;
            case "negative interval":
                enemy["spawnInterval"] = -0.5;
                break;
        }

        var error = Assert.Throws<ContentException>(() => GameContent.ParseWaves(sets.ToJsonString()));

        Assert.Equal("content/waves.json", error.FileName);
        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("$.paths[1].wayPoints: a path needs at least one waypoint", "paths", 1)]
    [InlineData("$.paths: needs one path per lane (3), found 2", "paths", -1)]
    [InlineData("$.spawnAreas: needs one spawn area per lane (3), found 2", "spawnAreas", -1)]
    public void PathRuleViolationsNameTheFileAndThePlace(string expected, string list, int emptied)
    {
        var root = JsonNode.Parse(Resource("paths.json"), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var entries = root[list]!.AsArray();
        if (emptied >= 0)
        {
            entries[emptied]!["wayPoints"] = new JsonArray();
        }
        else
        {
            entries.RemoveAt(0);
        }

        var error = Assert.Throws<ContentException>(() => GameContent.ParsePaths(root.ToJsonString()));

        Assert.Equal("content/paths.json", error.FileName);
        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
    }

    private static object Parse(string file, string json) => file switch
    {
        "waves.json" => GameContent.ParseWaves(json),
        "paths.json" => GameContent.ParsePaths(json),
        _ => GameContent.ParseWeapon(json),
    };

    private static float MeanInterval(Wave wave) => wave.lanes.SelectMany(lane => lane.enemies).Average(e => e.spawnInterval);

    private static string Resource(string name)
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream("content/" + name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
