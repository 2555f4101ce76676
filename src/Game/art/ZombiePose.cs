using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>
/// Poses a zombie's body parts after the animator on the same object has moved on: the current
/// state's clip at its normalised time, blended from the previous state's while a transition runs.
/// Without an animator the body keeps its standing pose.
/// </summary>
public sealed class ZombiePose : Component
{
    private ZombieRig? rig;
    private ZombieLook? look;
    private Animator? animator;
    private bool mirrored;
    private JointPose current;
    private JointPose previous;
    private Shown shown;

    /// <summary>The head part, which turns and bobs with the clips.</summary>
    public Transform Head => Rig.Head;

    /// <summary>The torso part, from the waist up.</summary>
    public Transform Torso => Rig.Spine;

    private ZombieRig Rig => rig ?? throw new InvalidOperationException($"zombie pose on '{Name}' has no body; build it with ZombieModel.Build");

    internal void Attach(ZombieRig body, ZombieLook bodyLook)
    {
        rig = body;
        look = bodyLook;

        // Half the zombies drag the other leg, so a crowd does not move in step. The engine's random
        // source decides, so a match's head positions follow from its seed alone.
        mirrored = Engine.Random.Value < 0.5f;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Poses the parts from the animator's state now.</summary>
    internal void Apply()
    {
        if (rig is null || look is null)
        {
            return;
        }

        animator ??= GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        // The pose follows from these alone, so a body lying dead or held still is not posed again.
        var now = new Shown(animator.CurrentState, animator.NormalizedTime, animator.PreviousState, animator.PreviousNormalizedTime, animator.BlendWeight);
        if (now == shown)
        {
            return;
        }

        shown = now;
        ZombieMotions.Sample(ZombieMotions.FromState(now.State), now.Time, look, ref current);
        if (now.From is { } from)
        {
            ZombieMotions.Sample(ZombieMotions.FromState(from), now.FromTime, look, ref previous);
            current = JointPose.Lerp(previous, current, now.Blend);
        }

        if (mirrored)
        {
            current = current.Mirrored();
        }

        rig.Apply(current);
    }

    // The animator's state as last posed.
    private readonly record struct Shown(string State, float Time, string? From, float FromTime, float Blend);
}
