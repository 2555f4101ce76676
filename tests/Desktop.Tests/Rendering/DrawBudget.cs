using MintleSniper.Desktop.Rendering;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>Draw calls a scene's large meshes add once the renderer cuts each into pieces it draws one by one.</summary>
internal static class DrawBudget
{
    /// <summary>At most the extra draws over one draw per large mesh: every piece in view less the mesh it came from.</summary>
    public static int ExtraForPieces(Scene scene)
    {
        var seen = new HashSet<MeshData>(ReferenceEqualityComparer.Instance);
        var extra = 0;
        foreach (var sceneObject in scene.Objects)
        {
            if (sceneObject.GetComponent<MeshRenderer>() is { Mesh: { TriangleCount: >= MeshChunks.MinTrianglesToSplit } mesh } && seen.Add(mesh))
            {
                extra += MeshChunks.Split(mesh).Length - 1;
            }
        }

        return extra;
    }
}
