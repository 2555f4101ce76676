using MintleSniper.Platform.Core;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.Animation;

/// <summary>Advances every enabled <see cref="Animator"/> of one engine once per frame with scaled time, so a time scale of 0 freezes them.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    // Event handlers may disable animators mid-walk: their slots are emptied then and closed up after.
    private readonly List<Animator?> animators = [];
    private bool walking;
    private bool hasGaps;

    /// <summary>Enabled animators.</summary>
    public int Count { get; private set; }

    /// <summary>The engine's animation system, created and added to the engine on first use.</summary>
    public static AnimationSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new AnimationSystem());
    }

    public void Update(GameTime time)
    {
        var deltaTime = time.DeltaTime;
        if (deltaTime <= 0f)
        {
            return;
        }

        walking = true;
        try
        {
            // Animators enabled during the walk start with the next frame.
            var count = animators.Count;
            for (var i = 0; i < count; i++)
            {
                animators[i]?.Advance(deltaTime);
            }
        }
        finally
        {
            walking = false;
        }

        if (hasGaps)
        {
            CloseGaps();
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemIndex >= 0)
        {
            return;
        }

        animator.SystemIndex = animators.Count;
        animators.Add(animator);
        Count++;
    }

    internal void Unregister(Animator animator)
    {
        var index = animator.SystemIndex;
        if (index < 0)
        {
            return;
        }

        animator.SystemIndex = -1;
        Count--;
        if (walking)
        {
            animators[index] = null;
            hasGaps = true;
            return;
        }

        var last = animators.Count - 1;
        if (index != last)
        {
            var moved = animators[last]!;
            animators[index] = moved;
            moved.SystemIndex = index;
        }

        animators.RemoveAt(last);
    }

    private void CloseGaps()
    {
        hasGaps = false;
        var kept = 0;
        for (var i = 0; i < animators.Count; i++)
        {
            if (animators[i] is { } animator)
            {
                animator.SystemIndex = kept;
                animators[kept++] = animator;
            }
        }

        animators.RemoveRange(kept, animators.Count - kept);
    }
}
