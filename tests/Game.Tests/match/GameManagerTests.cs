/*
 * Follows GameManager's state and weapon changes, and the time scale that goes with them.
 * MatchFixture records each change that listeners hear in States and Weapons, and the tests
 * compare those lists with the recorded currentGameState and currentWeaponType, since a value can
 * be announced without being recorded. Several tests clear the lists after the set-up so that just
 * the step under test remains. Timed tests use frames of 0.125 s, which a float holds exactly, so
 * sums can be compared without a tolerance.
 */
using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;

namespace MintleSniper.Game.Tests.Match;

public sealed class GameManagerTests
{
    [Fact]
    public void SceneStartAnnouncesTheSniperAndAimsForSixtyFrames()
    {
        using var match = new MatchFixture();
        // Nothing is announced while the scene is built; the sniper comes with the first frame.
        Assert.Empty(match.Weapons);

        match.Host.RunFrame();

        Assert.Equal([WeaponType.Sniper], match.Weapons);
        Assert.Equal(60, match.Engine.Time.TargetFrameRate);
        Assert.Equal(GameState.Start, match.Game.currentGameState);
    }

    [Fact]
    public void StartGameRaisesStartThenInGameAndRunsTime()
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();
        // Stops time first, so a scale of 1 afterwards must come from StartGame.
        match.Engine.Time.TimeScale = 0f;

        GameManager.StartGame();

