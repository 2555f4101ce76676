using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Cameras;

public class CameraTests
{
    private static readonly float TanHalfFov = MathF.Tan(30f * MathF.PI / 180f);

    [Theory]
    [InlineData("straight ahead", 0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData("top edge of the view", 0f, 1f, 10f, 0.5f, 1f)]
    [InlineData("bottom edge of the view", 0f, -1f, 10f, 0.5f, 0f)]
    [InlineData("right edge is minus x", -1f, 0f, 10f, 1f, 0.5f)]
    [InlineData("left edge is plus x", 1f, 0f, 4f, 0f, 0.5f)]
    public void Projects_points_in_front_into_the_viewport(string where, float edgeX, float edgeY, float depth, float expectedX, float expectedY)
    {
        var camera = CreateCamera(Vector3.Zero, Quaternion.Identity);
        var point = new Vector3(edgeX * depth * TanHalfFov * camera.Aspect, edgeY * depth * TanHalfFov, depth);

        var viewport = camera.WorldToViewportPoint(point);

        Assert.True(MathF.Abs(expectedX - viewport.X) < 1e-4f, $"{where}: x {viewport.X}");
        Assert.True(MathF.Abs(expectedY - viewport.Y) < 1e-4f, $"{where}: y {viewport.Y}");
        Assert.Equal(depth, viewport.Z, 4);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var camera = CreateCamera(new Vector3(0f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var behind = camera.Transform.Position - camera.Transform.Forward * 5f;

        Assert.Equal(-5f, camera.WorldToViewportPoint(behind).Z, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 0.9f)]
    [InlineData(0.75f, 0.1f)]
    public void A_ray_through_a_viewport_point_projects_back_onto_it(float x, float y)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 0f);
        var camera = CreateCamera(new Vector3(3f, 1.6f, -4f), rotation);
        camera.FieldOfView = 40f;

        var (origin, direction) = camera.ViewportPointToRay(new Vector2(x, y));
        var viewport = camera.WorldToViewportPoint(origin + direction * 12f);

        Assert.Equal(camera.Transform.Position, origin);
        Assert.Equal(x, viewport.X, 4);
        Assert.Equal(y, viewport.Y, 4);
        Assert.Equal(12f * Vector3.Dot(direction, camera.Transform.Forward), viewport.Z, 3);
    }

    private static Camera CreateCamera(Vector3 position, Quaternion rotation)
    {
        var engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
        var cameraObject = engine.Scenes.Current.CreateObject("Camera");
        cameraObject.Transform.SetPositionAndRotation(position, rotation);

        // Off the main slot: that slot is shared by every engine of the process.
        var camera = new Camera { IsMain = false };
        return cameraObject.AddComponent(camera);
    }
}
