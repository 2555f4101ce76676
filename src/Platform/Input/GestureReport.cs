using System.Numerics;

namespace MintleSniper.Platform.Input;

/// <summary>
/// A finger touching the screen in the frame of a report. <see cref="ScreenPosition"/> is in screen
/// pixels, y down, like the pointer; <see cref="Delta"/> is its movement since the previous frame in
/// pixels, x to the right and y upwards (zero in the frame it began).
/// </summary>
public readonly record struct Finger(int Id, Vector2 ScreenPosition, Vector2 Delta, bool BeganOverUI);

/// <summary>
/// The fingers touching the screen in one frame. One object is refilled every frame, so read it in
/// the handler and keep no reference to it.
/// </summary>
public sealed class GestureReport
{
    /// <summary>The identifier of the finger that a held left mouse button stands for.</summary>
    public const int MouseFingerId = -1;

    private readonly Finger[] fingers = new Finger[InputState.MaxTouches];

    public int FingerCount { get; private set; }

    public ReadOnlySpan<Finger> Fingers => fingers.AsSpan(0, FingerCount);

    /// <summary>The mean of the fingers' deltas: pixels since the previous frame, x to the right, y upwards.</summary>
    public Vector2 AverageDelta
    {
        get
        {
            if (FingerCount == 0)
            {
                return Vector2.Zero;
            }

            var sum = Vector2.Zero;
            for (var i = 0; i < FingerCount; i++)
            {
                sum += fingers[i].Delta;
            }

            return sum / FingerCount;
        }
    }

    internal void Clear() => FingerCount = 0;

    internal void Add(in Finger finger) => fingers[FingerCount++] = finger;
}
