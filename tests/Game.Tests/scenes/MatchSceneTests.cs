/*
 * Builds a match from the embedded content through MatchFixture and checks what the scene then
 * holds: managers, pools, spawn areas, cylinders, walkable surface and on-screen texts. The
 * managers are reached through static _instance members, so a test creates its fixture first,
 * reads them while it lives, and disposes it at the end. Expected values come mostly from
 * MatchFixture.Embedded, so a change to that content moves both sides of a comparison, while
 * literal numbers pin what the content does not supply.
 */
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Navigation;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Scenes;

public sealed class MatchSceneTests
{
    [Fact]
    public void BuildWiresTheManagersToTheContentAndTheHud()
    {
        using var match = new MatchFixture();
        var content = MatchFixture.Embedded;
        var scene = match.Engine.Scenes.Current;

        Assert.Equal(content.Paths.paths, match.Game.zombiePathList);
        Assert.Same(content.WaveSets, SpawnManager._instance.waveDetails);
        Assert.Equal(["Barrel", "BloodStrain", "FloatingScore", "Flashbang"], PoolManager._instance.pools.Select(pool => pool.ObjectName));
        var data = DataManager._instance;
        Assert.Equal("GratificationPanel", data.gratificationPanel!.Name);
        // The panel exists from the start but is flattened to zero height, so it is found by
        // reference while showing nothing.
        Assert.Equal(0f, data.gratificationPanel.Transform.LocalScale.Y);
        Assert.Same(scene.Find("MatchCanvas")!.GetComponent<MenuManager>(), MenuManager._instance);

        for (var lane = 0; lane < 3; lane++)
        {
            // Spawn objects are named after the enum member, so renaming a LaneType member breaks
            // this lookup and the one in the next test.
            var name = ((LaneType)lane).ToString();
            var area = content.Paths.spawnAreas[lane];
            var spawn = scene.Find("SpawnPoint " + name)!.GetComponent<SpawnPosition>()!;
            Assert.Equal((area.position, area.size), (spawn.Transform.Position, spawn.size));
            // Spawn points face down the negative Z axis; the small distance allows for rounding
            // in the rotation.
            Assert.True(Vector3.Distance(-Vector3.UnitZ, spawn.Transform.Forward) < 1e-4f);
        }
    }

    [Fact]
    public void BuildGivesTheSpawnerItsTemplatesSpawnAreasAndBarrelPlacesAndPlacesTheCylinders()
    {
        using var match = new MatchFixture();
        var content = MatchFixture.Embedded;
        var scene = match.Engine.Scenes.Current;
        var spawner = SpawnManager._instance;

        Assert.Equal(["Zombie Mutant", "Zombie Tank", "Zombie Boss"], spawner.zombies.Select(zombie => zombie.Name));
        // Enum.GetValues yields lanes in ascending value, so this also pins the order of
        // spawnPoint: an entry's index is its lane.
        Assert.Equal(
            [.. Enum.GetValues<LaneType>().Select(lane => scene.Find("SpawnPoint " + lane)!.GetComponent<SpawnPosition>()!)],
            spawner.spawnPoint);
        Assert.Equal(content.Props.barrels.Select(place => place.position), spawner.barrelTransform.Select(place => place.Position));
        Assert.Empty(spawner.Barrels);

        for (var i = 0; i < content.Props.cylinders.Length; i++)
        {
            var cylinder = scene.Find("GasCylinder " + i)!.GetComponent<Cylinder>()!;
            Assert.Equal(content.Props.cylinders[i].position, cylinder.Transform.Position);
            // Reaction time and damage range are shared by all cylinders in the content, whereas
            // the 10 hit points are a literal here.
            Assert.Equal((content.Props.cylinder.maxReactionTime, content.Props.cylinder.damageRange, 10f), (cylinder.maxReactionTime, cylinder.damageRange, cylinder.hitPoint));
            Assert.Equal(content.Looks.Props.GasCylinder.Height, cylinder.GetComponent<CylinderCollider>()!.Height);
        }
    }

