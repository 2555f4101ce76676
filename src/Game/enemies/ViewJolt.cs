using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Game.Enemies;

/// <summary>The short shake of the view that stands in for the phone's vibration.</summary>
internal sealed class ViewJolt : Component
{
    private const float Strength = 0.06f;
    private const int Vibrato = 40;
    private const float Randomness = 90f;

    private Tween shake;

    public bool IsRunning => shake.IsActive;

    public void Shake(float seconds)
    {
        // A shake starting from where another has moved the view would end there: finish the last one first.
        shake.Kill(complete: true);
        shake = Engine.Tweens.ShakePosition(Transform, seconds, Strength * Hud.PlayerSettings.MotionShareOf(Engine), Vibrato, Randomness, fadeOut: true);
    }
}
