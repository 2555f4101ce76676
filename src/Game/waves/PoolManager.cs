using System.Globalization;
using System.Numerics;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>The match's registry of pools, reached by pool name.</summary>
public sealed class PoolManager : Component
{
    private const string NotFoundMessage = "{0} is not found in the pool";

    public static PoolManager _instance { get; private set; } = null!;

    /// <summary>The scene's pools; the first pool of a name serves every request for it.</summary>
    public Pool[] pools = [];

    /// <summary>An object of the named pool, placed and active; null (and an error in the log) when no pool has that name.</summary>
    public static IPoolable? Instantiate(string poolName, Vector3 position, Quaternion rotation)
    {
        var manager = _instance;
        foreach (var pool in manager.pools)
        {
            if (string.Equals(pool.ObjectName, poolName, StringComparison.Ordinal))
            {
                pool.Bind(manager.Scene);
                return pool.Instantiate(position, rotation);
            }
        }

        manager.Engine.Log.LogError(string.Format(CultureInfo.InvariantCulture, NotFoundMessage, poolName));
        return null;
    }

    protected override void Awake() => _instance = this;

    // The class-level operations must not reach a match that is gone.
    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null!;
        }
    }
}
