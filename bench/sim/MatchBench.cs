using System.Numerics;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using WaveEnemy = MintleSniper.Game.Waves.Enemies;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// A headless match built from the real content through the game's own scene registration, with
/// two changes that keep a benchmark steady: the waves send nobody for an hour (the benchmark
/// places its own crowd) and the gate cannot fall (a crowd at it would end the match).
/// </summary>
internal static class MatchBench
{
    public const float FrameTime = 1f / 60f;

    // One in four of a crowd starts at the gate and attacks it; the rest walk.
    private const int AttackerEvery = 4;

    // Walkers go back and forth over the far stretch of their lane this many times: longer than any run.
    private const int WalkLaps = 200;

    // Far waypoints only: the stretch before the ledge's drop and well before the gate.
    private const float FarStretchZ = 40f;

    public static GameContent Content { get; } = Steady(GameContent.LoadEmbedded());

    /// <summary>An engine on silent services with the game's scenes, in a started match.</summary>
    public static Engine StartMatch()
    {
        var engine = new Engine(new EngineServices(new ProblemsToConsole(), new MemorySettingsStore(), new SilentSoundPlayer(), Seed: 1, ThrowOnException: true));
        GameSetup.Register(engine, Content, GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);

        // The start-up scene loads "Game" at the end of its first frame; the match starts a second later.
        Run(engine, seconds: 1.5f);
        if (GameManager._instance.currentGameState != GameState.InGame)
        {
            throw new InvalidOperationException($"the match did not start: {GameManager._instance.currentGameState}");
        }

        return engine;
    }

    /// <summary>
    /// Adds <paramref name="count"/> zombies of the three kinds through the spawner's templates,
    /// spread over the lanes: a quarter just before the gate, the rest walking the far field.
    /// Then runs five seconds so that every zombie has started and the attackers strike.
    /// </summary>
    public static void AddCrowd(Engine engine, int count)
    {
        var spawner = SpawnManager._instance;
        var paths = GameManager._instance.zombiePathList;
        var laps = new Vector3[paths.Count][];
        for (var lane = 0; lane < paths.Count; lane++)
        {
            laps[lane] = BackAndForth(paths[lane].wayPoints);
        }

        for (var i = 0; i < count; i++)
        {
            var lane = i % paths.Count;
            var kind = (i / paths.Count % 10) switch { < 7 => MutantType.Mutant, < 9 => MutantType.Tank, _ => MutantType.Boss };
            if (i % AttackerEvery == 0)
            {
                var wayPoints = paths[lane].wayPoints;
                var end = wayPoints[^1];
                var spread = (i / AttackerEvery % 9 - 4) * 0.8f;
                var zombie = engine.Scenes.Current.Instantiate(spawner.zombies[(int)kind], end + new Vector3(spread, 0f, 3f), Quaternion.Identity).GetComponent<Zombie>()!;
                zombie.pathPositionIndex = wayPoints.Length - 1;
                zombie.SetProperties(lane, 0f, 0f, 0f);
            }
            else
            {
                spawner.SpawnZombie((int)kind, lane, 0f, 0f, 0f);
                var zombie = LastZombie(engine);
                zombie.path = laps[lane];
                zombie.SetDestination();
            }
        }

        Run(engine, seconds: 5f);
        var alive = SpawnManager.CountAlive(engine.Scenes.Current);
        if (alive != count)
        {
            throw new InvalidOperationException($"{count} zombies were placed but {alive} are alive");
        }
    }

    public static void Run(Engine engine, float seconds)
    {
        for (var frame = 0; frame < seconds / FrameTime; frame++)
        {
            engine.Frame(FrameTime);
        }
    }

    private static Zombie LastZombie(Engine engine)
    {
        var objects = engine.Scenes.Current.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].GetComponent<Zombie>() is { } zombie)
            {
                return zombie;
            }
        }

        throw new InvalidOperationException("the spawner made no zombie");
    }

    // The lane's far waypoints, out and back, again and again.
    private static Vector3[] BackAndForth(Vector3[] wayPoints)
    {
        var far = Array.FindAll(wayPoints, static point => point.Z > FarStretchZ);
        var lap = new List<Vector3>(far);
        for (var i = far.Length - 2; i > 0; i--)
        {
            lap.Add(far[i]);
        }

        var walk = new List<Vector3>(lap.Count * WalkLaps);
        for (var i = 0; i < WalkLaps; i++)
        {
            walk.AddRange(lap);
        }

        return [.. walk];
    }

    private static GameContent Steady(GameContent content)
    {
        WaveDetails quiet = new([
            new Wave("Quiet", [
                new Lane("Lane1", [new WaveEnemy("Mutant", MutantType.Mutant, LaneType.Lane1, 10f, 2f, 3600f, 2f)]),
                new Lane("Lane2", []),
                new Lane("Lane3", []),
            ]),
        ]);
        return CrowdKeeper.WithStandingGate(content) with { WaveSets = [quiet, quiet] };
    }

    // Normal lines would only add noise; warnings and errors mean the benchmark measures something amiss.
    private sealed class ProblemsToConsole : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Normal)
            {
                Console.Error.WriteLine($"{level}: {message}");
            }
        }
    }
}
