/*
 * Checks the prop meshes and the gate cracks against the authored looks. Prop meshes are measured
 * straight from their vertex arrays by AssertStands, with no engine; the cracks need a headless
 * scene, because they are placed on the gate that Battlefield builds.
 */
using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Tests.Art;

public sealed class PropArtTests
{
    private static readonly GameContent Content = GameContent.LoadEmbedded();

    [Fact]
    public void Props_stand_on_their_origin_at_their_authored_size_and_are_shared()
    {
        var look = Content.Looks.Props;
        var props = PropModels.For(look);
        Assert.Same(props, PropModels.For(look));

        AssertStands(props.Barrel, new Vector3(look.Barrel.Radius * 2f, look.Barrel.Height, look.Barrel.Radius * 2f), 0.1f);
        AssertStands(props.GasCylinder, new Vector3(look.GasCylinder.Radius * 2f, look.GasCylinder.Height, look.GasCylinder.Radius * 2f), 0.12f);
        AssertStands(props.Container, new Vector3(look.Container.Length, look.Container.Height, look.Container.Width), 0.15f);
    }

    [Fact]
    public void Gate_cracks_are_two_invisible_crack_sprites_on_the_planks_facing_the_player()
    {
        var host = new InMemoryServices().CreateHost();
        // Filled by the build callback during the load below; empty until then.
        Sprite[] cracks = [];
        var gateLook = Content.Battlefield.Gate;
        host.Engine.Scenes.Register("Field", scene =>
        {
            var field = Battlefield.Build(scene, Content.Battlefield, Content.Paths.LanePoints);
            cracks = GateDamage.BuildCracks(scene, field.Gate.Transform, Content.Looks.GateDamage);
        });
        host.Engine.Scenes.LoadScene("Field");
        host.Engine.EndFrame();

        Assert.Equal(2, cracks.Length);
        foreach (var crack in cracks)
        {
            Assert.Equal(SpriteShape.Crack, crack.Shape);
            Assert.Equal(0f, crack.Color.A);
            Assert.Equal("Gate", crack.Transform.Parent!.SceneObject.Name);

            // In front of the boards, towards the camera, and within the gate's span and height.
            var at = crack.Transform.Position;
            // The camera stands at a lower Z than the gate, so the front half of the gate runs
            // from half a thickness before its centre to the centre itself.
            Assert.InRange(at.Z, gateLook.Center.Z - gateLook.Thickness * 0.5f, gateLook.Center.Z);
            // Uses 0.4 of the crack's width instead of half, so a tenth of it may reach past the
            // gate's edge.
            Assert.InRange(MathF.Abs(at.X - gateLook.Center.X) + crack.Size.X * 0.4f, 0f, gateLook.Width * 0.5f);
            Assert.InRange(at.Y + crack.Size.Y * 0.5f, gateLook.Height * 0.6f, gateLook.Height + 0.1f);
            // The absolute value accepts a sprite turned either way along Z.
            Assert.True(MathF.Abs(Vector3.Dot(crack.Transform.Forward, Vector3.UnitZ)) > 0.99f, "a crack should lie flat on the gate's face");
        }

        Assert.NotEqual(cracks[0].Seed, cracks[1].Seed);
    }

    /// <summary>
    /// The tolerance is a share of the size's diagonal: a size of (3, 4, 12) has length 13, so 0.1
    /// allows 1.3.
    /// </summary>
    private static void AssertStands(MeshData mesh, Vector3 size, float tolerance)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var v = 0; v < mesh.Positions.Length; v += 3)
        {
            var p = new Vector3(mesh.Positions[v], mesh.Positions[v + 1], mesh.Positions[v + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Assert.Equal(0f, min.Y, 2);
        Assert.True(Vector3.Distance(max - min, size) < size.Length() * tolerance, $"{mesh.Name} measures {max - min}, authored {size}");
        // min + max is twice the centre, so a limit of a tenth of the width holds the centre
        // within a twentieth of it.
        Assert.True(Vector2.Distance(new Vector2(min.X + max.X, min.Z + max.Z), Vector2.Zero) < size.X * 0.1f, $"{mesh.Name} is not centred on its origin");
    }
}
