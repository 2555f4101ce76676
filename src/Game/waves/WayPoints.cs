using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>Marks one waypoint of a path in the scene for debug views; nothing reads it during play.</summary>
public sealed class WayPoints : Component
{
    public Vector3 size;

    public Color gizmozColor;
}
