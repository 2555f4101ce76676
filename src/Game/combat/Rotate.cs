using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>Spins its object about the vertical axis at 100 degrees a second, keeping its pitch and roll.</summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    /// <summary>Pitch, yaw and roll in degrees; the yaw advances.</summary>
    public Vector3 angle;

    protected override void Start() => angle = EulerAngles.FromQuaternion(Transform.Rotation);

    protected override void Update()
    {
        angle.Y += Engine.Time.DeltaTime * DegreesPerSecond;
        Transform.Rotation = EulerAngles.ToQuaternion(angle);
    }
}
