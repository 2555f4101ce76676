using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>A gas cylinder placed with the field: its blast hits every zombie in range equally hard, and it is gone afterwards.</summary>
public sealed class Cylinder : ExplosiveProp
{
    protected override void Awake()
    {
        base.Awake();
        onDead = false;
    }

    protected override float BlastDamageAt(float distance) => blastDamage;

    // A bullet rings on the metal.
    protected override void OnShot() => Engine.Sound.Play("Metal");

    protected override void Remove() => SceneObject.Destroy();
}
