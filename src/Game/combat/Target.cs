using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>A plain shootable thing: hidden once its health is gone.</summary>
public sealed class Target : Component
{
    public float health = 10f;

    public void TakeDamage(float amount)
    {
        health -= amount;
        if (health <= 0f)
        {
            SceneObject.SetActive(false);
        }
    }
}
