/*
 * Pins down how an Animator moves through the states of a controller: parameters and triggers,
 * blends, clip events, speed and time scale. Each test steps an AnimationFixture's engine by hand
 * with Frame or Run, so the times are exact and the expected values can be worked out on paper.
 * Names of events are collected in the fixture's Fired list or counted by a handler set in the
 * test. Parameters take effect only when a frame is run, whereas Play changes the state at once.
 */
using MintleSniper.Platform.Animation;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    private const float Dt = AnimationFixture.Dt;

    [Fact]
    public void Starts_in_the_default_state_and_follows_a_bool_with_a_blend()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetBool("Running", true);
        // The frame that takes the transition does not advance the new state, so the blend starts
        // at exactly 0.
        fixture.Engine.Frame(Dt);
        Assert.Equal("Run", animator.CurrentState);
        Assert.True(animator.IsInTransition);
        Assert.Equal("Idle", animator.PreviousState);
        Assert.Equal(0f, animator.BlendWeight);

        fixture.Run(0.1f);
        // Half the blend after 0.1 s means that it lasts 0.2 s. The Run clip lasts 0.8 s, so its
        // normalized time is 0.1 / 0.8 = 0.125; the further 0.2 s below are enough to end the
        // blend.
        Assert.Equal(0.5f, animator.BlendWeight, 2);
        Assert.Equal(0.1f / 0.8f, animator.NormalizedTime, 3);

        fixture.Run(0.2f);
        Assert.False(animator.IsInTransition);
        Assert.Null(animator.PreviousState);
        Assert.Equal(1f, animator.BlendWeight);

        animator.SetBool("Running", false);
        fixture.Engine.Frame(Dt);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("Run", animator.PreviousState);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        animator.SetTrigger("Dead");
        // A trigger can be read like a bool while it waits, which makes its consumption visible
        // after the frame.
        Assert.True(animator.GetBool("Dead"));

        fixture.Engine.Frame(Dt);
        Assert.Equal("Dead", animator.CurrentState);
        Assert.False(animator.GetBool("Dead"));

        animator.Play("Idle");
        // If the trigger were still set, half a second of frames would lead back to Dead.
        fixture.Run(0.5f);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void A_reset_trigger_fires_nothing()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        animator.SetTrigger("Stun");
        animator.ResetTrigger("Stun");

        fixture.Run(0.5f);

        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void A_clip_end_event_fires_once_and_an_exit_time_transition_follows()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        animator.SetTrigger("Stun");
        fixture.Engine.Frame(Dt);
        Assert.Equal("Stun", animator.CurrentState);

        // 2 s of 1/60 s frames sums to a hair under the clip length in floating point; the end still fires on time.
        fixture.Run(2f - Dt);
        Assert.Equal("Stun", animator.CurrentState);
        Assert.Empty(fixture.Fired);

        // This one frame reaches the end of the clip, and both the end event and the exit-time
        // transition have to happen in it, the event not being lost to the change of state.
        fixture.Engine.Frame(Dt);
        Assert.Equal(["StunEnd"], fixture.Fired);
        Assert.Equal("Idle", animator.CurrentState);

        fixture.Run(1f);
        Assert.Equal(["StunEnd"], fixture.Fired);
    }

    [Fact]
    public void A_non_looping_clip_holds_its_last_pose_and_fires_its_end_once()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        animator.Play("Dead");

        fixture.Run(5f);

        Assert.Equal(["DeathEnd"], fixture.Fired);
        Assert.Equal("Dead", animator.CurrentState);
        // Time stops at 1 and does not run on past the clip's length, so the end is not crossed
        // again.
        Assert.Equal(1f, animator.NormalizedTime);
    }

    /// <summary>
    /// The clip lasts 1 s with blows at 0.4 and 0.8. Seven frames of 0.3 s reach 2.1 s and pass
    /// 0.4, 0.8, 1.4 and 1.8, which makes 4. A long frame must fire every blow it spans, and a
    /// frame landing on a blow must not fire it again in the next.
    /// </summary>
    [Theory]
    [InlineData(Dt, 2.5f, 5)] // blows at 0.4, 0.8, 1.4, 1.8, 2.4 s
    [InlineData(0.4f, 2.4f, 5)] // frames landing exactly on the blows
    [InlineData(0.3f, 2.1f, 4)]
    [InlineData(2.5f, 2.5f, 5)] // one long frame over two and a half loops
    [InlineData(0.9f, 0.9f, 2)]
    public void Clip_events_fire_once_per_pass_through_their_time(float frameLength, float seconds, int blows)
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        AnimationFixture.Attack(animator);

        fixture.Run(seconds, frameLength);

        Assert.Equal(blows, fixture.Fired.Count);
        Assert.All(fixture.Fired, name => Assert.Equal("Blow", name));
        Assert.Equal(seconds - MathF.Floor(seconds), animator.NormalizedTime, 3);
    }

    /// <summary>
    /// Over 2.5 s an event at 0 fires at 0, 1 and 2 s, while one at 1 fires at 1 and 2 s. The end
    /// of one loop and the start of the next are the same moment, so neither event may be counted
    /// twice there.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 3)] // at the start of every loop, the first on entry
    [InlineData(1f, 2.5f, 2)] // at the end of every loop
    [InlineData(0f, 0.5f, 1)]
    public void Events_at_the_loop_boundary_fire_once_per_pass(float normalizedTime, float seconds, int expected)
    {
        var controller = new AnimatorController("Loop");
        controller.AddState("Spin", 1f, loop: true).AddEvent(normalizedTime, "Tick");
        var fixture = new AnimationFixture();
        var animator = fixture.Engine.Scenes.Current.CreateObject("spinner").AddComponent<Animator>();
        animator.Controller = controller;
        var ticks = 0;
        // The handler can be set only after the controller is assigned, because an event name the
        // controller lacks is refused.
        animator.SetEventHandler("Tick", () => ticks++);

        fixture.Run(seconds, 0.1f);

        Assert.Equal(expected, ticks);
    }

    [Fact]
    public void A_handler_that_changes_state_ends_the_events_of_that_frame()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        AnimationFixture.Attack(animator);
        var blows = 0;
        animator.SetEventHandler("Blow", () =>
        {
            blows++;
            animator.Play("Idle");
        });

        // Three seconds span six blows, at 0.4, 0.8, 1.4, 1.8, 2.4 and 2.8. The first handler
        // leaves the state, so the other five are dropped and the rest of the frame does not
        // advance Idle either.
        fixture.Engine.Frame(3f);

        Assert.Equal(1, blows);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void Play_jumps_straight_to_a_state_from_its_start()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        animator.SetTrigger("Stun");
        // The frames stop while the blend into Stun is still under way, so Play has to cancel that
        // blend as well as change the state.
        fixture.Run(0.05f);
        Assert.True(animator.IsInTransition);

        animator.Play("Idle");

        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.False(animator.IsInTransition);
        Assert.Equal(1f, animator.BlendWeight);
    }

    [Fact]
    public void Speed_scales_the_clock_of_every_state()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        AnimationFixture.Attack(animator);
        animator.Speed = 2f;

        fixture.Run(0.25f);

        // At double speed 0.25 s counts as 0.5 s of the clip, which passes the blow at 0.4 but not
        // the one at 0.8.
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        Assert.Equal(["Blow"], fixture.Fired);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_time_events_and_transitions()
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        AnimationFixture.Attack(animator);
        fixture.Run(0.3f);
        var frozenAt = animator.NormalizedTime;

        fixture.Engine.Time.TimeScale = 0f;
        // The trigger is set while time stands still. It must be kept, not dropped or acted upon,
        // and fire in the first frame after time resumes.
        animator.SetTrigger("Dead");
        fixture.Run(2f);
        Assert.Equal(frozenAt, animator.NormalizedTime);
        Assert.Equal("Attack", animator.CurrentState);
        Assert.Empty(fixture.Fired);

        fixture.Engine.Time.TimeScale = 1f;
        fixture.Engine.Frame(Dt);
        Assert.Equal("Dead", animator.CurrentState);
    }

    [Fact]
    public void Animators_sharing_a_controller_keep_their_own_parameters_and_states()
    {
        var fixture = new AnimationFixture();
        var first = fixture.AddAnimator("first");
        var second = fixture.AddAnimator("second");

        first.SetBool("Running", true);
        fixture.Run(1f);

        Assert.Equal("Run", first.CurrentState);
        Assert.Equal("Idle", second.CurrentState);
        Assert.False(second.GetBool("Running"));
        // Use by an animator freezes the shared controller. Adding a state then throws, since it
        // would change the graph under every animator that uses it.
        Assert.True(fixture.Controller.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => fixture.Controller.AddState("Jump", 1f, loop: false));
    }

    [Fact]
    public void An_animator_deactivated_by_another_ones_event_is_not_advanced()
    {
        var fixture = new AnimationFixture();
        var killer = fixture.AddAnimator("killer");
        var victim = fixture.AddAnimator("victim");
        AnimationFixture.Attack(killer);
        AnimationFixture.Attack(victim);
        killer.SetEventHandler("Blow", () => victim.SceneObject.SetActive(false));

        fixture.Engine.Frame(0.5f);

        // The killer was added first and is updated first, so the victim is switched off in the
        // middle of the same update. It has to be skipped at once, although it was active when the
        // frame began.
        Assert.Equal(0f, victim.NormalizedTime);
        Assert.Equal(1, AnimationSystem.For(fixture.Engine).Count);
        fixture.Engine.Frame(0.1f);
        // The killer goes on normally after the count has shrunk: 0.5 + 0.1 = 0.6.
        Assert.Equal(0.6f, killer.NormalizedTime, 4);
    }

    /// <summary>
    /// A known name used as the wrong kind, such as a trigger set as a bool, is refused just like
    /// an unknown one.
    /// </summary>
    public static TheoryData<string, Action<Animator>> Misuses => new()
    {
        { "unknown parameter", a => a.SetBool("Flying", true) },
        { "bool set as a trigger", a => a.SetTrigger("Running") },
        { "trigger set as a bool", a => a.SetBool("Dead", true) },
        { "unknown state", a => a.Play("Dance") },
        { "unknown event", a => a.SetEventHandler("Roar", () => { }) },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Names_the_controller_does_not_know_are_refused(string misuse, Action<Animator> call)
    {
        var fixture = new AnimationFixture();
        var animator = fixture.AddAnimator();
        var error = Assert.Throws<ArgumentException>(() => call(animator));
        // The message has to name the controller, here Walker, so that the mistake can be traced.
        Assert.Contains("Walker", error.Message);
        Assert.NotEmpty(misuse);
    }

    [Fact]
    public void A_frame_of_many_animators_allocates_nothing()
    {
        var fixture = new AnimationFixture();
        for (var i = 0; i < 500; i++)
        {
            var animator = fixture.AddAnimator();
            animator.SetBool("Running", true);
            // Every second animator attacks, so the measured frames include events being fired as
            // well as states merely advancing.
            if (i % 2 == 0)
            {
                AnimationFixture.Attack(animator);
            }
        }

        fixture.Run(0.5f);
        // The warm-up frames come first, and the list gets room for all later events; otherwise
        // its own growth would be counted as an allocation of the animation system.
        fixture.Fired.Capacity = 100_000;
        var system = AnimationSystem.For(fixture.Engine);
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                // Calling the system directly keeps the rest of an engine frame out of the
                // measurement.
                system.Update(fixture.Engine.Time);
            }
        }));
    }
}
