using MintleSniper.Game.Art;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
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
    /// Registers every scene. The start-up scene creates the long-lived objects and then loads
    /// <paramref name="firstScene"/>.
    /// </summary>
    /// <param name="showPaths">Draws the zombies' waypoint paths and spawn areas, for authoring.</param>
    public static void Register(Engine engine, GameContent content, string firstScene = MatchScene, bool showPaths = false)
    {
        engine.Scenes.Register(StartUpScene, scene =>
        {
            var bridge = scene.CreateObject("MintleBridge");
            bridge.AddComponent<MintleBridge>();
            bridge.DontDestroyOnLoad();
            engine.Scenes.LoadScene(firstScene);
        });
        engine.Scenes.Register(MatchScene, scene => BuildMatch(scene, content, showPaths));
        engine.Scenes.Register(EmptyScene, scene => HomeScreen.Build(scene, content.Hud));
    }

    private static void BuildMatch(Scene scene, GameContent content, bool showPaths)
    {
        Battlefield.Build(scene, content.Battlefield, content.Paths.LanePoints);
        Scenes.MatchScene.Build(scene, content);
        if (showPaths)
        {
            PathMarkers.Build(scene, content.Paths);
        }
    }
}
