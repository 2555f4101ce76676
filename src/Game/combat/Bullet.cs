using System.Numerics;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>A pooled flat bullet without behaviour of its own: it only appears and disappears.</summary>
public sealed class Bullet : Component, IPoolable
{
    /// <summary>Places the bullet in the z = 0 plane; the rotation is ignored.</summary>
    public void PoolInstantiate(Vector3 position, Quaternion rotation)
    {
        Transform.Position = new Vector3(position.X, position.Y, 0f);
        SceneObject.SetActive(true);
    }

    public void PoolDestroy() => SceneObject.SetActive(false);

    public bool IsAlive() => SceneObject.ActiveInHierarchy;

    public SceneObject GetSceneObject() => SceneObject;
}
