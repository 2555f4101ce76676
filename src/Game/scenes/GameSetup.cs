using MintleSniper.Platform.Core;

namespace MintleSniper.Game.Scenes;

/// <summary>Registers the game's scenes with an engine.</summary>
public static class GameSetup
{
    public const string StartUpScene = "Start-up";
    public const string MatchScene = "Game";
    public const string EmptyScene = "Empty";

    /// <summary>Registers every scene; <paramref name="firstScene"/> is loaded once the start-up objects exist.</summary>
    public static void Register(Engine engine, string firstScene = MatchScene)
    {
        engine.Scenes.Register(StartUpScene, scene => engine.Scenes.LoadScene(firstScene));
        engine.Scenes.Register(EmptyScene, _ => { });
    }
}
