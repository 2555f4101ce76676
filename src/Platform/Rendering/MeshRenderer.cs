using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Rendering;

/// <summary>Draws a mesh at its object's world transform, tinted by a colour.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? Mesh { get; set; }

    /// <summary>Multiplies the mesh's vertex colours; the alpha fades the whole mesh.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Stand-ins drawn instead of <see cref="Mesh"/> while the model is small on screen; none: always the mesh.</summary>
    public DetailLevels? Detail { get; set; }
}
