using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Bridge;

/// <summary>The scene behind the main menu: the empty battlefield, seen from the gate, the view sweeping slowly across the valley.</summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Degrees the view turns to either side, and seconds for one sweep there and back.</summary>
    public const float SweepDegrees = 14f;

    public const float SweepSeconds = 40f;

    private float pitch;

    public static void Build(Scene scene, BattlefieldLook look, IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        var field = Battlefield.Build(scene, look, lanePaths);
        var drift = field.Camera.SceneObject.AddComponent<MenuBackdrop>();
        drift.pitch = look.View.Pitch;
    }

    protected override void Update()
    {
        // Unscaled: the menu moves even when a match left the game paused.
        var phase = (float)(Engine.Time.UnscaledTime * (2.0 * Math.PI / SweepSeconds));
        Transform.LocalRotation = EulerAngles.ToQuaternion(pitch, SweepDegrees * MathF.Sin(phase));
    }
}
