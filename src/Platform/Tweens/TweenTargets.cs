using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.Tweens;

/// <summary>Something with a colour that fade and colour tweens can drive.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with a fill amount (0 empty, 1 full) that fill tweens can drive.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}
