using System.Diagnostics;
using FlorbsSDK;
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Online;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI.Views;
using MintleSniper.Platform.Web;

namespace MintleSniper.Desktop.Tests.Cli;

/// <summary>
/// The waits read off a headless game on the embedded services, each frame given a made-up start
/// and shown moment one frame length apart, so that what is counted can be checked frame by frame.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerWaitsTests : IDisposable
{
    // Deadline for the services' answers on a loaded machine; not a measure of speed.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    // Whole multiples of a TimeSpan tick, as the waits are given.
    private static readonly long FrameTicks = Stopwatch.Frequency / 50;
    private static readonly long DrawTicks = FrameTicks / 2;

    private readonly string folder = Directory.CreateTempSubdirectory("mintle-waits-").FullName;
    private readonly DateTimeOffset start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly PlayerWaits waits;
    private OnlineServices? online;
    private Engine engine = null!;
    private HeadlessHost host = null!;
    private long frame;
    private Scene? drawn;

    // The process "started" a second before the first frame.
    public PlayerWaitsTests() => waits = new PlayerWaits(start, start + TimeSpan.FromSeconds(1), 0);

    public void Dispose()
    {
        if (online is not null)
        {
            GameSetup.Unload(engine);
            engine.Http.Dispose();
            online.Dispose();
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void the_start_up_menu_is_timed_to_its_first_picture_and_a_continue_from_the_choice_to_the_first_picture_of_the_new_match()
    {
        Start(GameSetup.EmptyScene);
        Until(() => waits.MenuAt is not null, "the menu");
        var menuFrame = FrameOf(waits.MenuAt!.Value);
        Assert.Equal(frame - 1, menuFrame);
        Until(() => waits.SignedInAt is not null, "the sign-in");
        Assert.True(MintleBridge.IsWalletSignedIn && FrameOf(waits.SignedInAt!.Value) > menuFrame);

        engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)!.GetComponent<MintleBridgeUI>()!.playButton.Click();
        Until(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the match");
        GameManager.GameOver();
        var popup = Popups.For(engine).Get(MintleBridgeUI.GameOverPopup);
        Until(() => popup.IsShown && popup.Buttons[1].Interactable, "the game-over choice");

        var lost = engine.Scenes.Current;
        popup.Buttons[1].Click();
        var choice = frame;
        Until(() => waits.ContinueReload is not null, "the new match's first picture");

        // The frame that loaded the new match drew the old one; the frame after it is the first picture.
        var firstPicture = frame - 1;
        Assert.NotSame(lost, drawn);
        Assert.Equal(FrameTicks * (firstPicture - choice) + DrawTicks, Ticks(waits.ContinueReload!.Value));
        Assert.True(waits.ContinueTransfer > TimeSpan.Zero);
        Assert.Null(waits.ContinueStartDelay);

        Until(() => waits.ContinueStartDelay is not null, "the new match's start");
        Assert.InRange(waits.ContinueStartDelay!.Value, TimeSpan.FromSeconds(0.95), TimeSpan.FromSeconds(1.1));
    }

    [Fact]
    public void the_menu_a_match_goes_home_to_is_not_the_start_ups()
    {
        Start(GameSetup.MatchScene);
        Until(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the match");
        GameManager.GameOver();
        var popup = Popups.For(engine).Get(MintleBridgeUI.GameOverPopup);
        Until(() => popup.IsShown, "the game-over choice");
        popup.Buttons[0].Click();
        var menu = engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)!.GetComponent<MintleBridgeUI>()!;
        Until(() => menu.TakesInput && menu.SignInSettled, "the menu");
        Run();

        Assert.Equal((null, null), (waits.MenuAt, waits.SignedInAt));
    }

    private void Start(string firstScene)
    {
        var log = new MemoryLog();
        var settings = new MemorySettingsStore();
        online = OnlineServices.Start(WalletDeployment.LoadEmbedded() with { useAutoapproval = true }, folder, settings, log);
        engine = new Engine(new EngineServices(log, settings, new RecordingSoundPlayer(), 1)
        {
            WebViews = new HeadlessWebViewFactory(),
            ApplicationIdentifier = GameRunner.ApplicationIdentifier,
        });
        GameSetup.Register(engine, GameContent.LoadEmbedded(), firstScene, new MatchExtras(FirstStartGuide: false), online.Wallet, online.Bridge);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        host = new HeadlessHost(engine, 1f / 50f);
    }

    // One frame: the clicks above land in it, as a pointer's would.
    private void Run()
    {
        var startedAt = frame * FrameTicks;
        drawn = engine.Scenes.Current;
        host.RunFrame();
        waits.Observe(engine, startedAt, startedAt + DrawTicks);
        frame++;
    }

    private void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, $"no {what} within {Limit.TotalSeconds} s");
            Run();

            // The services answer in real time; the frames need not race them.
            Thread.Sleep(1);
        }
    }

    private long FrameOf(DateTimeOffset moment) => (Ticks(moment - start - TimeSpan.FromSeconds(1)) - DrawTicks) / FrameTicks;

    private static long Ticks(TimeSpan span) => (long)Math.Round(span.TotalSeconds * Stopwatch.Frequency);
}
