using System.Numerics;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// A white veil over the view that a stun grenade's burst lights and that then fades: strongest
/// for a burst near the middle of the view and close by, nothing for one behind the player.
/// </summary>
public sealed class ScreenFlash : Component
{
    private const float FullAngle = 12f;
    private const float NoAngle = 55f;

    public Image veil = null!;

    public Camera mainCamera = null!;

    /// <summary>The veil's opacity for a burst dead ahead and close.</summary>
    public float strength;

    /// <summary>Bursts farther than this light no veil at all, in metres.</summary>
    public float reach;

    /// <summary>Seconds the veil takes to fade.</summary>
    public float fadeSeconds;

    /// <summary>The share of <see cref="strength"/> a burst at <paramref name="at"/> lights.</summary>
    public float Share(Vector3 at)
    {
        var view = mainCamera.Transform;
        var toBurst = at - view.Position;
        var distance = toBurst.Length();
        if (distance < 1e-3f)
        {
            return 1f;
        }

        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(toBurst / distance, view.Forward), -1f, 1f)) * (180f / MathF.PI);
        var facing = Math.Clamp((NoAngle - angle) / (NoAngle - FullAngle), 0f, 1f);
        var near = Math.Clamp(1f - distance / reach, 0f, 1f);
        return facing * MathF.Sqrt(near);
    }

    public void Flash(Vector3 at)
    {
        var alpha = strength * Share(at) * Hud.PlayerSettings.MotionShareOf(Engine);
        if (alpha <= veil.Color.A)
        {
            return;
        }

        Engine.Tweens.Kill(veil);
        veil.Color = veil.Color.WithAlpha(alpha);
        Engine.Tweens.Fade(veil, 0f, fadeSeconds).SetEase(Ease.InQuad);
    }
}
