using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;

namespace MintleSniper.Game.Art;

/// <summary>
/// The zombie's state graph, one shared controller per kind: Idle and Walk follow "Running",
/// Attack follows "Attack", Fall follows "Falling"; the trigger "Stun" plays the stun once (then
/// Walk), the trigger "Dead" the death, which has no way out. Clip events call the zombie's
/// "ApplyDamageToGate" at each blow, "ResumeNavMesh" at the end of the stun and "PoolDestroy"
/// at the end of the death.
/// </summary>
public static class ZombieAnimations
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Attack = "Attack";
    public const string Fall = "Fall";
    public const string Stun = "Stun";
    public const string Dead = "Dead";

    public const string Running = "Running";
    public const string Falling = "Falling";

    public const string ApplyDamageToGate = "ApplyDamageToGate";
    public const string PoolDestroy = "PoolDestroy";
    public const string ResumeNavMesh = "ResumeNavMesh";

    private const float Blend = 0.25f;
    private const float QuickBlend = 0.12f;

    private static readonly (ZombieLook Look, AnimatorController Controller)?[] Cache = new (ZombieLook, AnimatorController)?[3];

    /// <summary>The controller of a kind, built on first use and shared from then on (rebuilt only for a different look).</summary>
    public static AnimatorController CreateController(MutantType kind, ZombieLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var index = (int)kind;
        if (index < 0 || index >= Cache.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a zombie kind");
        }

        lock (Cache)
        {
            if (Cache[index] is { } cached && ReferenceEquals(cached.Look, look))
            {
                return cached.Controller;
            }

            var controller = Build($"Zombie {kind}", look.Clips);
            Cache[index] = (look, controller);
            return controller;
        }
    }

    private static AnimatorController Build(string name, ZombieClips clips)
    {
        var controller = new AnimatorController(name);
        controller.AddState(Idle, clips.Idle, loop: true);
        controller.AddState(Walk, clips.Walk, loop: true);
        var attack = controller.AddState(Attack, clips.Attack, loop: true);
        controller.AddState(Fall, clips.Fall, loop: true);
        controller.AddState(Stun, clips.Stun, loop: false).AddEvent(1f, ResumeNavMesh);
        controller.AddState(Dead, clips.Death, loop: false).AddEvent(1f, PoolDestroy);
        if (clips.Blows.Length == 0)
        {
            throw new ArgumentException($"controller '{name}': the attack needs at least one blow", nameof(clips));
        }

        var previous = 0f;
        foreach (var blow in clips.Blows)
        {
            if (blow < previous)
            {
                throw new ArgumentException($"controller '{name}': the attack's blows must come in order of time", nameof(clips));
            }

            attack.AddEvent(blow, ApplyDamageToGate);
            previous = blow;
        }

        controller.AddBool(Running);
        controller.AddBool(Falling);
        controller.AddBool(Attack);
        controller.AddTrigger(Dead);
        controller.AddTrigger(Stun);

        // Death wins over everything and is final.
        controller.AddAnyStateTransition(Dead, QuickBlend).When(Dead);

        // The stun is not cut short by anything but death: its end lets the zombie walk again.
        foreach (var from in (ReadOnlySpan<string>)[Idle, Walk, Attack, Fall])
        {
            controller.AddTransition(from, Stun, QuickBlend).When(Stun);
        }

        foreach (var from in (ReadOnlySpan<string>)[Idle, Walk, Attack])
        {
            controller.AddTransition(from, Fall, QuickBlend).When(Falling);
        }

        controller.AddTransition(Idle, Attack, QuickBlend).When(Attack);
        controller.AddTransition(Walk, Attack, QuickBlend).When(Attack);
        controller.AddTransition(Idle, Walk, Blend).When(Running);
        controller.AddTransition(Walk, Idle, Blend).When(Running, false);
        controller.AddTransition(Attack, Idle, Blend).When(Attack, false);
        controller.AddTransition(Fall, Walk, Blend).When(Falling, false);
        controller.AddTransition(Stun, Walk, Blend).AfterExitTime(1f);
        return controller;
    }
}
