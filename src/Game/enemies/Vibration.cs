using MintleSniper.Game.Match;

namespace MintleSniper.Game.Enemies;

/// <summary>
/// The haptic pulse of a blow. A desktop has no vibrator, so the view jolts instead: a short,
/// quick shake of the main camera that lasts as long as the vibration would.
/// </summary>
public static class Vibration
{
    /// <summary>True while the match's view is jolting.</summary>
    public static bool IsVibrating => GameManager._instance.mainCamera?.GetComponent<ViewJolt>() is { IsRunning: true };

    public static void Vibrate(long milliseconds)
    {
        // Without a camera (a bare logic test) there is nothing to jolt.
        if (GameManager._instance.mainCamera is not { } camera)
        {
            return;
        }

        // The jolt lives on the camera it shakes, so it ends with the match's scene.
        var jolt = camera.GetComponent<ViewJolt>() ?? camera.SceneObject.AddComponent<ViewJolt>();
        jolt.Shake(milliseconds / 1000f);
    }
}
