/*
 * Checks the difficulty table from its JSON to a running match. Apply turns the authored content
 * into the content played at a level, Chosen picks the level from the stored setting, and Parse
 * refuses a table that the match cannot play. The last test joins these steps: it stores a level,
 * loads the start-up scene and reads the scaled values from the live game objects. Expected values
 * are worked out from the embedded content, so they follow a change in tuning but not a change in
 * the scales.
 */
using System.Text.Json.Nodes;
using MintleSniper.Game.Content;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Game.Tests.Match;

public sealed class DifficultyTests
{
    private static readonly DifficultyTable Table = DifficultyTable.LoadEmbedded();

    // Per level: hit points, speed, blow, cool-down, gate health and spawn interval, each as a
    // factor of the authored value; normal leaves them all as authored.
    [Theory]
    [InlineData("easy", 0.8f, 0.85f, 0.6f, 0.75f, 1.5f, 1.3f)]
    [InlineData("normal", 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData("hard", 1.2f, 1.15f, 1.5f, 1.25f, 0.75f, 0.8f)]
    public void each_level_scales_the_authored_content_and_normal_leaves_it_as_it_is(string name, float hp, float speed, float blow, float coolDown, float gate, float interval)
    {
        var authored = MatchFixture.Embedded;

        var played = Table.Find(name)!.Apply(authored);

        // One field stands for each kind of scale. On hard the tank's 50 hit points become 60; on
        // easy the machine gun's 60 s cool-down becomes 45 s.
        Assert.Equal(authored.Tuning.HPTank * hp, played.Tuning.HPTank, 1e-3f);
        Assert.Equal(authored.Tuning.BossSpeed * speed, played.Tuning.BossSpeed, 1e-3f);
        Assert.Equal(authored.Tuning.TrashMobDamage * blow, played.Tuning.TrashMobDamage, 1e-3f);
        Assert.Equal(authored.Tuning.MachineGunCoolDown * coolDown, played.Tuning.MachineGunCoolDown, 1e-3f);
        // Bullet damage and machine gun duration are the player's own figures and stay as authored
        // at each level, hence no tolerance.
        Assert.Equal(authored.Tuning.BulletDamage, played.Tuning.BulletDamage);
        Assert.Equal(authored.Tuning.MachineGunDuration, played.Tuning.MachineGunDuration);
        Assert.Equal(authored.Enemies.gate.maxHealth * gate, played.Enemies.gate.maxHealth, 1e-2f);
        // Both queries flatten sets, waves, lanes and enemies in the same order, so the intervals
        // pair up one to one. The comparer then allows for float rounding.
        var authoredIntervals = authored.WaveSets.SelectMany(set => set.waves).SelectMany(wave => wave.lanes).SelectMany(lane => lane.enemies).Select(entry => entry.spawnInterval * interval);
        var playedIntervals = played.WaveSets.SelectMany(set => set.waves).SelectMany(wave => wave.lanes).SelectMany(lane => lane.enemies).Select(entry => entry.spawnInterval);
        Assert.Equal(authoredIntervals, playedIntervals, (a, b) => MathF.Abs(a - b) < 1e-4f);
        if (name == DifficultyTable.NormalLevel)
        {
            // On normal the whole tuning must be equal, including the fields not sampled above.
            Assert.Equal(authored.Tuning, played.Tuning);
        }
    }

    [Theory]
    [InlineData(null, "normal")]
    [InlineData("HARD", "hard")]
    [InlineData("easy", "easy")]
    [InlineData("a level that went away", "normal")]
    public void the_stored_choice_decides_and_an_unknown_one_falls_back_to_the_default(string? stored, string chosen)
    {
        var services = new InMemoryServices();
        if (stored is not null)
        {
            services.Settings.SetString(DifficultyTable.SettingKey, stored);
        }

        // Case does not matter, so HARD finds hard. A null leaves the key unset, which like an
        // unknown name gives normal.
        Assert.Equal(chosen, Table.Chosen(services.Settings).name);
    }

    /// <summary>
    /// Each row spoils one value in an otherwise valid table and gives the text the error must
    /// contain. An index of -1 means that the key sits at the top level and not inside a list.
    /// </summary>
    [Theory]
    [InlineData("levels", 1, "name", "easy", "$.levels[1].name")]
    [InlineData("levels", 0, "calmSeconds", -1, "$.levels[0].calmSeconds")]
    [InlineData("levels", 2, "spawnIntervalScale", 0, "$.levels[2]")]
    [InlineData("levels", 1, "hitPointScale", 1.2, "the normal level keeps the tuning")]
    [InlineData("defaultLevel", -1, "", "nightmare", "$.defaultLevel")]
    public void a_level_the_match_cannot_play_names_its_place(string key, int index, string field, object value, string place)
    {
        // The parser rejects comments by default, so they are skipped here.
        var json = JsonNode.Parse(Embedded(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Attribute arguments arrive as plain objects. Matching on the type picks the right
        // overload, so that text stays text and -1 stays a whole number in the JSON.
        JsonNode node = value switch
        {
            string text => JsonValue.Create(text),
            int number => JsonValue.Create(number),
            _ => JsonValue.Create(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)),
        };
        if (index < 0)
        {
            json[key] = node;
        }
        else
        {
            json[key]![index]![field] = node;
        }

        var fault = Assert.Throws<ContentException>(() => DifficultyTable.Parse(json.ToJsonString()));

        // The message has to name the content file as well as the place in it.
        Assert.Contains("content/difficulty.json", fault.Message, StringComparison.Ordinal);
        Assert.Contains(place, fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void a_match_is_played_at_the_level_stored_when_it_loads()
    {
        var services = new InMemoryServices();
        // The level must be stored before the scene loads, because that is when it is read.
        services.Settings.SetString(DifficultyTable.SettingKey, "hard");
        var host = services.CreateHost();
        GameSetup.Register(host.Engine, MatchFixture.Embedded, GameSetup.MatchScene);
        host.Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        // Tuning reaches DataManager after one second of game time, so 1.5 s is enough.
        host.RunSeconds(1.5);

        var hard = Table.Find("hard")!;
        Assert.Equal(MatchFixture.Embedded.Tuning.HPTrashMob * hard.hitPointScale, DataManager.HPTrashMob, 1e-3f);
        Assert.Equal(MatchFixture.Embedded.Enemies.gate.maxHealth * hard.gateHealthScale, GameManager._instance.gate!.totalHealth, 1e-2f);
        Assert.Equal(hard.calmSeconds, MintleSniper.Game.Waves.SpawnManager._instance.firstWaveCalm);
        // This test sets up its host without MatchFixture, so it has to unload the game itself.
        GameSetup.Unload(host.Engine);
    }

    /// <summary>
    /// Reads the embedded table as text on each call, so each row edits a copy of its own.
    /// </summary>
    private static string Embedded()
    {
        using var stream = typeof(DifficultyTable).Assembly.GetManifestResourceStream("content/" + DifficultyTable.FileName)!;
        return new StreamReader(stream).ReadToEnd();
    }
}
