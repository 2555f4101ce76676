using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// What the interface will paint in one opaque colour: the whole screen but a round lens, whose
/// square is the <see cref="Opening"/> (its corners outside the lens painted too). A translucent
/// <see cref="Glass"/> over the lens (alpha 0 for none) is left to the 3D view to take in its shaders.
/// </summary>
internal readonly record struct ScreenCover(PixelRect Opening, Vector2 LensCentre, float LensRadius, Color Color, Color Glass = default);
