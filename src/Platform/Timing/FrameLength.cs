namespace MintleSniper.Platform.Timing;

/// <summary>
/// Frame lengths a window hands the engine: whole 10 µs, far finer than any frame, so that a
/// recording keeps each in a byte or two and gives back exactly the number the match ran on.
/// </summary>
public static class FrameLength
{
    public const int UnitsPerSecond = 100_000;

    public static float Whole(float seconds) => MathF.Round(seconds * UnitsPerSecond) / UnitsPerSecond;
}
