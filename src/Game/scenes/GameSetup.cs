using FlorbsSDK;
using MintleSniper.Game.Art;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Scenes;

/// <summary>Registers the game's scenes with an engine.</summary>
public static class GameSetup
{
    public const string StartUpScene = "Start-up";
    public const string MatchScene = "Game";
    public const string EmptyScene = "Empty";

    /// <summary>Scenes a player or a test may ask for after start-up.</summary>
    public static readonly IReadOnlyList<string> OpenableScenes = [MatchScene, EmptyScene];

    /// <summary>
    /// Registers every scene. The start-up scene creates the long-lived objects, the wallet's among
    /// them when <paramref name="wallet"/> names a service, and then loads <paramref name="firstScene"/>.
    /// </summary>
    public static void Register(Engine engine, GameContent content, string firstScene = MatchScene, MatchExtras? extras = null, WalletLink? wallet = null)
    {
        var match = extras ?? new MatchExtras();
        if (match.Crowd > 0)
        {
            content = CrowdKeeper.WithStandingGate(content);
        }

        engine.Scenes.Register(StartUpScene, scene =>
        {
            if (wallet is not null)
            {
                scene.CreateObject(nameof(FlorbsInit)).AddComponent(wallet.CreateInit());
            }

            var bridge = scene.CreateObject("MintleBridge");
            bridge.AddComponent<MintleBridge>();
            bridge.DontDestroyOnLoad();
            engine.Scenes.LoadScene(firstScene);
        });
        // Each level's content is made once; a match is built from the level stored when it loads.
        var levels = content.Difficulty.levels.ToDictionary(level => level, level => level.Apply(content));
        engine.Scenes.Register(MatchScene, scene =>
        {
            var level = content.Difficulty.Chosen(engine.Settings);
            BuildMatch(scene, levels[level], level.calmSeconds, match);
        });
        engine.Scenes.Register(EmptyScene, scene => HomeScreen.Build(scene, content.Hud, content.Difficulty));
    }

    private static void BuildMatch(Scene scene, GameContent content, float firstWaveCalm, MatchExtras extras)
    {
        Battlefield.Build(scene, content.Battlefield, content.Paths.LanePoints);
        Scenes.MatchScene.Build(scene, content, firstWaveCalm);
        if (extras.FirstStartGuide && scene.Find(Hud.MatchHud.CanvasName)?.GetComponent<MenuManager>() is { } menu)
        {
            menu.guideAtFirstStart = true;
        }

        if (extras.ShowPaths)
        {
            PathMarkers.Build(scene, content.Paths);
        }

        if (extras.Crowd > 0)
        {
            scene.CreateObject("CrowdKeeper").AddComponent<CrowdKeeper>().minimumAlive = extras.Crowd;
        }
    }
}

/// <summary>What a match adds for authoring and measuring, none of it in a player's match.</summary>
/// <param name="ShowPaths">Draws the zombies' waypoint paths and spawn areas.</param>
/// <param name="Crowd">At least this many zombies on the field at all times, and a gate that cannot fall.</param>
/// <param name="FirstStartGuide">A player's own start: the how-to-play comes up before the first match ever played.</param>
public sealed record MatchExtras(bool ShowPaths = false, int Crowd = 0, bool FirstStartGuide = false);
