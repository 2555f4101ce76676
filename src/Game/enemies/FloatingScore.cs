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

    /// <summary>The least share of the screen's height the text fills, however far off or wide the view.</summary>
    public float minimumScreenShare;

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
        if (mainCamera is null)
        {
            return;
        }

        var eye = mainCamera.Transform.Position;
        Transform.LookAt(eye);

        // Far off, a text of its authored size is a few pixels high: it grows to stay readable.
        var viewHeight = 2f * Vector3.Distance(Transform.Position, eye) * MathF.Tan(mainCamera.FieldOfView * (MathF.PI / 360f));
        var scale = MathF.Max(1f, minimumScreenShare * viewHeight / MathF.Max(text.Size, 1e-3f));
        Transform.LocalScale = new Vector3(scale);
    }
}
