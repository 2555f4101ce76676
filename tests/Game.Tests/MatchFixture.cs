using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Scenes;
using WaveEnemy = MintleSniper.Game.Waves.Enemies;

namespace MintleSniper.Game.Tests;

/// <summary>
/// A loaded match scene on a headless engine, with the bridge it talks to. Records every match
/// event; disposing unloads the scene so that no listener outlives the test. The player aims by
/// dragging, so that the mouse is a pointer as a finger is, unless <c>mouseLook</c> is asked for.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    private static GameContent? embedded;

    public MatchFixture(GameContent? content = null, float frameTime = 1f / 60f, Action<Scene>? addToScene = null, bool mouseLook = false)
    {
        Services.Settings.SetInt(ControlSettings.AimByDraggingKey, mouseLook ? 0 : 1);
        Host = Services.CreateHost(seed: 1, frameTime: frameTime);
        GameManager.OnGameStateChanged += States.Add;
        GameManager.OnWeaponTypeChanged += Weapons.Add;
        DataManager.OnWaveCleared += WaveStarts.Add;
        var match = content ?? Embedded;
        Engine.Scenes.Register("Game", scene =>
        {
            scene.CreateObject("MintleBridge").AddComponent<MintleBridge>();
            addToScene?.Invoke(scene);
            MatchScene.Build(scene, match);
        });
        Engine.Scenes.Register("Empty", _ => { });
        Engine.Scenes.LoadScene("Game");
        Engine.EndFrame();
    }

    public static GameContent Embedded => embedded ??= GameContent.LoadEmbedded();

    public InMemoryServices Services { get; } = new();

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public List<GameState> States { get; } = [];

    public List<WeaponType> Weapons { get; } = [];

    public List<int> WaveStarts { get; } = [];

    public GameManager Game => GameManager._instance;

    /// <summary>Content whose wave sets have stages of the given zombie counts (each count spread over the three lanes).</summary>
    public static GameContent WithStages(params int[][] stageSizesPerSet) =>
        Embedded with { WaveSets = [.. stageSizesPerSet.Select(sizes => new WaveDetails([.. sizes.Select(Stage)]))] };

    /// <summary>Runs the scene's start and waits out the one-second tuning delay; the HUD's start routine, as long, has started the match by then.</summary>
    public void LoadTuning() => Host.RunSeconds(1.25);

    /// <summary>Runs until the HUD's start routine has started the match: in play, score 0, the first wave of set 0 set up.</summary>
    public void StartMatch() => LoadTuning();

    public void Dispose()
    {
        GameManager.OnGameStateChanged -= States.Add;
        GameManager.OnWeaponTypeChanged -= Weapons.Add;
        DataManager.OnWaveCleared -= WaveStarts.Add;
        Engine.Scenes.LoadScene("Empty");
        Engine.EndFrame();
    }

    private static Wave Stage(int zombies)
    {
        var lanes = new List<WaveEnemy>[] { [], [], [] };
        for (var i = 0; i < zombies; i++)
        {
            lanes[i % 3].Add(new WaveEnemy("Mutant", MutantType.Mutant, (LaneType)(i % 3), 10f, 2f, 1f, 2f));
        }

        return new Wave("Stage", [.. lanes.Select((enemies, i) => new Lane("Lane" + (i + 1), [.. enemies]))]);
    }
}
