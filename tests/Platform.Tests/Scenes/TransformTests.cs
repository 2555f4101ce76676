/*
 * Checks that a transform's local matrix scales, then turns, then moves, and that a child's points
 * go through its own pose before its parent's. Each row of Poses is applied to the parent while
 * the child keeps one fixed pose. The expected matrix and point are worked out with
 * System.Numerics alone, so they do not lean on the transform code under test.
 */
using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Axes have unit length, as CreateFromAxisAngle expects, hence the Normalize. No scale
    /// component is zero, or the inverse at the end of the test could not exist.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.UnitY, 0f, Vector3.One },
        { new Vector3(3f, -2f, 7f), Vector3.UnitY, 1.1f, Vector3.One },
        { new Vector3(-1f, 4f, 0.5f), Vector3.Normalize(new Vector3(1f, 2f, -3f)), 2.5f, new Vector3(2f, 0.5f, 3f) },
        { new Vector3(0f, 1f, -9f), Vector3.UnitX, -0.7f, new Vector3(-1f, 1f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Local_matrix_scales_then_turns_then_moves_and_world_points_follow_the_parents(Vector3 position, Vector3 axis, float angle, Vector3 scale)
    {
        var scene = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true)).Scenes.Current;
        var parent = scene.CreateObject("Parent").Transform;
        parent.LocalPosition = position;
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(axis, angle);
        parent.LocalScale = scale;
        var child = scene.CreateObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(0.5f, -1f, 2f);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        child.LocalScale = new Vector3(1.5f);

        // System.Numerics treats vectors as rows, so the leftmost factor acts first: scale,
        // rotation, translation.
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(parent.LocalRotation) * Matrix4x4.CreateTranslation(position);
        AssertNear(expected, parent.LocalMatrix);

        var point = new Vector3(1f, 2f, -3f);
        // The inner part applies the child's pose and the outer part the parent's. The child first
        // takes (1, 2, -3) to (1.5, 3, -4.5), then turns it about Z and adds (0.5, -1, 2).
        var byHand = position + Vector3.Transform(scale * (child.LocalPosition + Vector3.Transform(1.5f * point, child.LocalRotation)), parent.LocalRotation);
        Assert.True(Vector3.Distance(byHand, child.TransformPoint(point)) < 1e-4f, $"{child.TransformPoint(point)} is not {byHand}");
        Assert.True(Vector3.Distance(point, child.InverseTransformPoint(child.TransformPoint(point))) < 1e-4f);
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-6f, $"M{row + 1}{column + 1} is {actual[row, column]}, not {expected[row, column]}");
            }
        }
    }
}
