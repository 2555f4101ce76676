using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Platform.Effects;

/// <summary>A line of text at its object's position, facing the camera, drawn with the interface font.</summary>
public sealed class Text3D : Component, IColorTarget
{
    public string Value { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float Size { get; set; } = 0.5f;
}