    [Fact]
    public void ZombiesWalkTheDrawnPlateauAndDropFromItsEdgeByTheOneLinkOfEachMatch()
    {
        using var match = new MatchFixture();
        // Loading the scene again puts a second match on the same engine. The Single checks below
        // would then fail if the first match's raised area or link were still registered beside
        // the new one.
        match.Engine.Scenes.LoadScene("Game");
        match.Engine.EndFrame();
        var navigation = NavigationWorld.For(match.Engine);
        var drawn = MatchFixture.Embedded.Battlefield.Plateau;
        var surface = navigation.Surface;

        var plateau = Assert.Single(surface.RaisedAreas);
        Assert.Equal((drawn.Min.X, drawn.Max.X, drawn.Min.Z, drawn.Max.Z, drawn.Max.Y), (plateau.MinX, plateau.MaxX, plateau.MinZ, plateau.MaxZ, plateau.Height));
        // The second point differs from the first only in X and the third only in Z, so both
        // extents of the plateau are tested: 2.5 on top, 0 past either edge.
        Assert.Equal((2.5f, 0f, 0f), (surface.HeightAt(-10f, 60f), surface.HeightAt(0f, 60f), surface.HeightAt(-10f, 40f)));

        var drop = Assert.Single(navigation.Links);
        var lane3 = MatchFixture.Embedded.Paths.paths[(int)LaneType.Lane3].wayPoints;
        Assert.Equal((lane3[3], lane3[4]), (drop.Start, drop.End));
        // The query starts one unit away from the link's start, so FindLink has to accept a walker
        // that is near the edge and not exactly on it.
        Assert.Same(drop, navigation.FindLink(lane3[3] + new Vector3(0f, 0f, 1f), lane3[4]));
    }

    [Fact]
    public void kills_and_score_stand_at_the_top_left_the_scoped_score_in_the_same_place_and_the_wave_top_right_from_the_first_wave()
    {
        using var match = new MatchFixture();
        var canvas = match.Engine.Scenes.Current.Find("MatchCanvas")!.GetComponent<Canvas>()!;
        // The pixel limits below hold for this screen size only; for example 1820 is 100 short of
        // the right edge.
        canvas.ScreenSize = new Vector2(1920f, 1080f);
        var menu = MenuManager._instance;

        canvas.UpdateLayout();

        // Before the match there is no wave to show, and no empty box for it.
        Assert.DoesNotContain(MenuManager.Wave, canvas.Elements);
        var score = MenuManager.Score.ScreenRect;
        var kills = MenuManager.Kills.ScreenRect;
        // Y grows downwards, so score.Y beyond kills.YMax means the score lies wholly below the
        // kills.
        Assert.True(kills.X < 100f && score.X < 100f && kills.Y < 150f && score.Y > kills.YMax, $"kills at {kills}, score at {score}");
        Assert.Contains(MenuManager.Score, canvas.Elements);
        Assert.DoesNotContain(MenuManager.FinalScore, canvas.Elements);

        // Scoping swaps the score for its scoped copy in the very same place.
        menu.scorePanel.SetActive(false);
        menu.scopedScorePanel.SetActive(true);
        canvas.UpdateLayout();
        Assert.Equal(score, MenuManager.ScopedScoreText.ScreenRect);
        // The normal score is put back before the match starts, so the wave is laid out with the
        // unscoped display.
        menu.scorePanel.SetActive(true);
        menu.scopedScorePanel.SetActive(false);

        match.StartMatch();
        canvas.UpdateLayout();
        var wave = MenuManager.Wave.ScreenRect;
        Assert.Equal("Wave 1", MenuManager.Wave.Value);
        Assert.True(wave.Y < 250f && wave.XMax > 1820f, $"wave at {wave}");
    }
}
