using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>
/// The flash of an explosion: its light eases down towards the seconds left, then the object goes.
/// With reduced motion it shines at the player's share of its strength.
/// </summary>
public sealed class ExplosionLight : Component, IReusable
{
    /// <summary>Seconds of game time the flash lasts.</summary>
    public float lifeTime;

    private PointLight? explosionLight;
    private float fullIntensity;
    private double dieTime;
    private bool restart;

    // A recycled flash shines again from full; its life starts with its first frame, as at Start.
    void IReusable.ResetForReuse()
    {
        if (explosionLight is { } light)
        {
            light.Intensity = fullIntensity * Hud.PlayerSettings.MotionShareOf(Engine);
            restart = true;
        }
    }

    protected override void Start()
    {
        explosionLight = GetComponent<PointLight>()!;
        fullIntensity = explosionLight.Intensity;
        explosionLight.Intensity = fullIntensity * Hud.PlayerSettings.MotionShareOf(Engine);
        dieTime = Engine.Time.Time + lifeTime;
    }

    protected override void Update()
    {
        var now = Engine.Time.Time;
        if (restart)
        {
            restart = false;
            dieTime = now + lifeTime;
        }

        var remaining = (float)(dieTime - now) * Hud.PlayerSettings.MotionShareOf(Engine);
        var intensity = explosionLight!.Intensity;
        explosionLight.Intensity = intensity + (remaining - intensity) * MathF.Min(1f, Engine.Time.DeltaTime * 10f);
        if (dieTime <= now)
        {
            SceneObject.Recycle();
        }
    }
}
