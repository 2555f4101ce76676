/*
 * Plays whole matches with the bot on a headless engine and checks what comes out: the ways of
 * killing, the hit rate, repeatability by seed, behaviour around a pause and memory allocated per
 * frame. BotMatch builds the engine, scene, bot and host, and its Play loop drives them frame by
 * frame, while KillTally can watch the scene after each frame. Shots and hits come from the
 * match's Weapon, but kills, score and waves sit in the static DataManager, so they are read while
 * the match that produced them is still open.
 */
using MintleSniper.Platform.Logging;
using MintleSniper.Game.Art;
using MintleSniper.Game.Autoplay;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using InputState = MintleSniper.Platform.Input.InputState;
using MintleSniper.Tests.Core;

namespace MintleSniper.Game.Tests.Autoplay;

public sealed class AutoPlayerTests
{
    private const float FrameTime = 1f / 30f;

    [Fact]
    public void Ten_minutes_of_autoplay_kill_by_head_body_and_blast_use_both_abilities_and_see_three_waves()
    {
        using var match = new BotMatch(seed: 3);
        var kills = new KillTally();

        match.Play(600f, kills.Observe);

        var engine = match.Engine;
        // The engine is created not to throw, so a fault inside a frame shows up only in this
        // count; the error log becomes the failure message.
        Assert.True(engine.UnhandledExceptions == 0, string.Join('\n', match.Services.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
        Assert.True(DataManager.CurrentWave >= 3, $"only {DataManager.CurrentWave} waves started");
        Assert.True(kills.Head > 0 && kills.Body > 0 && kills.Blast > 0, $"kills by head {kills.Head}, body {kills.Body}, blast {kills.Blast}");
        Assert.True(DataManager.NumberOfStunsUsed > 0, "no grenade was thrown");
        Assert.True(DataManager.NumberOfMachineGunUsed > 0, "the ultimate was never used");
        var weapon = match.Weapon;
        var hits = weapon.HeadShots + weapon.BodyShots;
        // Integer division rounds down: 101 shots need at least 51 hits.
        Assert.True(hits > weapon.Shots / 2, $"{weapon.Shots} shots, {hits} hits");

        // The machine gun sprays at the chest; the rifle goes for the head.
        Assert.True(weapon.HeadShots * 3 > hits, $"{weapon.HeadShots} head shots of {hits} hits: the bot does not aim for the head");
    }

    // A newcomer with a mouse hits with at most about one round in seven.
    [Fact]
    public void at_skill_0_the_bot_hits_with_at_most_15_percent_of_its_rounds_and_still_kills()
    {
        // Rounds are pooled over three seeds, so the rate does not hang on one short match.
        var shots = 0;
        var hits = 0;
        var kills = 0;
        foreach (var seed in new[] { 1, 2, 3 })
        {
            using var match = new BotMatch(seed, skill: 0f);
            match.Play(150f);
            shots += match.Weapon.Shots;
            hits += match.Weapon.HeadShots + match.Weapon.BodyShots;
            kills += DataManager.Kills;
        }

        // Without a minimum of rounds, a bot that never fired would meet the limit below with 0
        // hits of 0. At 40 rounds the limit is 6 hits.
        Assert.True(shots > 30 && kills > 0, $"{shots} rounds, {kills} kills");
        Assert.True(hits <= shots * 0.15f, $"{hits} hits of {shots} rounds");
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_and_another_seed_another()
    {
        (int Score, int Shots, int Kills) Run(int seed)
        {
            using var match = new BotMatch(seed);
            match.Play(90f);
            return (DataManager.Score, match.Weapon.Shots, DataManager.Kills);
        }

        var first = Run(5);

        // Two idle matches would also compare equal, so the run must first show real play.
        Assert.True(first.Shots > 10, $"only {first.Shots} shots in 90 s");
        Assert.Equal(first, Run(5));
        Assert.NotEqual(first, Run(6));
    }

    [Fact]
    public void While_the_match_is_paused_the_bot_lets_go_of_everything_and_plays_on_after_the_resume()
    {
        using var match = new BotMatch(seed: 4);
        match.Play(40f);
        var shots = match.Weapon.Shots;
        Assert.True(shots > 0, "nothing was shot before the pause");

        GameManager.PauseGame();
        // The bot is still called for these 60 frames, so it has to release its buttons itself.
        match.Play(2f);

        var state = match.Input;
        Assert.False(state.IsDown(PointerButton.Left) || state.IsDown(PointerButton.Right) || state.IsDown(Key.Space) || state.IsDown(Key.G) || state.IsDown(Key.Q));
        Assert.Equal(shots, match.Weapon.Shots);

        GameManager.ContinueGame();
        // A new target may take a while to appear and be aimed at, so this waits in one-second
        // steps, up to 60, and stops at the first new shot.
        for (var second = 0; second < 60 && match.Weapon.Shots == shots; second++)
        {
            match.Play(1f);
        }

        Assert.True(match.Weapon.Shots > shots, "the bot stopped shooting after the resume");
    }

    [Fact]
    public void A_frame_of_play_allocates_nothing_once_the_field_is_busy()
    {
        using var match = new BotMatch(seed: 3);
        // Fills the field and gets first-use allocations over with before measuring.
        match.Play(45f);
        var engine = match.Engine;
        var allocated = Allocations.FewestOf(() =>
        {
            var bytes = 0L;
            for (var i = 0; i < 300; i++)
            {
                match.Input.BeginFrame();
                // Only the bot's own call lies between the two readings, which is why the loop is
                // spelled out here and does not use Play. The counter covers this thread alone, so
                // tests running on others do not disturb it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                match.Bot.PlayFrame(FrameTime);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                match.Host.RunFrame();
            }

            return bytes;
        });

        // On an empty field the bot would have nothing to examine, and zero bytes would prove
        // little.
        Assert.True(SpawnManagerHasZombies(engine), "no zombies were on the field to look at");
        Assert.Equal(0L, allocated);
    }

    private static bool SpawnManagerHasZombies(Engine engine)
    {
        foreach (var sceneObject in engine.Scenes.Current.Objects)
        {
            if (sceneObject.GetComponent<Zombie>() is { hitPoint: > 0f })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A whole game on a headless engine, started as the command line does, with the bot at the controls.</summary>
    private sealed class BotMatch : IDisposable
    {
        /// <summary>
        /// One seed feeds both the engine and the bot, so a single number settles the match.
        /// </summary>
        public BotMatch(int seed, float skill = 1f)
        {
            Engine = Services.CreateEngine(seed, throwOnException: false);
            GameSetup.Register(Engine, MatchFixture.Embedded, GameSetup.MatchScene);
            Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
            Bot = new AutoPlayer(Engine, MatchFixture.Embedded, AutoplayTuning.LoadEmbedded(), seed, skill);
            Host = new HeadlessHost(Engine, FrameTime);
            Input = InputSystem.For(Engine).State;
        }

        /// <summary>
        /// Initializers run before the constructor's body, which already needs this to create the
        /// engine.
        /// </summary>
        public InMemoryServices Services { get; } = new();

        public Engine Engine { get; }

        public AutoPlayer Bot { get; }

        public HeadlessHost Host { get; }

        public InputState Input { get; }

        /// <summary>
        /// Searches the current scene on every read, and throws if no object there carries a
        /// weapon.
        /// </summary>
        public Weapon Weapon
        {
            get
            {
                foreach (var sceneObject in Engine.Scenes.Current.Objects)
                {
                    if (sceneObject.GetComponent<Weapon>() is { } weapon)
                    {
                        return weapon;
                    }
                }

                throw new InvalidOperationException("the match has no weapon rig");
            }
        }

        public void Play(float seconds, Action<Scene>? afterFrame = null)
        {
            // Rounds up, so a partial frame is played in full: 0.05 s is 1.5 frames and runs 2.
            var frames = (int)MathF.Ceiling(seconds / FrameTime);
            for (var i = 0; i < frames; i++)
            {
                // The order matters: a new input frame opens, the bot sets its buttons in it, and
                // then the engine's frame acts on them. The callback therefore sees the scene with
                // that frame's results.
                Input.BeginFrame();
                Bot.PlayFrame(FrameTime);
                Host.RunFrame();
                afterFrame?.Invoke(Engine.Scenes.Current);
            }
        }

        public void Dispose()
        {
            GameSetup.Unload(Engine);
        }
    }

    /// <summary>Sorts every zombie by what finished it, read off its flags as its death begins.</summary>
    private sealed class KillTally
    {
        /// <summary>
        /// A zombie stays in its death state for many frames; the set lets it count only at the
        /// first sighting.
        /// </summary>
        private readonly HashSet<Zombie> counted = [];

        public int Head { get; private set; }

        public int Body { get; private set; }

        public int Blast { get; private set; }

        public void Observe(Scene scene)
        {
            foreach (var sceneObject in scene.Objects)
            {
                // The Add comes last, so a zombie enters the set only once it is dying.
                if (sceneObject.GetComponent<Zombie>() is { animator.CurrentState: ZombieAnimations.Dead } zombie && counted.Add(zombie))
                {
                    // The head flag wins when both are set, and a zombie with neither counts as a
                    // body kill.
                    if (zombie.headShot)
                    {
                        Head++;
                    }
                    else if (zombie.barrelDamage)
                    {
                        Blast++;
                    }
                    else
                    {
                        Body++;
                    }
                }
            }
        }
    }
}
