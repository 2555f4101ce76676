using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Enemies;

/// <summary>
/// The bar over a zombie that shrinks with the damage of the hits that got feedback. It keeps its
/// own count, apart from the zombie's hit points, and the zombie hides it when it dies.
/// </summary>
public sealed class EnemyHealthBar : Component
{
    private const float TweenSeconds = 1f;

    /// <summary>The bar whose width scale shows the remaining fraction (pivot at its left end).</summary>
    public Sprite healthBar = null!;

    /// <summary>The bar's remaining health; a Tank or Boss zombie sets its kind's hit points before the bar starts.</summary>
    public float maxHealth;

    /// <summary>At or below this, the next hit hides the bar instead of shrinking it.</summary>
    public float minHealth = 5f;

    /// <summary>The full health, taken when the bar starts.</summary>
    public float totalHealth;

    public Camera? mainCamera;

    private Facing? faced;

    public void TakeDamage(float amount)
    {
        if (maxHealth > minHealth)
        {
            maxHealth -= amount;

            // A bar told of more damage than it had left shows empty rather than mirrored.
            Engine.Tweens.ScaleX(healthBar.Transform, MathF.Max(0f, maxHealth / totalHealth), TweenSeconds);
        }
        else
        {
            Hide();
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void Awake() => mainCamera = GameManager._instance.mainCamera;

    protected override void Start()
    {
        healthBar.Color = Hud.PlayerSettings.Shade(Engine, healthBar.Color, static palette => palette.enemyHealth);
        Engine.Tweens.ScaleX(healthBar.Transform, 1f, TweenSeconds);
        totalHealth = maxHealth;
    }

    protected override void Update()
    {
        if (mainCamera is null)
        {
            return;
        }

        // Standing zombies under a still camera keep their bars' facing: the turn is worked out only when the
        // bar, its zombie's turn or the camera moved.
        var facing = new Facing(Transform.Position, Transform.Parent?.Rotation ?? Quaternion.Identity, mainCamera.Transform.Position);
        if (facing == faced)
        {
            return;
        }

        faced = facing;
        Transform.Rotation = EulerAngles.LookRotation(facing.Camera - facing.Bar, Vector3.UnitY);
    }

    private readonly record struct Facing(Vector3 Bar, Quaternion Under, Vector3 Camera);
}
