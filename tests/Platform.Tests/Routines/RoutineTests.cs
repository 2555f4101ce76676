/*
 * Tests how routines, written as C# iterators, are started on a component and resumed by the
 * engine frame by frame. Most tests get a headless host and a started probe from Running, start
 * one of the small iterators at the end of the class, run a number of frames, and compare frame
 * numbers or logged calls. The probe and some of the routines write to the same log, so its order
 * shows where in a frame a routine resumed. StartRoutine runs a routine up to its first yield at
 * once, which is why many expected counts are one higher than the number of frames run.
 */
using System.Collections;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Tests.Core;

namespace MintleSniper.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the log starts empty each
    /// time.
    /// </summary>
    private readonly List<string> log = [];

    public enum Phase
    {
        Start,
        Update,
        LateUpdate,
    }

    public enum Halt
    {
        Disable,
        Deactivate,
        Destroy,
        StopRoutine,
        StopAllRoutines,
    }

    [Theory]
    [InlineData(Phase.Start)]
    [InlineData(Phase.Update)]
    [InlineData(Phase.LateUpdate)]
    public void Yielding_null_resumes_once_in_each_following_frame_wherever_the_routine_started(Phase phase)
    {
        var (host, owner) = Running();
        var frames = new List<int>();
        // Set inside the callback, since the frame in which the phase comes round is known only
        // then.
        var startFrame = -1;
        InPhase(owner, phase, p =>
        {
            startFrame = p.Engine.Time.FrameCount;
            p.StartRoutine(RecordFrames(p, frames, 3));
        });

        // The start frame and three resumes need four frames; the spare ones leave room for a
        // resume that comes late to show up as a wrong number.
        host.RunFrames(6);

        Assert.Equal([startFrame, startFrame + 1, startFrame + 2, startFrame + 3], frames);
    }

    /// <summary>
    /// The wait ends in the first frame whose accumulated time reaches the target: with 0.1 s
    /// frames, 0.25 s is passed at 0.3 s, in frame 3. A wait of zero still takes one frame. The
    /// rows with 50, 60 and 400 frames would be off by one if rounding errors in the summed float
    /// times counted.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.02f, 8f, 400)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.125f, 8f, 64)]
    [InlineData(1f / 60f, 0f, 1)]
    public void WaitForSeconds_ends_in_the_frame_in_which_the_game_time_reaches_it(float frameTime, float seconds, int expectedFrames)
    {
        var (host, owner) = Running(frameTime);
        // Read between two frames, so the next frame to run counts as frame 1 of the wait.
        var startFrame = host.Engine.Time.FrameCount;
        var resumedAt = -1;
        owner.StartRoutine(WaitThen(new WaitForSeconds(seconds), () => resumedAt = host.Engine.Time.FrameCount));

        host.RunFrames(expectedFrames + 2);

        Assert.Equal(expectedFrames, resumedAt - startFrame);
    }

    [Theory]
    [InlineData(Phase.Update)]
    [InlineData(Phase.LateUpdate)]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_of_the_same_frame(Phase phase)
    {
        var (host, owner) = Running();
        InPhase(owner, phase, p => p.StartRoutine(WaitThen(WaitForEndOfFrame.Instance, () => log.Add("routine resumed"))));
        // Drops what the owner logged during the frame that Running has already run.
        log.Clear();

        host.RunFrame();

        Assert.Equal(["owner.Update", "owner.LateUpdate", "routine resumed"], Calls);
    }

    [Fact]
    public void WaitUntil_tests_its_condition_once_a_frame_and_resumes_after_Update_in_the_frame_it_holds()
    {
        var (host, owner) = Running();
        var open = false;
        var tests = 0;
        owner.StartRoutine(WaitThen(new WaitUntil(() => { tests++; return open; }), () => log.Add("routine resumed")));
        host.RunFrames(3);
        // Three frames give three tests, so StartRoutine itself does not evaluate the condition.
        Assert.Equal(3, tests);

        // The condition becomes true during the owner's Update and is tested after it, so the
        // routine resumes in that same frame, ahead of LateUpdate.
        owner.OnUpdate = _ => open = true;
        log.Clear();
        host.RunFrames(2);

        Assert.Equal(["owner.Update", "routine resumed", "owner.LateUpdate", "owner.Update", "owner.LateUpdate"], Calls);
        // Two more frames add one test only, because a condition that has held is not evaluated
        // again.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (host, owner) = Running();
        var start = host.Engine.Time.FrameCount;
        var routine = owner.StartRoutine(Outer(owner));

        host.RunFrames(4);

        // The inner routine begins in the same frame as the outer one, and the outer one goes on
        // in the frame in which the inner one ends, so nesting costs no frame of its own. Two
        // yields make it end at start + 2.
        Assert.Equal([$"outer begins {start}", $"inner 1 {start}", $"inner 2 {start + 1}", $"inner 3 {start + 2}", $"outer ends {start + 2}"], log.Where(e => !e.StartsWith("owner.")));
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Theory]
    [InlineData(Halt.Disable)]
    [InlineData(Halt.Deactivate)]
    [InlineData(Halt.Destroy)]
    [InlineData(Halt.StopRoutine)]
    [InlineData(Halt.StopAllRoutines)]
    public void A_routine_stops_for_good_when_its_owner_is_disabled_or_it_is_stopped(Halt halt)
    {
        var (host, owner) = Running();
        var steps = 0;
        var routine = owner.StartRoutine(Forever(() => steps++));
        host.RunFrames(2);
        // One step comes from StartRoutine itself and one from each of the two frames.
        Assert.Equal(3, steps);

        switch (halt)
        {
            case Halt.Disable:
                // Switched off and on again without a frame between, so a routine that was merely
                // paused would carry on and raise the step count.
                owner.Enabled = false;
                owner.Enabled = true;
                break;
            case Halt.Deactivate:
                // The same round trip through the object's active flag instead of the component's
                // own.
                owner.SceneObject.SetActive(false);
                owner.SceneObject.SetActive(true);
                break;
            case Halt.Destroy:
                owner.SceneObject.Destroy();
                break;
            case Halt.StopRoutine:
                owner.StopRoutine(routine);
                break;
            case Halt.StopAllRoutines:
                owner.StopAllRoutines();
                break;
        }

        // The count must stay at 3 from the first of these frames on, so a stopped routine does
        // not get a last step.
        host.RunFrames(3);
        Assert.Equal(3, steps);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_component()
    {
        var (_, owner) = Running();
        // The owner has already been started by Running, so being disabled is the one thing that
        // stands in the way here.
        owner.Enabled = false;

        var error = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Forever(() => { })));
        Assert.Contains("'owner'", error.Message);
    }

    [Fact]
    public void A_failing_routine_or_wait_condition_is_reported_and_stopped_while_others_go_on()
    {
        // Set to false so that the two deliberate failures do not end RunFrames and can be counted
        // by the engine instead.
        var host = TestWorld.Host(throwOnException: false);
        var scene = TestWorld.Load(host, _ => { });
        var owner = TestWorld.AddProbe(scene, log, "owner");
        host.RunFrame();
        var steps = 0;
        var failing = owner.StartRoutine(FailAfterOneFrame());
        // The exception comes from the condition, not from the iterator, so it reaches the engine
        // while it tests the wait.
        var badWait = owner.StartRoutine(WaitThen(new WaitUntil(() => throw new InvalidOperationException("bad condition")), () => { }));
        var healthy = owner.StartRoutine(Forever(() => steps++));

        host.RunFrames(3);

        Assert.False(failing.IsRunning);
        Assert.False(badWait.IsRunning);
        Assert.True(healthy.IsRunning);
        // One step at the start and one in each of three frames: the failures before it in the
        // list cost the healthy routine no turn.
        Assert.Equal(4, steps);
        // One for each failing routine. Three frames have run, so a failed routine that was tried
        // again would raise the number.
        Assert.Equal(2, host.Engine.UnhandledExceptions);
    }

    /// <summary>
    /// Leaves out physics steps, whose number per frame depends on the frame time. The filter runs
    /// anew on each access, so it reflects the log at that moment.
    /// </summary>
    private List<string> Calls => log.Where(e => !e.EndsWith(".FixedUpdate")).ToList();

    /// <summary>
    /// Arranges for the action to run once, in the given phase of a coming frame; nothing runs
    /// until the caller runs that frame.
    /// </summary>
    private static void InPhase(Probe owner, Phase phase, Action<Probe> action)
    {
        switch (phase)
        {
            case Phase.Start:
                // The owner has its Start behind it, so a new probe is needed to reach that phase.
                // It gets a list of its own, which keeps its calls out of the shared log.
                owner.Scene.CreateObject("starter").AddComponent(new Probe([], "starter") { OnStart = action });
                break;
            case Phase.Update:
                owner.OnUpdate = p =>
                {
                    // Removed before the action runs, so that later frames do not start the
                    // routine again.
                    p.OnUpdate = null;
                    action(p);
                };
                break;
            case Phase.LateUpdate:
                owner.OnLateUpdate = p =>
                {
                    p.OnLateUpdate = null;
                    action(p);
                };
                break;
        }
    }

    /// <summary>
    /// Records the frame at the start and after each yield, so a count of 3 gives four entries.
    /// </summary>
    private static IEnumerator RecordFrames(Probe probe, List<int> frames, int count)
    {
        frames.Add(probe.Engine.Time.FrameCount);
        for (var i = 0; i < count; i++)
        {
            yield return null;
            frames.Add(probe.Engine.Time.FrameCount);
        }
    }

    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    private static IEnumerator FailAfterOneFrame()
    {
        // The yield puts the exception into a later frame; without it, the failure would happen
        // inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private IEnumerator Outer(Probe owner)
    {
        log.Add($"outer begins {owner.Engine.Time.FrameCount}");
        // Yields the iterator itself, without a StartRoutine call, and the engine runs it as part
        // of this routine.
        yield return Inner(owner);
        log.Add($"outer ends {owner.Engine.Time.FrameCount}");
    }

    private IEnumerator Inner(Probe owner)
    {
        log.Add($"inner 1 {owner.Engine.Time.FrameCount}");
        yield return null;
        log.Add($"inner 2 {owner.Engine.Time.FrameCount}");
        yield return null;
        log.Add($"inner 3 {owner.Engine.Time.FrameCount}");
    }

    /// <summary>
    /// Runs one frame, so that the owner has been through Awake, OnEnable and Start before the test
    /// begins. The calls of that frame stay in the log, and tests that compare the exact order
    /// clear it first.
    /// </summary>
    private (HeadlessHost Host, Probe Owner) Running(float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var host = TestWorld.Host(frameTime);
        var scene = TestWorld.Load(host, _ => { });
        var owner = TestWorld.AddProbe(scene, log, "owner");
        host.RunFrame();
        return (host, owner);
    }
}
