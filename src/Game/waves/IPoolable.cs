using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>A component whose object is reused by a <see cref="Pool"/> instead of being destroyed.</summary>
public interface IPoolable
{
    /// <summary>Places the object, resets its per-use state, activates it and starts its effect.</summary>
    void PoolInstantiate(Vector3 position, Quaternion rotation);

    /// <summary>Gives the object back by deactivating it.</summary>
    void PoolDestroy();

    /// <summary>True exactly while the object is active in the scene.</summary>
    bool IsAlive();

    SceneObject GetSceneObject();
}
