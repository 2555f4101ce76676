using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>The flash of an explosion: its light eases down towards the seconds left, then the object goes.</summary>
public sealed class ExplosionLight : Component
{
    /// <summary>Seconds of game time the flash lasts.</summary>
    public float lifeTime;

    private PointLight explosionLight = null!;
    private double dieTime;

    protected override void Start()
    {
        explosionLight = GetComponent<PointLight>()!;
        dieTime = Engine.Time.Time + lifeTime;
    }

    protected override void Update()
    {
        var now = Engine.Time.Time;
        var remaining = (float)(dieTime - now);
        var intensity = explosionLight.Intensity;
        explosionLight.Intensity = intensity + (remaining - intensity) * MathF.Min(1f, Engine.Time.DeltaTime * 10f);
        if (dieTime <= now)
        {
            SceneObject.Destroy();
        }
    }
}