        // Both states are raised within the one call, as no frame runs in between.
        Assert.Equal([GameState.Start, GameState.InGame], match.States);
        Assert.Equal(GameState.InGame, match.Game.currentGameState);
        Assert.Equal(1f, match.Engine.Time.TimeScale);
    }

    [Fact]
    public void PauseFreezesTimeAndTheUltimateUntilResumed()
    {
        using var match = new MatchFixture(frameTime: 0.125f);
        // The machine gun's duration is zero until the tuning has loaded, so this must come before
        // the weapon change.
        match.LoadTuning();
        GameManager.StartGame();
        match.Game.ChangeWeaponType(WeaponType.MachineGun);
        // Eight frames of 0.125 s make one second.
        match.Host.RunFrames(8);
        Assert.Equal(1f, match.Game.ultimateCountDown);

        GameManager.PauseGame();
        // At normal speed these 200 frames would be 25 s, far past the gun's 8 s, so a count that
        // ran on while paused would show.
        match.Host.RunFrames(200);

        Assert.Equal(0f, match.Engine.Time.TimeScale);
        Assert.Equal(GameState.Paused, match.Game.currentGameState);
        Assert.Equal(1f, match.Game.ultimateCountDown);
        Assert.Equal(WeaponType.MachineGun, match.Game.currentWeaponType);

        GameManager.ResumeGame();
        match.Host.RunFrame();

        Assert.Equal(1f, match.Engine.Time.TimeScale);
        Assert.Equal(GameState.InGame, match.Game.currentGameState);
        // The count goes on from where it stopped: 1 + 0.125.
        Assert.Equal(1.125f, match.Game.ultimateCountDown);
    }

    [Fact]
    public void GameOverKeepsTheTimeScale()
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();
        GameManager.StartGame();

        GameManager.GameOver();

        Assert.Equal(GameState.GameOver, match.Game.currentGameState);
        Assert.Equal(1f, match.Engine.Time.TimeScale);
    }

    [Fact]
    public void UltimateEndsOnTheFrameAfterItsEightSecondsAreReached()
    {
        using var match = new MatchFixture(frameTime: 0.125f);
        match.LoadTuning();
        GameManager.StartGame();
        // Drops the sniper announced at scene start.
        match.Weapons.Clear();

        match.Game.ChangeWeaponType(WeaponType.MachineGun);
        // 64 frames of 0.125 s reach exactly 8 s. The count shows it, but the switch back waits
        // for the next frame, which also resets the count.
        match.Host.RunFrames(64);

        Assert.Equal(8f, match.Game.ultimateCountDown);
        Assert.Equal([WeaponType.MachineGun], match.Weapons);

        match.Host.RunFrame();

        Assert.Equal([WeaponType.MachineGun, WeaponType.Sniper], match.Weapons);
        Assert.Equal(0f, match.Game.ultimateCountDown);
        Assert.Equal(WeaponType.Sniper, match.Game.currentWeaponType);
    }

    [Fact]
    public void AskingForTheMachineGunAgainTellsListenersButDoesNotLengthenIt()
    {
        using var match = new MatchFixture(frameTime: 0.125f);
        match.LoadTuning();
        GameManager.StartGame();
        match.Weapons.Clear();
        match.Game.ChangeWeaponType(WeaponType.MachineGun);
        match.Host.RunFrames(32);

        match.Game.ChangeWeaponType(WeaponType.MachineGun);

        Assert.Equal([WeaponType.MachineGun, WeaponType.MachineGun], match.Weapons);
        // 32 frames make 4 s, and asking again has not set the count back to zero.
        Assert.Equal(4f, match.Game.ultimateCountDown);
        // 32 + 33 = 65 frames, the same as for a single request. Had the second one restarted the
        // count, the gun would still be out here.
        match.Host.RunFrames(33);
        Assert.Equal(WeaponType.Sniper, match.Game.currentWeaponType);
    }

    /// <summary>
    /// CountDown has a name and 9 has none, but both are treated alike: listeners hear them, while
    /// the recorded state and the time scale stay as they were.
    /// </summary>
    [Theory]
    [InlineData(GameState.CountDown)]
    [InlineData((GameState)9)]
    public void StatesThatAreNotEnteredOnlyReachTheListeners(GameState state)
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();
        GameManager.StartGame();
        match.States.Clear();

        match.Game.ChangeGameState(state);

        Assert.Equal([state], match.States);
        Assert.Equal(GameState.InGame, match.Game.currentGameState);
        Assert.Equal(1f, match.Engine.Time.TimeScale);
    }

    [Fact]
    public void UnknownWeaponTypeReachesTheListenersButIsNotRecorded()
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();

        match.Game.ChangeWeaponType((WeaponType)5);

        Assert.Equal([WeaponType.Sniper, (WeaponType)5], match.Weapons);
        // The listeners heard the unknown value, yet the sniper remains the recorded weapon.
        Assert.Equal(WeaponType.Sniper, match.Game.currentWeaponType);
    }

    [Fact]
    public void ApplicationPauseDuringPlayPausesTheMatch()
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();
        GameManager.StartGame();
        match.States.Clear();

        match.Engine.SetApplicationPaused(true);
        match.Engine.SetApplicationPaused(false);

        // Returning to the application raises nothing, so the match stays paused until someone
        // resumes it.
        Assert.Equal([GameState.Paused], match.States);
        Assert.Equal(0f, match.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The time scale is the one each state leaves behind: 0 when paused, 1 after game over.
    /// </summary>
    [Theory]
    [InlineData(GameState.Paused, 0f)]
    [InlineData(GameState.GameOver, 1f)]
    public void ApplicationPauseOutsidePlayDoesNothing(GameState state, float timeScale)
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();
        GameManager.StartGame();
        match.Game.ChangeGameState(state);
        match.States.Clear();

        match.Engine.SetApplicationPaused(true);

        Assert.Empty(match.States);
        Assert.Equal(state, match.Game.currentGameState);
        Assert.Equal(timeScale, match.Engine.Time.TimeScale);
    }

    [Fact]
    public void ListenersHearTheChangeBeforeItIsRecordedAndANestedChangeLosesToTheOuterOne()
    {
        using var match = new MatchFixture();
        match.Host.RunFrame();
        var seenByFirst = new List<(GameState Heard, GameState Recorded, float TimeScale)>();
        var nested = false;
        // Notes what is recorded at the moment of hearing, then asks for Paused from inside the
        // InGame announcement. The flag limits this to one nested change.
        GameStateHandler first = state =>
        {
            seenByFirst.Add((state, match.Game.currentGameState, match.Engine.Time.TimeScale));
            if (state == GameState.InGame && !nested)
            {
                nested = true;
                match.Game.ChangeGameState(GameState.Paused);
            }
        };
        var seenBySecond = new List<GameState>();
        GameStateHandler second = seenBySecond.Add;
        // Listeners are called in the order they subscribe, and the expected lists depend on first
        // coming before second.
        GameManager.OnGameStateChanged += first;
        GameManager.OnGameStateChanged += second;
        // The event is static and outlives the match, so the handlers are removed even when the
        // change throws; otherwise later tests would call them.
        try
        {
            // Neither state sets 0.5, so seeing it in the handler proves that the scale had not
            // been touched yet.
            match.Engine.Time.TimeScale = 0.5f;
            match.Game.ChangeGameState(GameState.InGame);
        }
        finally
        {
            GameManager.OnGameStateChanged -= first;
            GameManager.OnGameStateChanged -= second;
        }

        Assert.Equal([(GameState.InGame, GameState.Start, 0.5f), (GameState.Paused, GameState.Start, 0.5f)], seenByFirst);
        // The nested Paused runs through all listeners before the outer InGame reaches the second
        // one, which therefore hears them in reverse. The outer change is recorded last and wins.
        Assert.Equal([GameState.Paused, GameState.InGame], seenBySecond);
        Assert.Equal(GameState.InGame, match.Game.currentGameState);
        Assert.Equal(1f, match.Engine.Time.TimeScale);
    }

    [Fact]
    public void ShakeCameraShakesTheSceneCameraAndPutsItBack()
    {
        var home = new Vector3(0f, 4.2f, -3.5f);
        // The camera joins the scene before the first frame, and the manager holds it once that
        // frame has run.
        using var match = new MatchFixture(addToScene: scene =>
        {
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Transform.Position = home;
            cameraObject.AddComponent<Camera>();
        });
        match.Host.RunFrame();
        var camera = Assert.IsType<Camera>(match.Game.mainCamera);

        GameManager.ShakeCamera();
        match.Host.RunSeconds(0.25);
        // Taken a quarter of a second in, while the shake is still moving the camera.
        var shaken = camera.Transform.Position;
        match.Host.RunSeconds(1.0);

        Assert.NotEqual(home, shaken);
        // The shake may move the camera by at most 0.1; the small extra allows for rounding.
        Assert.InRange(Vector3.Distance(home, shaken), 0f, 0.1f + 1e-4f);
        // Compared exactly: the camera returns to its stored position, not just near it.
        Assert.Equal(home, camera.Transform.Position);
    }
}
