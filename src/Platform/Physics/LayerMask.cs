/*
 * Builds and tests int layer masks, passing layer numbers through CheckLayer first because C#
 * shifts wrap: 32 would otherwise select layer 0.
 */
namespace MintleSniper.Platform.Physics;

/// <summary>Layer masks for queries: bit n set means layer n takes part.</summary>
public static class LayerMask
{
    public const int LayerCount = 32;

    public const int All = ~0;

    public const int None = 0;

    public static int Of(int layer) => 1 << CheckLayer(layer);

    public static int Of(params ReadOnlySpan<int> layers)
    {
        var mask = None;
        foreach (var layer in layers)
        {
            mask |= Of(layer);
        }

        return mask;
    }

    /// <summary>
    /// Layer 31 is the sign bit, so a match can be negative; hence != 0.
    /// </summary>
    public static bool Contains(int mask, int layer) => (mask & Of(layer)) != 0;

    /// <summary>
    /// As uint, -1 becomes 4294967295, so one comparison rejects negatives too.
    /// </summary>
    internal static int CheckLayer(int layer) =>
        (uint)layer < LayerCount
            ? layer
            : throw new ArgumentOutOfRangeException(nameof(layer), layer, $"a layer is a number from 0 to {LayerCount - 1}");
}
