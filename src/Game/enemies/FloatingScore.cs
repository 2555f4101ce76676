using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Enemies;

/// <summary>A pooled text that rises above a zombie with the points just scored, then goes back to its pool.</summary>
public sealed class FloatingScore : Component, IPoolable
{
    private Text3D text = null!;

    /// <summary>How far the text rises, in world units.</summary>
    public float yTweenPos;

    /// <summary>How long the rise takes, in seconds.</summary>
    public float tweenDuration;

    public Camera? mainCamera;

    // Made once, so that a rise allocates no delegate.
    private Action poolDestroy = null!;

    public void SetScore(string score) => text.Value = score;

    public void PoolInstantiate(Vector3 position, Quaternion rotation)
    {
        // A rise cut short by an early return must not carry on into this one.
        Engine.Tweens.Kill(Transform);
        Transform.Position = position;
        Transform.Rotation = rotation;
        SceneObject.SetActive(true);
        Engine.Tweens.Move(Transform, new Vector3(position.X, position.Y + yTweenPos, position.Z), tweenDuration).OnComplete(poolDestroy);
    }

    public void PoolDestroy() => SceneObject.SetActive(false);

    public bool IsAlive() => SceneObject.ActiveSelf;

    public SceneObject GetSceneObject() => SceneObject;

    protected override void Awake()
    {
        text = GetComponent<Text3D>()!;
        mainCamera = GameManager._instance.mainCamera;
        poolDestroy = PoolDestroy;
        FaceCamera();
    }

    protected override void FixedUpdate() => FaceCamera();

    private void FaceCamera()
    {
        if (mainCamera is not null)
        {
            Transform.LookAt(mainCamera.Transform.Position);
        }
    }
}
