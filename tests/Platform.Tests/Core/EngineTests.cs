/*
 * Drives a headless host frame by frame and checks fixed-step physics, scaled and real time,
 * pausing, exception handling, frame systems, per-engine services and the seeded random source.
 * Tests that watch a component add a Probe, which writes its lifecycle calls to the shared log,
 * then run a set number of frames and read the log or the clock. CountFixedSteps loads a new scene
 * and clears that log, so it has to run before the frames being measured. Game time advances by
 * the host's frame time, which lets the expected values be worked out by hand.
 */
using System.Collections;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Tests.Core;

public class EngineTests
{
    private readonly List<string> log = [];

    /// <summary>
    /// Expected steps are total time divided by the 0.02 s step: 60 frames of 1/60 s make 1 s, so
    /// 50 steps. The 0.1 s case needs exactly five steps in each frame, the most one frame may run,
    /// so nothing is dropped there.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.1f, 3, 15)]
    public void Physics_steps_run_at_50_Hz_whatever_the_frame_rate(float frameTime, int frames, int expectedSteps)
    {
        var host = TestWorld.Host(frameTime);
        var steps = CountFixedSteps(host);

        host.RunFrames(frames);

        Assert.Equal(expectedSteps, steps());
    }

    [Fact]
    public void A_scene_load_starts_its_physics_steps_afresh_however_long_the_scene_before_ran()
    {
        var host = TestWorld.Host(0.015f);
        // These frames leave time behind in the old scene's accumulator; if the load inside
        // CountFixedSteps carried it over, the first frame below could already reach a step.
        host.RunFrames(3);
        var steps = CountFixedSteps(host);

        // 0.015 s frames: a fresh accumulator reaches a 0.02 s step on the second frame, not the first.
        host.RunFrame();
        Assert.Equal(0, steps());
        host.RunFrame();
        Assert.Equal(1, steps());
    }

    [Fact]
    public void Reseeding_the_random_source_starts_its_sequence_over_and_counts_draws_afresh()
    {
        var random = new MintleSniper.Platform.Randomness.GameRandom(5);
        var first = new[] { random.Range(0, 1000), random.Range(0, 1000), (int)(random.Value * 1000f) };
        Assert.Equal(3, random.Draws);
        // An empty range returns its lower bound without consuming a draw, so the count stays at 3
        // and the sequence does not shift.
        Assert.Equal(0, random.Range(0, 0));
        Assert.Equal(3, random.Draws);

        random.Reseed(5);

        Assert.Equal(0, random.Draws);
        Assert.Equal(first, new[] { random.Range(0, 1000), random.Range(0, 1000), (int)(random.Value * 1000f) });
    }

    [Fact]
    public void A_long_frame_runs_at_most_five_steps_and_drops_the_backlog()
    {
        var host = TestWorld.Host(0.02f);
        var steps = CountFixedSteps(host);
        var stepLengths = new List<float>();
        // Read inside a physics step, DeltaTime has to be the fixed step length, even when the
        // frame around it lasts a full second.
        host.Engine.Scenes.Current.Find("counter")!.GetComponent<Probe>()!.OnFixedUpdate = p => stepLengths.Add(p.Engine.Time.DeltaTime);

        // One second holds 50 steps, but only five run. If the other 45 were kept, the ten normal
        // frames below would run five steps each instead of one, and the total would be far above
        // 5 + 10 = 15.
        host.Engine.Frame(1f);
        Assert.Equal(5, steps());

        host.RunFrames(10);
        Assert.Equal(15, steps());
        Assert.All(stepLengths, length => Assert.Equal(0.02f, length));
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_physics_waits_and_tweens_but_not_real_time()
    {
        var host = TestWorld.Host(0.02f);
        var engine = host.Engine;
        var steps = CountFixedSteps(host);
        var probe = engine.Scenes.Current.Find("counter")!.GetComponent<Probe>()!;
        var waited = false;
        probe.StartRoutine(Wait(0.5f, () => waited = true));
        probe.Transform.LocalScale = System.Numerics.Vector3.Zero;
        engine.Tweens.ScaleX(probe.Transform, 1f, 1f).SetEase(MintleSniper.Platform.Tweens.Ease.Linear);
        // Five frames pass 0.1 s of game time, so the 0.5 s wait and the 1 s tween are both part
        // way through when time is frozen.
        host.RunFrames(5);
        var scaleBefore = probe.Transform.LocalScale.X;
        var stepsBefore = steps();
        var timeBefore = engine.Time.Time;
        var unscaledBefore = engine.Time.UnscaledTime;

        engine.Time.TimeScale = 0f;
        host.RunFrames(100);

        Assert.Equal(0f, engine.Time.DeltaTime);
        Assert.Equal(0.02f, engine.Time.UnscaledDeltaTime);
        Assert.Equal(timeBefore, engine.Time.Time);
        // Real time goes on while frozen: 100 frames of 0.02 s are 2 s.
        Assert.Equal(unscaledBefore + 2.0, engine.Time.UnscaledTime, 4);
        Assert.Equal(stepsBefore, steps());
        Assert.Equal(scaleBefore, probe.Transform.LocalScale.X);
        Assert.False(waited);

        engine.Time.TimeScale = 1f;
        // Twenty more frames bring game time since the start to 0.1 + 0.4 = 0.5 s: the wait just
        // ends and the linear tween from 0 to 1 stands at half. Frozen time leaking in would push
        // the scale past 0.5.
        host.RunFrames(20);
        Assert.True(waited);
        Assert.Equal(0.5f, probe.Transform.LocalScale.X, 4);
        Assert.Equal(stepsBefore + 20, steps());
    }

    [Fact]
    public void A_negative_time_scale_is_refused()
    {
        var host = TestWorld.Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Time.TimeScale = -1f);
    }

