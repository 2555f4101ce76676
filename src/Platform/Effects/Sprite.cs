using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Platform.Effects;

/// <summary>The outline a sprite is drawn with.</summary>
public enum SpriteShape
{
    Quad,
    Circle,

    /// <summary>An irregular blob with droplets around it: a blood mark.</summary>
    Splat,

    /// <summary>Jagged branching lines: cracks in wood.</summary>
    Crack,

    /// <summary>A filled rectangle over a dark back; the back keeps the full width while the object's x scale shrinks the fill.</summary>
    Bar,
}

/// <summary>
/// A flat shape in the world, unlit, in its object's local x-y plane: <see cref="Size"/> across
/// the object's right and up axes, placed so that <see cref="Pivot"/> (0..1 from the left and the
/// bottom) sits at the object's position, and scaled by the object. Laid flat by turning the
/// object 90 degrees about x. A <see cref="Billboard"/> sprite ignores the object's rotation and
/// faces the camera instead.
/// </summary>
public sealed class Sprite : Component, IColorTarget
{
    public SpriteShape Shape { get; set; } = SpriteShape.Quad;

    /// <summary>The colour; its alpha fades the whole sprite (and the back of a bar).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The back of a <see cref="SpriteShape.Bar"/>.</summary>
    public Color BackColor { get; set; } = new(0.05f, 0.05f, 0.05f, 0.7f);

    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool Billboard { get; set; }

    /// <summary>Picks one of many outlines for splats and cracks, so marks are not all alike.</summary>
    public int Seed { get; set; }
}
