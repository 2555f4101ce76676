using System.Numerics;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>
/// An explosive barrel, pooled: the spawner places the barrels again at every wave. Its blast is
/// strongest at the centre and fades to nothing at the rim. A barrel taken from the pool again
/// keeps the hit points it had left, so one that has gone off before goes off at the next hit.
/// </summary>
public sealed class Barrel : ExplosiveProp, IPoolable
{
    public void PoolInstantiate(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        SceneObject.SetActive(true);
        onDead = false;
        reactionTime = 0f;
    }

    public void PoolDestroy()
    {
        SceneObject.SetActive(false);
        sphereCollider.Enabled = false;
    }

    public bool IsAlive() => SceneObject.ActiveInHierarchy;

    public SceneObject GetSceneObject() => SceneObject;

    protected override float BlastDamageAt(float distance) => (1f - distance / damageRange) * blastDamage;

    protected override void OnExploding() => Engine.Sound.Play("Metal");

    protected override void Remove() => PoolDestroy();
}
