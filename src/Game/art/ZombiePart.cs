using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>One body part of a zombie kind: its full mesh and the stand-ins drawn while the zombie is small on screen.</summary>
internal readonly record struct ZombiePart(MeshData Mesh, DetailLevels? Detail);
