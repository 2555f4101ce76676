namespace MintleSniper.Platform.Timing;

/// <summary>The clock of one engine instance. Hosts feed it unscaled frame lengths; game code reads it.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float timeScale = 1f;
    private bool inFixedStep;

    /// <summary>Scaled length of the current frame; inside a physics step, the fixed step length.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : UnscaledDeltaTime * timeScale;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>0 freezes scaled time; negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames per second the host should aim for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Whether time summed frame by frame has reached a target. Frame lengths such as 1/60 s are
    /// not exact in binary, so a tiny shortfall counts as reached; otherwise a 1 s wait at 60 fps
    /// would end one frame late.
    /// </summary>
    internal static bool HasReached(double elapsed, double target) => elapsed >= target - Math.Max(target, 1.0) * 1e-6;

    internal void BeginFrame(float unscaledDeltaTime)
    {
        UnscaledDeltaTime = unscaledDeltaTime;
        FrameCount++;
        Time += unscaledDeltaTime * timeScale;
        UnscaledTime += unscaledDeltaTime;
    }

    internal void EnterFixedStep() => inFixedStep = true;

    internal void LeaveFixedStep() => inFixedStep = false;
}
