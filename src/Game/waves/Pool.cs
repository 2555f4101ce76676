using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>
/// A named pool: hands out its lowest-index inactive object, or builds one more from the template
/// when all are in use. It never shrinks.
/// </summary>
public sealed class Pool(string objectName, Prefab objectToPool)
{
    private readonly List<IPoolable> pooledObject = [];
    private Scene? scene;

    public string ObjectName => objectName;

    /// <summary>Every object this pool has built, in creation order.</summary>
    public IReadOnlyList<IPoolable> PooledObject => pooledObject;

    public IPoolable Instantiate(Vector3 position, Quaternion rotation)
    {
        for (var i = 0; i < pooledObject.Count; i++)
        {
            var candidate = pooledObject[i];
            if (!candidate.IsAlive())
            {
                candidate.PoolInstantiate(position, rotation);
                return candidate;
            }
        }

        var owner = scene ?? throw new InvalidOperationException($"pool '{objectName}' is not registered with a pool manager");
        var created = owner.Instantiate(objectToPool, position, rotation);
        var poolable = created.GetComponent<IPoolable>()
            ?? throw new InvalidOperationException($"template '{objectToPool.Name}' of pool '{objectName}' has no pooled component");
        poolable.PoolInstantiate(position, rotation);
        pooledObject.Add(poolable);
        return poolable;
    }

    /// <summary>New objects are built in the scene of the manager that serves the request.</summary>
    internal void Bind(Scene owner) => scene = owner;
}
