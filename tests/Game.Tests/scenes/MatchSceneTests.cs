using System.Numerics;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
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
        Assert.Empty(PoolManager._instance.pools);
        var data = DataManager._instance;
        Assert.Equal("GratificationPanel", data.gratificationPanel!.Name);
        Assert.Equal(0f, data.gratificationPanel.Transform.LocalScale.Y);
        Assert.Same(scene.Find("MatchCanvas")!.GetComponent<MenuManager>(), MenuManager._instance);

        for (var lane = 0; lane < 3; lane++)
        {
            var name = ((LaneType)lane).ToString();
            var area = content.Paths.spawnAreas[lane];
            var spawn = scene.Find("SpawnPoint " + name)!.GetComponent<SpawnPosition>()!;
            Assert.Equal((area.position, area.size), (spawn.Transform.Position, spawn.size));
            Assert.True(Vector3.Distance(-Vector3.UnitZ, spawn.Transform.Forward) < 1e-4f);
        }
    }

    [Fact]
    public void ScoreSitsTopCentreWithKillsAndWaveInTheTopCorners()
    {
        using var match = new MatchFixture();
        var canvas = match.Engine.Scenes.Current.Find("MatchCanvas")!.GetComponent<Canvas>()!;
        canvas.ScreenSize = new Vector2(1920f, 1080f);

        canvas.UpdateLayout();

        var score = MenuManager.Score.ScreenRect;
        var kills = MenuManager.Kills.ScreenRect;
        var wave = MenuManager.Wave.ScreenRect;
        Assert.Equal(960f, score.Center.X, 0.5f);
        Assert.True(score.Y < 150f && kills.Y < 150f && wave.Y < 150f);
        Assert.True(kills.X < 100f && wave.XMax > 1820f);
        Assert.Contains(MenuManager.Score, canvas.Elements);
        Assert.DoesNotContain(MenuManager.FinalScore, canvas.Elements);
    }
}
