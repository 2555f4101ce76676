using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Enemies;

/// <summary>
/// Points arrows towards the gate when a blow lands while the gate is out of view. The arrows
/// point the way the player must turn to bring the gate back: left or right along the shorter
/// turn, up or down, each only when the gate lies off the view on that axis.
/// </summary>
public sealed class Indicator : Component
{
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

    /// <summary>
    /// The middle of the gate's top, in its local space. The gate's origin lies at the foot of its
    /// planks, below the resting view, so its top is what the player sees of it.
    /// </summary>
    public Vector3 viewPoint;

    /// <summary>Half the width of the gate's top: the gate is in view while any of its top is on screen.</summary>
    public float viewHalfWidth;

    /// <summary>The gate's view point in the camera's viewport at the last frame.</summary>
    public Vector3 screenPosition;

    public bool canShowIndication;

    // One callback per arrow, made once so that a pulse allocates nothing.
    private Action shrinkLeft = null!;
    private Action shrinkRight = null!;
    private Action shrinkUp = null!;
    private Action shrinkDown = null!;

    /// <summary>At a blow: with the gate out of view, pulses the arrows that point towards it.</summary>
    public void ShowIndication()
    {
        if (!canShowIndication || mainCamera is null)
        {
            return;
        }

        indicator.SetActive(true);
        var (horizontal, vertical) = TurnTowardsGate();
        Point(horizontal, leftArrow, shrinkLeft, rightArrow, shrinkRight);
        Point(vertical, downArrow, shrinkDown, upArrow, shrinkUp);
    }

    /// <summary>
    /// Which way the view must turn to reach the gate: horizontally −1 left, +1 right, 0 when the
    /// gate already lies across the view; vertically −1 down, +1 up, 0 likewise.
    /// </summary>
    public (int Horizontal, int Vertical) TurnTowardsGate()
    {
        var eye = mainCamera!.Transform;
        var toGate = Transform.TransformPoint(viewPoint) - eye.Position;
        var right = Vector3.Dot(toGate, eye.Right);
        var up = Vector3.Dot(toGate, eye.Up);
        var inFront = screenPosition.Z > 0f;

        // Behind the player either way round is a turn; the side it lies on is the shorter one.
        var horizontal = inFront && screenPosition.X > 0f && screenPosition.X < 1f ? 0 : Math.Sign(right == 0f ? 1f : right);
        var vertical = inFront && screenPosition.Y > 0f && screenPosition.Y < 1f ? 0 : Math.Sign(up);
        return (horizontal, vertical);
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
        if (InView(screenPosition) || InView(Corner(-1f)) || InView(Corner(1f)))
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

    private static bool InView(Vector3 viewport) => viewport.Z > 0f && viewport.X > 0f && viewport.X < 1f && viewport.Y > 0f && viewport.Y < 1f;

    private Vector3 Corner(float side) => mainCamera!.WorldToViewportPoint(Transform.TransformPoint(viewPoint + new Vector3(side * viewHalfWidth, 0f, 0f)));

    // Pulses the arrow on the gate's side of the axis and clears the other; on neither side, clears both.
    private void Point(int direction, Image negative, Action shrinkNegative, Image positive, Action shrinkPositive)
    {
        if (direction < 0)
        {
            Pulse(negative, shrinkNegative);
        }
        else
        {
            negative.Transform.LocalScale = Vector3.Zero;
        }

        if (direction > 0)
        {
            Pulse(positive, shrinkPositive);
        }
        else
        {
            positive.Transform.LocalScale = Vector3.Zero;
        }
    }

    private void Pulse(Image arrow, Action shrink) =>
        Engine.Tweens.Scale(arrow.Transform, PulseScale, PulseSeconds)
            .SetLoops(PulseRounds, LoopType.Restart)
            .OnComplete(shrink);

    private void Shrink(Image arrow) => Engine.Tweens.Scale(arrow.Transform, 0f, PulseSeconds);
}
