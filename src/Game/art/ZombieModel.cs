using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>Builds a zombie's body under a root object whose origin is at the feet and whose forward (+z) the zombie faces.</summary>
public static class ZombieModel
{
    /// <summary>Builds the meshes of a look ahead of its first zombie, which then only makes objects.</summary>
    public static void Prepare(ZombieLook look) => ZombieMeshes.For(look);

    /// <summary>
    /// Creates the part objects under <paramref name="parent"/> (each a renderer of a mesh shared by
    /// every zombie of this look) and adds the <see cref="ZombiePose"/> that poses them from the
    /// root's animator each frame.
    /// </summary>
    public static ZombiePose Build(Scene scene, Transform parent, ZombieLook look)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(look);
        var rig = new ZombieRig(scene, parent, look);
        var pose = parent.SceneObject.AddComponent<ZombiePose>();
        pose.Attach(rig, look);
        return pose;
    }
}
