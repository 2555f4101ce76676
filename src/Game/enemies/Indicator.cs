using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Enemies;

/// <summary>Points arrows towards the gate when a blow lands while the gate is out of view.</summary>
public sealed class Indicator : Component
{
    // About 29 degrees of turn, read off the quaternion's components directly.
    private const float TurnThreshold = 0.25f;
    private const float PulseScale = 0.1f;
    private const float PulseSeconds = 0.2f;
    private const int PulseRounds = 2;

    public Camera? mainCamera;

    /// <summary>The arrow panel: shown at a blow, hidden while the gate is in view.</summary>
    public SceneObject indicator = null!;

    public Image leftArrow = null!;
    public Image rightArrow = null!;
    public Image upArrow = null!;
    public Image downArrow = null!;

    /// <summary>The weapon rig; its local rotation tells where the player is looking.</summary>
    public SceneObject weapon = null!;

    /// <summary>
    /// The point of the gate, in its local space, that must be on screen for the gate to count as in
    /// view. The gate's origin lies at the foot of its planks, below the resting view.
    /// </summary>
    public Vector3 viewPoint;

    /// <summary>The gate's view point in the camera's viewport at the last frame.</summary>
    public Vector3 screenPosition;

    public bool canShowIndication;

    // One callback per arrow, made once so that a pulse allocates nothing.
    private Action shrinkLeft = null!;
    private Action shrinkRight = null!;
    private Action shrinkUp = null!;
    private Action shrinkDown = null!;

    /// <summary>At a blow: with the gate out of view, pulses the arrow towards it on each axis.</summary>
    public void ShowIndication()
    {
        if (!canShowIndication)
        {
            return;
        }

        indicator.SetActive(true);

        // The world is right-handed, so a turn to the right is a negative turn about y; about x the
        // sense is the usual one (positive looks down).
        var turn = weapon.Transform.LocalRotation;
        if (-turn.Y < TurnThreshold)
        {
            Pulse(leftArrow, shrinkLeft);
            rightArrow.Transform.LocalScale = Vector3.Zero;
        }
        else
        {
            Pulse(rightArrow, shrinkRight);
            leftArrow.Transform.LocalScale = Vector3.Zero;
        }

        if (turn.X > TurnThreshold)
        {
            Pulse(upArrow, shrinkUp);
            downArrow.Transform.LocalScale = Vector3.Zero;
        }
        else
        {
            Pulse(downArrow, shrinkDown);
            upArrow.Transform.LocalScale = Vector3.Zero;
        }
    }

    protected override void Awake()
    {
        shrinkLeft = () => Shrink(leftArrow);
        shrinkRight = () => Shrink(rightArrow);
        shrinkUp = () => Shrink(upArrow);
        shrinkDown = () => Shrink(downArrow);
    }

    protected override void Start() => mainCamera = GameManager._instance.mainCamera;

    protected override void Update()
    {
        // A scene without a camera (a bare logic test) has nothing in view.
        if (mainCamera is null)
        {
            return;
        }

        screenPosition = mainCamera.WorldToViewportPoint(Transform.TransformPoint(viewPoint));
        if (screenPosition.Z > 0f && screenPosition.X > 0f && screenPosition.X < 1f && screenPosition.Y > 0f && screenPosition.Y < 1f)
        {
            indicator.SetActive(false);
            leftArrow.Transform.LocalScale = Vector3.Zero;
            rightArrow.Transform.LocalScale = Vector3.Zero;
            upArrow.Transform.LocalScale = Vector3.Zero;
            downArrow.Transform.LocalScale = Vector3.Zero;
            canShowIndication = false;
        }
        else
        {
            canShowIndication = true;
        }
    }

    private void Pulse(Image arrow, Action shrink) =>
        Engine.Tweens.Scale(arrow.Transform, PulseScale, PulseSeconds)
            .SetLoops(PulseRounds, LoopType.Restart)
            .OnComplete(shrink);

    private void Shrink(Image arrow) => Engine.Tweens.Scale(arrow.Transform, 0f, PulseSeconds);
}
