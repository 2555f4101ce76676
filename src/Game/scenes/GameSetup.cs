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
    /// Registers every scene. The start-up scene creates the long-lived objects (the wallet's
    /// configuration when <paramref name="wallet"/> names a service, the bridge, the advert manager
    /// and the main menu) and then loads <paramref name="firstScene"/>: by default the main menu over the field.
    /// </summary>
    public static void Register(Engine engine, GameContent content, string firstScene = EmptyScene, MatchExtras? extras = null, WalletLink? wallet = null, BridgeDeployment? bridge = null)
    {
        var match = extras ?? new MatchExtras();
        if (match.Crowd > 0)
        {
            content = CrowdKeeper.WithStandingGate(content);
        }

        var deployment = bridge ?? BridgeDeployment.LoadEmbedded();
        Replay.MatchSeeds.For(engine);
        engine.Scenes.Register(StartUpScene, scene =>
        {
            if (wallet is not null)
            {
                scene.CreateObject(nameof(FlorbsInit)).AddComponent(wallet.CreateInit());
            }

            BuildLongLived(scene, content, deployment, firstScene == EmptyScene, signIn: !match.Replay);
            engine.Scenes.LoadScene(firstScene);
        });
        // Each level's content is made once; a match is built from the level stored when it loads.
        var levels = content.Difficulty.levels.ToDictionary(level => level, level => level.Apply(content));
        engine.Scenes.Register(MatchScene, scene =>
        {
            var level = content.Difficulty.Chosen(engine.Settings);
            BuildMatch(scene, levels[level], level.calmSeconds, match);
        });
        engine.Scenes.Register(EmptyScene, scene => MenuBackdrop.Build(scene, content.Battlefield, content.Paths.LanePoints));
    }

    /// <summary>
    /// Ends a game on this engine: the long-lived objects go and the empty scene replaces the
    /// current one, so that nothing of it stays on the class-level events for a later engine.
    /// </summary>
    public static void Unload(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var sceneObject in engine.Scenes.Persistent.Objects.ToArray())
        {
            sceneObject.Destroy();
        }

        engine.Scenes.LoadSceneNow(EmptyScene);
        engine.EndFrame();
    }

    private static void BuildLongLived(Scene scene, GameContent content, BridgeDeployment deployment, bool menuAtStart, bool signIn)
    {
        using var construction = scene.BeginConstruction();
        var holder = scene.CreateObject(nameof(MintleBridge));
        var bridge = holder.AddComponent<MintleBridge>();
        bridge.playFabTitleId = deployment.playFabTitleId;
        bridge.playFabBaseUrl = deployment.playFabBaseUrl;
        bridge.priceForExtraLife = deployment.priceForExtraLife;
        bridge.deauthorizeByDefault = deployment.deauthorizeByDefault;
        bridge.backendTimeLimitSeconds = deployment.backendTimeLimitSeconds;
        bridge.paymentRetrySeconds = deployment.paymentRetrySeconds;
        bridge.paymentRetryMaxSeconds = deployment.paymentRetryMaxSeconds;
        bridge.signInAtStart = signIn;
        holder.DontDestroyOnLoad();

        var menu = MainMenuScreen.Build(scene, content.Hud, content.Difficulty, PlayerSettings.For(scene.Engine, content.Settings), deployment.publisherSite, menuAtStart);
        var advertScreen = MainMenuScreen.BuildAdvertScreen(menu, content.Hud);
        advertScreen.durationSeconds = deployment.advertSeconds;
        var adverts = holder.AddComponent<AdManager>();
        adverts.appId = deployment.advertAppId;
        adverts.rewardAdId = deployment.rewardAdId;
        adverts.network = new HouseAdvertNetwork(advertScreen, adverts);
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
/// <param name="Replay">A replay's run: the bridge signs in nowhere.</param>
public sealed record MatchExtras(bool ShowPaths = false, int Crowd = 0, bool FirstStartGuide = false, bool Replay = false);
