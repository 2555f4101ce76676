using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.Tweens;

/// <summary>
/// Runs the engine's tweens once a frame on scaled game time, so a time scale of 0 holds them.
/// A tween made during a frame before this system runs already advances in that frame; one made
/// by a completion callback waits for the next. Several tweens on the same value each move it
/// from what it was when they began, the one made last writing last. A tween whose scene object
/// is destroyed stops without completing.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly Engine engine;
    private readonly List<TweenState> active = [];
    private readonly List<TweenState> free = [];
    private int aliveCount;

    internal TweenRunner(Engine engine) => this.engine = engine;

    /// <summary>Tweens not yet completed or killed.</summary>
    public int ActiveCount => aliveCount;

    /// <summary>Moves the world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) =>
        OnTransform(TweenKind.Move, transform, new Vector4(to, 0f), duration);

    /// <summary>Moves the local height only; x and z stay free for other code.</summary>
    public Tween LocalMoveY(Transform transform, float to, float duration) =>
        OnTransform(TweenKind.LocalMoveY, transform, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Scales the local scale uniformly.</summary>
    public Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    public Tween Scale(Transform transform, Vector3 to, float duration) =>
        OnTransform(TweenKind.Scale, transform, new Vector4(to, 0f), duration);

    public Tween ScaleX(Transform transform, float to, float duration) =>
        OnTransform(TweenKind.ScaleX, transform, new Vector4(to, 0f, 0f, 0f), duration);

    public Tween ScaleY(Transform transform, float to, float duration) =>
        OnTransform(TweenKind.ScaleY, transform, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Moves the alpha only; the colour channels stay free for other code.</summary>
    public Tween Fade(IColorTarget target, float alpha, float duration)
    {
        var state = Create(TweenKind.Fade, target, duration);
        state.ColorTarget = target;
        state.To.X = alpha;
        return new Tween(state);
    }

    /// <summary>Moves all four channels; eases that overshoot are held within 0 to 1.</summary>
    public Tween Colour(IColorTarget target, Color to, float duration)
    {
        var state = Create(TweenKind.Colour, target, duration);
        state.ColorTarget = target;
        state.To = new Vector4(to.R, to.G, to.B, to.A);
        return new Tween(state);
    }

    public Tween FillAmount(IFillTarget target, float to, float duration)
    {
        var state = Create(TweenKind.FillAmount, target, duration);
        state.FillTarget = target;
        state.To.X = to;
        return new Tween(state);
    }

    /// <summary>
    /// Moves any float value. <paramref name="target"/> is what <see cref="Kill(object, bool)"/>
    /// matches; when it is a transform, component or scene object, its destruction ends the tween.
    /// </summary>
    public Tween Float(object target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var state = Create(TweenKind.Float, target, duration);
        state.Getter = getter;
        state.Setter = setter;
        state.To.X = to;
        return new Tween(state);
    }

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> moves a second, each at most
    /// <paramref name="strength"/> from the start, each turned from the reverse of the last by up to
    /// <paramref name="randomness"/> degrees, growing smaller towards the end when
    /// <paramref name="fadeOut"/> is set. The shake ends exactly where it began. It keeps an even
    /// pace, so its ease is not used, and a Yoyo loop plays like a Restart.
    /// </summary>
    public Tween ShakePosition(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(strength);
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        var state = Create(TweenKind.ShakePosition, transform, duration);
        state.Transform = transform;
        state.ShakeStrength = strength;
        state.ShakeRandomness = Math.Clamp(randomness, 0f, 180f) * (MathF.PI / 180f);
        state.ShakeFadeOut = fadeOut;
        state.ShakeSegments = Math.Max(2, (int)MathF.Round(vibrato * duration));
        return new Tween(state);
    }

    /// <summary>Kills every tween made for <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);

        // Tweens that completion callbacks start here are new ones and survive.
        var killed = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var state = active[i];
            if (state.IsAlive && ReferenceEquals(state.Target, target))
            {
                Kill(state, complete);
                killed++;
            }
        }

        return killed;
    }

    void IFrameSystem.Update(GameTime time)
    {
        var deltaTime = time.DeltaTime;

        // Count is read once: tweens made by completion callbacks wait for the next frame.
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var state = active[i];
            if (state.IsAlive)
            {
                Advance(state, deltaTime);
            }
        }

        ReleaseEnded();
    }

    internal void Kill(TweenState state, bool complete)
    {
        if (!state.IsAlive)
        {
            return;
        }

        if (!complete || IsOwnerGone(state) || (!state.Started && !TryBegin(state)))
        {
            End(state);
            return;
        }

        if (state.Loops > 0)
        {
            state.CompletedLoops = state.Loops - 1;
        }

        Finish(state);
    }

    private Tween OnTransform(TweenKind kind, Transform transform, Vector4 to, float duration)
    {
        var state = Create(kind, transform, duration);
        state.Transform = transform;
        state.To = to;
        return new Tween(state);
    }

    private TweenState Create(TweenKind kind, object target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        TweenState state;
        if (free.Count > 0)
        {
            state = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        else
        {
            state = new TweenState(this);
        }

        state.Reset(kind, target, OwnerOf(target), duration);
        active.Add(state);
        aliveCount++;
        return state;
    }

    private static SceneObject? OwnerOf(object target) => target switch
    {
        Transform transform => transform.SceneObject,
        Component component => component.SceneObject,
        SceneObject sceneObject => sceneObject,
        _ => null,
    };

    private static bool IsOwnerGone(TweenState state) => state.Owner is { IsDestroyed: true };

    private void Advance(TweenState state, float deltaTime)
    {
        if (IsOwnerGone(state))
        {
            End(state);
            return;
        }

        double time = deltaTime;
        if (!state.Started)
        {
            if (state.Delay > 0f)
            {
                state.DelayElapsed += time;
                if (!GameTime.HasReached(state.DelayElapsed, state.Delay))
                {
                    return;
                }

                time = Math.Max(0.0, state.DelayElapsed - state.Delay);
            }

            if (!TryBegin(state))
            {
                return;
            }
        }

        state.Elapsed += time;
        while (GameTime.HasReached(state.Elapsed, state.Duration))
        {
            if (state.Loops > 0 && state.CompletedLoops + 1 >= state.Loops)
            {
                Finish(state);
                return;
            }

            state.CompletedLoops++;
            state.Elapsed = Math.Max(0.0, state.Elapsed - state.Duration);
            if (state.Kind == TweenKind.ShakePosition)
            {
                BeginShake(state);
            }

            // A round of no length takes a whole frame, or an endless loop would never return.
            if (state.Duration <= 0f)
            {
                break;
            }
        }

        var progress = state.Duration > 0f ? (float)Math.Min(1.0, state.Elapsed / state.Duration) : 1f;
        TryApply(state, progress);
    }

    /// <summary>Reads the start value when the delay is over.</summary>
    private bool TryBegin(TweenState state)
    {
        try
        {
            var transform = state.Transform;
            switch (state.Kind)
            {
                case TweenKind.Move:
                    state.From = new Vector4(transform!.Position, 0f);
                    break;
                case TweenKind.LocalMoveY:
                    state.From.X = transform!.LocalPosition.Y;
                    break;
                case TweenKind.Scale:
                    state.From = new Vector4(transform!.LocalScale, 0f);
                    break;
                case TweenKind.ScaleX:
                    state.From.X = transform!.LocalScale.X;
                    break;
                case TweenKind.ScaleY:
                    state.From.X = transform!.LocalScale.Y;
                    break;
                case TweenKind.Fade:
                    state.From.X = state.ColorTarget!.Color.A;
                    break;
                case TweenKind.Colour:
                    var color = state.ColorTarget!.Color;
                    state.From = new Vector4(color.R, color.G, color.B, color.A);
                    break;
                case TweenKind.FillAmount:
                    state.From.X = state.FillTarget!.FillAmount;
                    break;
                case TweenKind.Float:
                    state.From.X = state.Getter!();
                    break;
                case TweenKind.ShakePosition:
                    state.From = new Vector4(transform!.LocalPosition, 0f);
                    BeginShake(state);
                    break;
            }

            state.Started = true;
            return true;
        }
        catch (Exception exception) when (!engine.ThrowOnException)
        {
            End(state);
            engine.ReportException(exception, $"a {state.Kind} tween reading its start value");
            return false;
        }
    }

    /// <summary>Sets the target for a linear progress within the current round.</summary>
    private bool TryApply(TweenState state, float progress)
    {
        try
        {
            if (state.Kind == TweenKind.ShakePosition)
            {
                ApplyShake(state, progress);
                return true;
            }

            var backwards = state.LoopType == LoopType.Yoyo && (state.CompletedLoops & 1) == 1;
            var eased = Easing.Evaluate(state.Ease, backwards ? 1f - progress : progress);

            // This form gives the exact end values at 0 and 1.
            Apply(state, state.From * (1f - eased) + state.To * eased);
            return true;
        }
        catch (Exception exception) when (!engine.ThrowOnException)
        {
            End(state);
            engine.ReportException(exception, $"a {state.Kind} tween setting its value");
            return false;
        }
    }

    private static void Apply(TweenState state, Vector4 value)
    {
        var transform = state.Transform;
        switch (state.Kind)
        {
            case TweenKind.Move:
                transform!.Position = value.AsVector3();
                break;
            case TweenKind.LocalMoveY:
                var position = transform!.LocalPosition;
                position.Y = value.X;
                transform.LocalPosition = position;
                break;
            case TweenKind.Scale:
                transform!.LocalScale = value.AsVector3();
                break;
            case TweenKind.ScaleX:
                var scaleX = transform!.LocalScale;
                scaleX.X = value.X;
                transform.LocalScale = scaleX;
                break;
            case TweenKind.ScaleY:
                var scaleY = transform!.LocalScale;
                scaleY.Y = value.X;
                transform.LocalScale = scaleY;
                break;
            case TweenKind.Fade:
                var target = state.ColorTarget!;
                target.Color = target.Color.WithAlpha(Math.Clamp(value.X, 0f, 1f));
                break;
            case TweenKind.Colour:
                var channels = Vector4.Clamp(value, Vector4.Zero, Vector4.One);
                state.ColorTarget!.Color = new Color(channels.X, channels.Y, channels.Z, channels.W);
                break;
            case TweenKind.FillAmount:
                state.FillTarget!.FillAmount = value.X;
                break;
            case TweenKind.Float:
                state.Setter!(value.X);
                break;
        }
    }

    /// <summary>Puts the target at the end of the last round, ends the tween, then runs its callback.</summary>
    private void Finish(TweenState state)
    {
        if (!TryApply(state, 1f))
        {
            return;
        }

        var callback = state.Completed;
        End(state);
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception exception) when (!engine.ThrowOnException)
        {
            engine.ReportException(exception, $"the completion callback of a {state.Kind} tween");
        }
    }

    /// <summary>Ends the tween for its handles; its object returns to the pool after this frame's walk.</summary>
    private void End(TweenState state)
    {
        if (!state.IsAlive)
        {
            return;
        }

        state.IsAlive = false;
        state.Version++;
        aliveCount--;
    }

    private void ReleaseEnded()
    {
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var state = active[i];
            if (state.IsAlive)
            {
                active[kept++] = state;
            }
            else
            {
                state.Clear();
                free.Add(state);
            }
        }

        active.RemoveRange(kept, active.Count - kept);
    }

    private void BeginShake(TweenState state)
    {
        state.ShakeSegment = 0;
        state.ShakeSegmentFrom = Vector3.Zero;
        state.ShakeDirection = RandomDirection();
        state.ShakeSegmentTo = state.ShakeDirection * ShakeStrengthAt(state, 0);
    }

    private void ApplyShake(TweenState state, float progress)
    {
        var origin = state.From.AsVector3();
        if (progress >= 1f)
        {
            state.Transform!.LocalPosition = origin;
            return;
        }

        var segments = state.ShakeSegments;
        var position = progress * segments;
        var segment = Math.Min(segments - 1, (int)position);
        while (state.ShakeSegment < segment)
        {
            NextShakeSegment(state);
        }

        var t = position - segment;
        state.Transform!.LocalPosition = origin + state.ShakeSegmentFrom * (1f - t) + state.ShakeSegmentTo * t;
    }

    private void NextShakeSegment(TweenState state)
    {
        state.ShakeSegment++;
        state.ShakeSegmentFrom = state.ShakeSegmentTo;
        if (state.ShakeSegment == state.ShakeSegments - 1)
        {
            // The last move returns to the start.
            state.ShakeSegmentTo = Vector3.Zero;
            return;
        }

        state.ShakeDirection = Turn(-state.ShakeDirection, state.ShakeRandomness);
        state.ShakeSegmentTo = state.ShakeDirection * ShakeStrengthAt(state, state.ShakeSegment);
    }

    private static float ShakeStrengthAt(TweenState state, int segment) =>
        state.ShakeFadeOut ? state.ShakeStrength * (state.ShakeSegments - segment) / state.ShakeSegments : state.ShakeStrength;

    private Vector3 RandomDirection()
    {
        var random = engine.Random;
        var z = random.Range(-1f, 1f);
        var angle = random.Range(0f, 2f * MathF.PI);
        var radius = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), z);
    }

    /// <summary>Turns a unit direction by a random angle of at most maxAngle radians about a random axis.</summary>
    private Vector3 Turn(Vector3 direction, float maxAngle)
    {
        var axis = Vector3.Cross(direction, RandomDirection());
        if (axis.LengthSquared() < 1e-8f)
        {
            axis = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        var angle = engine.Random.Range(-maxAngle, maxAngle);
        var turned = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
        return Vector3.Normalize(turned);
    }
}
