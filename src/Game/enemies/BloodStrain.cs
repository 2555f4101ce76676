using System.Numerics;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Enemies;

/// <summary>A pooled blood mark under a dead zombie: fades in, stays a while, fades out and goes back to its pool.</summary>
public sealed class BloodStrain : Component, IPoolable
{
    private const float VisibleSeconds = 2f;

    public Sprite spriteRenderer = null!;

    /// <summary>The colour every appearance starts from: the sprite's own colour, fully transparent.</summary>
    public Color spriteColor;

    /// <summary>Duration of the fade-in, in seconds.</summary>
    public float fadeInDelay;

    /// <summary>Duration of the fade-out, in seconds.</summary>
    public float fadeOutDelay;

    // Made once, so that an appearance allocates no delegate.
    private Action fadeOut = null!;
    private Action poolDestroy = null!;

    public void PoolInstantiate(Vector3 position, Quaternion rotation)
    {
        // Whatever the last appearance was doing, this one starts from invisible.
        Engine.Tweens.Kill(spriteRenderer);
        Transform.Position = position;
        Transform.Rotation = rotation;
        spriteRenderer.Color = spriteColor;
        SceneObject.SetActive(true);
        Engine.Tweens.Fade(spriteRenderer, 1f, fadeInDelay).OnComplete(fadeOut);
    }

    public void PoolDestroy() => SceneObject.SetActive(false);

    public bool IsAlive() => SceneObject.ActiveSelf;

    public SceneObject GetSceneObject() => SceneObject;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<Sprite>()!;
        spriteColor = spriteRenderer.Color.WithAlpha(0f);
        spriteRenderer.Color = spriteColor;
        fadeOut = FadeOut;
        poolDestroy = PoolDestroy;
    }

    private void FadeOut() => Engine.Tweens.Fade(spriteRenderer, 0f, fadeOutDelay).SetDelay(VisibleSeconds).OnComplete(poolDestroy);
}
