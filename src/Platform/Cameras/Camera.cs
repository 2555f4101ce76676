using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Cameras;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>Width over height of the view; the host keeps it in step with the window.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public bool IsMain { get; set; } = true;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, NearClip, FarClip);

    /// <summary>
    /// Viewport coordinates of a world point: x and y from 0 (left, bottom) to 1 (right, top),
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(0.5f, 0.5f, depth);
        }

        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    /// <summary>The world-space ray through a viewport point (0..1 on both axes).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var x = (viewport.X * 2f - 1f) * tan * Aspect;
        var y = (viewport.Y * 2f - 1f) * tan;
        var direction = Vector3.Normalize(Transform.Forward + Transform.Right * x + Transform.Up * y);
        return (Transform.Position, direction);
    }

    protected internal override void OnEnable()
    {
        if (IsMain && Engine.MainCamera is null)
        {
            Engine.MainCamera = this;
        }
    }

    protected internal override void OnDisable()
    {
        if (Engine.MainCamera == this)
        {
            Engine.MainCamera = null;
        }
    }
}
