/*
 * Checks the JSON content embedded in the game and the errors its parsers give for bad content.
 * The first tests read the shipped waves, paths and rifle as loaded. Most of the others take the
 * embedded text through Resource, spoil one spot in its JsonNode tree and hand the result to the
 * matching GameContent parser, which must throw a ContentException naming the file and the JSON
 * path. Set makes the change and Parse picks the parser by file name. Since the edits start from
 * the shipped files, reshaping those files can break a test whose path no longer exists.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Content;

public sealed class GameContentTests
{
    /// <summary>
    /// Loaded once and shared by the tests that read it, so none of them may change its arrays. If
    /// the embedded content is broken, these tests fail in the type initializer rather than at an
    /// assertion.
    /// </summary>
    private static readonly GameContent Embedded = GameContent.LoadEmbedded();

    [Fact]
    public void EmbeddedWavesOpenGentlyAndUseEveryKind()
    {
        var sets = Embedded.WaveSets;
        Assert.True(sets.Length >= 3);
        Assert.All(sets, set => Assert.True(set.waves.Length >= 3));

        var opening = sets[0].waves;
        var sizes = opening.Select(wave => wave.lanes.Sum(lane => lane.enemies.Length)).ToArray();
        // Comparing the sizes with their sorted copy demands that waves never shrink: 4, 6, 6
        // passes, while 6, 4 fails because it sorts to 4, 6.
        Assert.Equal(sizes.Order(), sizes);
        // Only the first and last waves are compared, so the pace of the waves between them is
        // free.
        Assert.True(MeanInterval(opening[0]) > MeanInterval(opening[^1]));
        // Distinct followed by Single means that the opening wave holds one kind, and that kind is
        // Mutant.
        Assert.Equal(MutantType.Mutant, Assert.Single(opening[0].lanes.SelectMany(lane => lane.enemies).Select(e => e.mutantType).Distinct()));

        var kinds = sets.SelectMany(set => set.waves).SelectMany(wave => wave.lanes).SelectMany(lane => lane.enemies).Select(e => e.mutantType).ToHashSet();
        // A set promises no order, so the kinds are sorted by enum value before the comparison. A
        // kind missing from the waves fails it, and so does an extra one.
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
            // The match is exact, so moving a spawn area in the content means moving the first
            // waypoint of the same lane with it.
            Assert.Equal(paths.spawnAreas[lane].position, points[0]);
            // This box is tighter in depth than the parser's own gate rule, which accepts z from
            // -0.2 to 2.8.
            Assert.InRange(points[^1].Z, 0f, 2f);
            Assert.InRange(MathF.Abs(points[^1].X), 0f, 5f);
        }

        // Pins one lane to known coordinates. The loop above would still pass if two lanes had
        // swapped both their path and their spawn area.
        Assert.Equal(new Vector3(-12f, 2.5f, 96f), paths.spawnAreas[(int)LaneType.Lane3].position);
    }

    [Fact]
    public void EmbeddedRifleIsUsable()
    {
        var rifle = Embedded.Weapon;
        Assert.InRange(rifle.Range, 150f, 250f);
        Assert.True(rifle.MinScopeRange < rifle.MaxScopeRange);
        // The limits must lie on both sides of zero, so the rifle can turn either way from its
        // rest position.
        Assert.True(rifle.MinXRotaion < 0f && rifle.MaxXRotaion > 0f);
        Assert.True(rifle.MinYRotaion < 0f && rifle.MaxYRotaion > 0f);
    }

    /// <summary>
    /// The rows cover text that is cut off, a vector with two numbers instead of three, a word
    /// where a number belongs and a property the content type does not know.
    /// </summary>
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
        // Every row is a single line of JSON, so the line is always 1; the column differs from row
        // to row and is left open.
        Assert.Contains("line 1, column", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Apart from the row that removes sets, the faults go into the second set, so the expected
    /// paths start with $[1] and a parser that always reported index 0 would be caught.
    /// </summary>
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
        // JsonNode.Parse rejects comments unless told to skip them, and the content files may
        // contain some.
        var sets = JsonNode.Parse(Resource("waves.json"), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsArray();
        // These variables point into the tree of sets, so changing them changes the JSON that is
        // written out below.
        var wave = sets[1]!["waves"]![0]!;
        var lanes = wave["lanes"]!.AsArray();
        var enemy = lanes[2]!["enemies"]![0]!;
        switch (fault)
        {
            case "one set":
                // Removes index 1 until only the first set is left, which gives the "found 1" of
                // the expected message.
                while (sets.Count > 1)
                {
                    sets.RemoveAt(1);
                }

                break;
            case "two lanes":
                lanes.RemoveAt(2);
                break;
            case "four lanes":
                // A JsonNode can have only one parent, so adding lanes[0] itself would throw; the
                // clone is a free copy.
                lanes.Add(lanes[0]!.DeepClone());
                break;
            case "no zombies":
                // All lanes are emptied because the rule counts the zombies of the whole wave; the
                // expected path stops at the wave for the same reason.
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
        // Only the end of the message is compared here; its full wording is checked by the test
        // for numbers that would break a match.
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
        // An index of 0 or more empties the waypoints of that path; -1 removes a whole entry
        // instead, so three entries become the "found 2" of the message.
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

    /// <summary>
    /// Coordinates meet two limits. 3e38 fails the general range of -10000 to 10000, while 5000
    /// passes that and fails the field limit of 1000 m. The row with the single waypoint [9, 0, 96]
    /// makes the first point also the last one, and it lies far from the gate. Other rows sit right
    /// on a boundary, such as 0 where a value must be greater than 0.
    /// </summary>
    [Theory]
    [InlineData("paths.json", "paths[1].wayPoints[2][0]", "3e38", "$.paths[1].wayPoints[2][0]: 3E+38 is out of range (a finite number from -10000 to 10000)")]
    [InlineData("paths.json", "spawnAreas[0].position[2]", "-3e38", "$.spawnAreas[0].position[2]: -3E+38 is out of range (a finite number from -10000 to 10000)")]
    [InlineData("paths.json", "spawnAreas[2].position[0]", "5000", "$.spawnAreas[2].position: must lie on the field, within 1000 m of the gate on every axis")]
    [InlineData("paths.json", "paths[0].wayPoints[3][2]", "1200", "$.paths[0].wayPoints[3]: must lie on the field, within 1000 m of the gate on every axis")]
    [InlineData("paths.json", "paths[0].wayPoints", "[[9, 0, 96]]", "$.paths[0].wayPoints[0]: the last waypoint must lie at the gate, within its trigger (x from -5 to 5, z from -0.2 to 2.8), or the lane's zombies never strike it")]
    [InlineData("paths.json", "offMeshLinks[0].end[1]", "-2000", "$.offMeshLinks[0].end: must lie on the field, within 1000 m of the gate on every axis")]
    [InlineData("tuning.json", "GrenadeCoolDown", "-5", "$.GrenadeCoolDown: must be greater than 0")]
    [InlineData("tuning.json", "MachineGunCoolDown", "0", "$.MachineGunCoolDown: must be greater than 0")]
    [InlineData("tuning.json", "HPTank", "0", "$.HPTank: must be greater than 0")]
    [InlineData("tuning.json", "TrashMobSpeed", "-2", "$.TrashMobSpeed: must be greater than 0")]
    [InlineData("tuning.json", "BossDamage", "0", "$.BossDamage: must be greater than 0")]
    [InlineData("tuning.json", "BulletDamage", "-10", "$.BulletDamage: must be greater than 0")]
    [InlineData("tuning.json", "MachineGunDuration", "20000", "$.MachineGunDuration: 20000 is out of range (a finite number from -10000 to 10000)")]
    [InlineData("settings.json", "musicVolume", "{ \"min\": 80, \"max\": 20, \"step\": 5, \"defaultValue\": 50 }", "$.musicVolume.max: must be greater than min")]
    [InlineData("settings.json", "masterVolume.max", "150", "$.masterVolume.max: a volume cannot exceed 100 percent")]
    [InlineData("settings.json", "renderScale.max", "150", "$.renderScale.max: the picture is never drawn above the window's own size")]
    [InlineData("settings.json", "defaultFrameCap", "75", "$.defaultFrameCap: must be one of frameCaps")]
    [InlineData("settings.json", "frameCaps", "[60, 60]", "$.frameCaps: must list distinct frame rates from 15 to 1000 (0 for no cap)")]
    [InlineData("controls.json", "aimSensitivity.step", "0", "$.aimSensitivity.step: must be at least 1 and at most max - min")]
    [InlineData("controls.json", "aimSensitivity.min", "0", "$.aimSensitivity.min: must be 1 or more")]
    [InlineData("controls.json", "aimSensitivity.defaultValue", "400", "$.aimSensitivity.defaultValue: must lie between min and max")]
    [InlineData("waves.json", "[1].waves[0].lanes[2].enemies[0].hp", "0", "$[1].waves[0].lanes[2].enemies[0].hp: must be greater than 0")]
    [InlineData("waves.json", "[1].waves[0].lanes[2].enemies[0].speed", "-2", "$[1].waves[0].lanes[2].enemies[0].speed: must be greater than 0")]
    [InlineData("waves.json", "[1].waves[0].lanes[2].enemies[0].damage", "0", "$[1].waves[0].lanes[2].enemies[0].damage: must be greater than 0")]
    [InlineData("waves.json", "[1].waves[0].lanes[2].enemies[0].spawnInterval", "3e38", "$[1].waves[0].lanes[2].enemies[0].spawnInterval: 3E+38 is out of range (a finite number from -10000 to 10000)")]
    [InlineData("weapon.json", "Damage", "0", "$.Damage: must be greater than 0")]
    [InlineData("battlefield.json", "Ground.Cell", "0.01", "$.Ground.Cell: must be greater than 0 and cut the ground into at most 100000 cells")]
    [InlineData("battlefield.json", "Props.PineSpacing", "0", "$.Props.PineSpacing: must be 1 m or more")]
    [InlineData("battlefield.json", "Gate.Planks", "0", "$.Gate.Planks: must be from 1 to 100")]
    [InlineData("looks.json", "Zombies.Mutant.Detail[1].BelowPixels", "200", "$.Zombies.Mutant.Detail[1].BelowPixels: must be greater than 0 and below the level before it")]
    [InlineData("looks.json", "Zombies.Boss.Detail[0].LimbSides", "2", "$.Zombies.Boss.Detail[0].LimbSides: must be from 3 to 6")]
    [InlineData("looks.json", "Zombies.Tank.Detail[0].MaxTriangleShare", "0", "$.Zombies.Tank.Detail[0].MaxTriangleShare: must be above 0 and at most 1")]
    [InlineData("looks.json", "Zombies.Tank.Height", "0", "$.Zombies.Tank.Height: must be greater than 0")]
    public void Numbers_that_would_break_a_match_name_the_file_and_the_place(string file, string path, string value, string expected)
    {
        var root = JsonNode.Parse(Resource(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The value is JSON text, so a row can put in an object or an array as well as a number.
        Set(root, path, JsonNode.Parse(value));

        var error = Assert.Throws<ContentException>(() => Parse(file, root.ToJsonString()));

        Assert.Equal("content/" + file, error.FileName);
        // The whole message is compared, so rewording a rule means changing its row. For HPTank it
        // reads: content file 'content/tuning.json' is broken: $.HPTank: must be greater than 0.
        Assert.Equal($"content file 'content/{file}' is broken: {expected}", error.Message);
    }

    [Fact]
    public void A_number_too_large_for_its_field_names_its_place()
    {
        var root = JsonNode.Parse(Resource("paths.json"), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // 1e39 is beyond the largest float, about 3.4e38, whereas the 3e38 used above still fits
        // and is stopped by the range rule.
        Set(root, "paths[2].wayPoints[1][1]", JsonNode.Parse("1e39"));

        var error = Assert.Throws<ContentException>(() => GameContent.ParsePaths(root.ToJsonString()));

        // The expected path ends at the waypoint, so the test passes whether or not the message
        // also names the component.
        Assert.Contains("$.paths[2].wayPoints[1]", error.Message, StringComparison.Ordinal);
    }

    // Sets the node at a path such as "paths[0].wayPoints[2][1]" or "[1].waves[0]".
    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        // Digits in brackets become an int and names stay strings, and the type later decides how
        // to index. "paths[0].wayPoints[2][1]" gives "paths", 0, "wayPoints", 2, 1. The path must
        // hold at least one step.
        var steps = System.Text.RegularExpressions.Regex.Matches(path, @"\[(\d+)\]|([^.\[\]]+)").Select(m => m.Groups[1].Success ? (object)int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : m.Groups[2].Value).ToArray();
        var node = root;
        // Stops one step short, because a node is replaced through its parent.
        foreach (var step in steps[..^1])
        {
            node = step is int index ? node[index]! : node[(string)step]!;
        }

        if (steps[^1] is int last)
        {
            // The index must already exist; an array is not extended by this assignment.
            node[last] = value;
        }
        else
        {
            // Assigning by name adds the property if it is absent, so a misspelled last name does
            // not fail here.
            node[(string)steps[^1]] = value;
        }
    }

    /// <summary>
    /// The result is returned as a plain object because the callers only care whether parsing
    /// throws. Any name not listed goes to the weapon parser, so a new content file needs its own
    /// arm above the last one.
    /// </summary>
    private static object Parse(string file, string json) => file switch
    {
        "waves.json" => GameContent.ParseWaves(json),
        "paths.json" => GameContent.ParsePaths(json),
        "tuning.json" => GameContent.ParseTuning(json),
        "hud.json" => GameContent.ParseHud(json),
        "controls.json" => GameContent.ParseControls(json),
        "settings.json" => GameContent.ParseSettings(json),
        "battlefield.json" => GameContent.ParseBattlefield(json),
        "looks.json" => GameContent.ParseLooks(json),
        _ => GameContent.ParseWeapon(json),
    };

    /// <summary>
    /// Each zombie counts once, whatever its lane: intervals 2 and 2 in one lane and 5 in another
    /// give 3. A wave without zombies makes Average throw.
    /// </summary>
    private static float MeanInterval(Wave wave) => wave.lanes.SelectMany(lane => lane.enemies).Average(e => e.spawnInterval);

    private static string Resource(string name)
    {
        // The name must match the embedded resource exactly, including case. An unknown name gives
        // a null stream, and the StreamReader constructor then throws.
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream("content/" + name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
