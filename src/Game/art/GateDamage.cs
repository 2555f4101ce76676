using System.Numerics;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>The gate's look of damage: crack overlays on the planks that fade in as it weakens.</summary>
public static class GateDamage
{
    /// <summary>
    /// One crack sprite per placement (looks.json has two) as children of the gate, on the planks'
    /// faces towards the player and invisible (opacity 0) until the gate tweens them in.
    /// </summary>
    public static Sprite[] BuildCracks(Scene scene, Transform gate, GateDamageLook look)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(gate);
        ArgumentNullException.ThrowIfNull(look);
        var cracks = new Sprite[look.Cracks.Length];
        for (var i = 0; i < cracks.Length; i++)
        {
            var placement = look.Cracks[i];
            var crack = scene.CreateObject($"Crack {i + 1}", gate);
            crack.Transform.LocalPosition = placement.Position;
            crack.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, placement.Roll * MathF.PI / 180f);
            var sprite = crack.AddComponent<Sprite>();
            sprite.Shape = SpriteShape.Crack;
            sprite.Color = look.Color.WithAlpha(0f);
            sprite.Size = new Vector2(placement.Width, placement.Height);
            sprite.Seed = i + 1;
            cracks[i] = sprite;
        }

        return cracks;
    }
}
