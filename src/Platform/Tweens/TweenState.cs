using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Tweens;

internal enum TweenKind
{
    Move,
    LocalMoveY,
    Scale,
    ScaleX,
    ScaleY,
    Fade,
    Colour,
    FillAmount,
    Float,
    ShakePosition,
}

/// <summary>
/// One tween's data. A single class serves every kind so that the runner can pool them; values of
/// every kind fit a Vector4 (position, scale, colour, or a float in X).
/// </summary>
internal sealed class TweenState(TweenRunner runner)
{
    public readonly TweenRunner Runner = runner;

    /// <summary>Changes whenever the tween ends, so that old handles stop matching.</summary>
    public int Version;
    public bool IsAlive;
    public TweenKind Kind;

    /// <summary>What Kill(target) matches.</summary>
    public object? Target;

    /// <summary>The scene object whose destruction ends the tween quietly, if any.</summary>
    public SceneObject? Owner;
    public Transform? Transform;
    public IColorTarget? ColorTarget;
    public IFillTarget? FillTarget;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public Action? Completed;

    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Delay;
    public Ease Ease;
    public int Loops;
    public LoopType LoopType;

    public bool Started;
    public double DelayElapsed;
    public double Elapsed;
    public int CompletedLoops;

    public float ShakeStrength;
    public float ShakeRandomness;
    public bool ShakeFadeOut;
    public int ShakeSegments;
    public int ShakeSegment;
    public Vector3 ShakeDirection;
    public Vector3 ShakeSegmentFrom;
    public Vector3 ShakeSegmentTo;

    public void Reset(TweenKind kind, object target, SceneObject? owner, float duration)
    {
        IsAlive = true;
        Kind = kind;
        Target = target;
        Owner = owner;
        Duration = duration;
        Delay = 0f;
        Ease = Easing.Default;
        Loops = 1;
        LoopType = LoopType.Restart;
        Started = false;
        DelayElapsed = 0.0;
        Elapsed = 0.0;
        CompletedLoops = 0;
        From = default;
        To = default;
    }

    /// <summary>Drops every reference, so that a pooled tween keeps nothing of an unloaded scene alive.</summary>
    public void Clear()
    {
        Target = null;
        Owner = null;
        Transform = null;
        ColorTarget = null;
        FillTarget = null;
        Getter = null;
        Setter = null;
        Completed = null;
    }
}
