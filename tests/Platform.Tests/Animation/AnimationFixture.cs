/*
 * Supplies the animation tests with an engine that runs in memory and one state graph shared by
 * the animators added to it. AddAnimator attaches an animator whose events are written to the
 * common Fired list, and Run advances the engine in fixed frames. Tests then read the animator's
 * state or the list.
 */
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Animation;

/// <summary>A headless engine and a walker's state graph: idle, run, attack with two blows, stun, death.</summary>
internal sealed class AnimationFixture
{
    public const float Dt = 1f / 60f;

    public AnimationFixture()
    {
        Engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
        Controller = BuildController();
    }

    public Engine Engine { get; }

    public AnimatorController Controller { get; }

    /// <summary>Event names in the order they fired, over all animators.</summary>
    public List<string> Fired { get; } = [];

    public static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Walker");
        controller.AddState("Idle", 2f, loop: true);
        controller.AddState("Run", 0.8f, loop: true);
        // AddEvent takes a fraction of the clip, which for this 1 s clip equals seconds.
        controller.AddState("Attack", 1f, loop: true).AddEvent(0.4f, "Blow").AddEvent(0.8f, "Blow");
        // Fraction 1 is the end of the clip, at 2 s; the Dead state below reaches the same point
        // by giving seconds.
        controller.AddState("Stun", 2f, loop: false).AddEvent(1f, "StunEnd");
        controller.AddState("Dead", 2f, loop: false).AddEventAtSeconds(2f, "DeathEnd");
        controller.AddBool("Running");
        controller.AddBool("Attack");
        controller.AddTrigger("Dead");
        controller.AddTrigger("Stun");
        controller.AddTransition("Idle", "Run", duration: 0.2f).When("Running");
        controller.AddTransition("Run", "Idle", duration: 0.2f).When("Running", false);
        controller.AddTransition("Run", "Attack").When("Attack");
        controller.AddTransition("Attack", "Idle").When("Attack", false);
        // Only the end of the clip leads out of Stun, so StunEnd and the return to Idle fall in
        // the same frame.
        controller.AddTransition("Stun", "Idle").AfterExitTime(1f);
        controller.AddAnyStateTransition("Dead").When("Dead");
        controller.AddAnyStateTransition("Stun", duration: 0.1f).When("Stun");
        return controller;
    }

    public Animator AddAnimator(string name = "walker")
    {
        var animator = Engine.Scenes.Current.CreateObject(name).AddComponent<Animator>();
        // The controller comes before the handlers, because event names are checked against it and
        // unknown ones are refused.
        animator.Controller = Controller;
        foreach (var eventName in (string[])["Blow", "StunEnd", "DeathEnd"])
        {
            animator.SetEventHandler(eventName, () => Fired.Add(eventName));
        }

        return animator;
    }

    /// <summary>Puts an animator into its attack loop, held there by the "Attack" bool.</summary>
    public static void Attack(Animator animator)
    {
        // Idle has no transition to Attack, so Play is needed to get there; without the bool, the
        // transition on a false "Attack" would lead straight back to Idle.
        animator.SetBool("Attack", true);
        animator.Play("Attack");
    }

    public void Run(float seconds, float dt = Dt)
    {
        // Rounds because the division can land just below a whole number, and truncating would
        // then lose a frame.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            Engine.Frame(dt);
        }
    }
}
