using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>Removes its object once its lifetime of game time has passed.</summary>
public sealed class SelfDestruct : Component
{
    /// <summary>Seconds of game time before the object goes.</summary>
    public float lifeTime;

    private double dieTime;

    protected override void Start() => dieTime = Engine.Time.Time + lifeTime;

    protected override void Update()
    {
        if (Engine.Time.Time >= dieTime)
        {
            SceneObject.Destroy();
        }
    }
}