    [Fact]
    public void Application_pause_reaches_every_active_component()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        TestWorld.AddProbe(scene, log, "on");
        TestWorld.AddProbe(scene, log, "off").Enabled = false;
        host.RunFrame();
        // Drops the entries from creation and the first frame, leaving only the pause calls to
        // compare. No frame runs between the two calls below, so the notifications must be sent
        // directly.
        log.Clear();

        host.Engine.SetApplicationPaused(true);
        Assert.True(host.Engine.IsApplicationPaused);
        host.Engine.SetApplicationPaused(false);

        Assert.Equal(["on.OnApplicationPause(True)", "on.OnApplicationPause(False)"], log);
        Assert.False(host.Engine.IsApplicationPaused);
    }

    [Fact]
    public void Exceptions_of_game_code_are_counted_and_logged_and_the_frame_goes_on()
    {
        var host = TestWorld.Host(throwOnException: false);
        var engine = host.Engine;
        TestWorld.Load(host, scene =>
        {
            scene.CreateObject("bad").AddComponent(new Probe(log, "bad") { OnAwake = _ => throw new InvalidOperationException("awake failed") });
            scene.CreateObject("good").AddComponent(new Probe(log, "good"));
        });
        var bad = (Probe)engine.Scenes.Current.Find("bad")!.Components[0];
        // The scene is built at the end of the load's frame, so no Update has run yet and both
        // frames below meet this hook.
        bad.OnUpdate = _ => throw new InvalidOperationException("update failed");

        host.RunFrames(2);

        Assert.Equal(["good.Update", "good.Update"], log.Where(e => e == "good.Update"));
        // One failure from Awake plus one Update failure in each of two frames. A component whose
        // Awake threw still gets its updates.
        Assert.Equal(3, engine.UnhandledExceptions);
        var errors = ((MemoryLog)engine.Log).Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains("Probe.Awake on 'bad'") && e.Contains("awake failed"));
        Assert.Contains(errors, e => e.Contains("Probe.Update on 'bad'") && e.Contains("update failed"));
    }

    [Fact]
    public void Tests_can_ask_for_exceptions_to_surface_at_once()
    {
        var host = TestWorld.Host(throwOnException: true);
        var scene = TestWorld.Load(host, _ => { });
        TestWorld.AddProbe(scene, log, "bad").OnUpdate = _ => throw new InvalidOperationException("update failed");

        var error = Assert.Throws<InvalidOperationException>(() => host.RunFrame());
        Assert.Equal("update failed", error.Message);
    }

    [Fact]
    public void A_frame_system_added_while_the_systems_run_starts_in_that_same_frame()
    {
        var host = TestWorld.Host();
        var late = new CountingSystem();
        // The hook fires inside the first frame's pass over the systems, so the late system counts
        // 2 only if that same pass reaches it; starting a frame later would give 1.
        host.Engine.AddSystem(new CountingSystem { OnUpdate = () => host.Engine.AddSystem(late) });

        host.RunFrames(2);

        Assert.Equal(2, late.Updates);
    }

    [Fact]
    public void A_service_is_made_once_per_engine_and_a_frame_system_among_them_runs_every_frame()
    {
        var host = TestWorld.Host();
        var other = TestWorld.Host();
        var made = 0;
        CountingSystem Make(MintleSniper.Platform.Core.Engine _)
        {
            made++;
            return new CountingSystem();
        }

        // Looking a service up does not create it; only GetService calls the factory, and only
        // when this engine has none yet, hence two calls to Make for two engines.
        Assert.Null(host.Engine.FindService<CountingSystem>());
        var first = host.Engine.GetService(Make);
        Assert.Same(first, host.Engine.GetService(Make));
        Assert.Same(first, host.Engine.FindService<CountingSystem>());
        Assert.NotSame(first, other.Engine.GetService(Make));
        Assert.Equal(2, made);

        host.RunFrames(3);
        Assert.Equal(3, first.Updates);
    }

    private sealed class CountingSystem : MintleSniper.Platform.Core.IFrameSystem
    {
        private Action? onUpdate;

        public int Updates { get; private set; }

        /// <summary>Runs once, on the first update.</summary>
        public Action? OnUpdate
        {
            set => onUpdate = value;
        }

        public void Update(MintleSniper.Platform.Timing.GameTime time)
        {
            Updates++;
            var once = onUpdate;
            // Cleared before the call, so the hook cannot run a second time even if it throws.
            onUpdate = null;
            once?.Invoke();
        }
    }

    private static IEnumerator Wait(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    /// <summary>
    /// Puts a counting probe into a fresh scene and returns a function that counts its FixedUpdate
    /// entries in the log at the time of each call. The zero-length frame lets the probe start
    /// without adding physics time, and the clear then removes its startup entries. Clearing the
    /// log later would also reset the count.
    /// </summary>
    private Func<int> CountFixedSteps(MintleSniper.Platform.Hosting.HeadlessHost host)
    {
        var scene = TestWorld.Load(host, _ => { });
        scene.CreateObject("counter").AddComponent(new Probe(log, "counter"));
        host.Engine.Frame(0f);
        log.Clear();
        return () => log.Count(e => e == "counter.FixedUpdate");
    }
}
