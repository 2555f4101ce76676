using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>Marks one spawn area: the object's pose plus the extents zombies are scattered over.</summary>
public sealed class SpawnPosition : Component
{
    /// <summary>Extents of the area in world units; the spawner uses x and z.</summary>
    public Vector3 size;

    /// <summary>Colour of the area in debug views.</summary>
    public Color gizmozColor;
}
