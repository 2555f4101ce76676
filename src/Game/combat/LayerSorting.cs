using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>Puts its object on a collision layer when the scene starts.</summary>
public sealed class LayerSorting : Component
{
    public LayerID layer;

    protected override void Start() => SceneObject.Layer = (int)layer;
}
