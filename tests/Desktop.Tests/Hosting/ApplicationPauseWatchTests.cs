/*
 * Runs the game headless and feeds window states to the watch by hand, checking that minimising or
 * losing the focus pauses both the engine and the match, while coming back resumes only the
 * engine. Each case brings the match into play, observes the change, then observes the return. The
 * scene is unloaded even when a check fails.
 */
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Content;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

public sealed class ApplicationPauseWatchTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void minimising_or_losing_the_focus_pauses_the_match_and_coming_back_leaves_it_to_the_player(bool minimised, bool focused)
    {
        var engine = new InMemoryServices().CreateEngine(seed: 4);
        GameSetup.Register(engine, GameContent.LoadEmbedded(), GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var host = new HeadlessHost(engine);
        var watch = new ApplicationPauseWatch(engine);
        try
        {
            // Two simulated seconds carry the start-up scene into play; without them the InGame
            // check below would fail.
            host.RunSeconds(2);
            watch.Observe(minimised: false, focused: true);
            Assert.Equal(GameState.InGame, GameManager._instance.currentGameState);

            watch.Observe(minimised, focused);
            host.RunFrame();
            Assert.True(engine.IsApplicationPaused);
            Assert.Equal(GameState.Paused, GameManager._instance.currentGameState);

            watch.Observe(minimised: false, focused: true);
            // Ten frames, not one, give an unwanted resume time to show.
            host.RunFrames(10);
            Assert.False(engine.IsApplicationPaused);
            Assert.Equal(GameState.Paused, GameManager._instance.currentGameState);
        }
        finally
        {
            GameSetup.Unload(engine);
        }
    }
}
