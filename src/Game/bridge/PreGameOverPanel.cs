/*
 * Animates the extra-life offer by tweening its own scale, and switches the buttons' pulse when
 * those tweens complete. ShowPreGameOverPanel grows the panel and then starts the pulse;
 * HidePreGameOverPanel shrinks it and then stops the pulse. Both hand over actions made in Awake,
 * so Awake must have run first.
 */
using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The extra-life offer on the game-over popup: while no continue has been used it bounces in
/// over the panel and makes the two continue buttons pulse, and it goes again when a choice is made.
/// </summary>
public sealed class PreGameOverPanel : Component
{
    private const float ShowSeconds = 0.25f;
    private const float PulseScale = 1.05f;
    private const float AdsPulseSeconds = 1.25f;
    private const float PayPulseSeconds = 1.16f;

    public Button adsButton = null!;
    public Button payFlorbsButton = null!;

    private Action pulse = null!;
    private Action stopPulse = null!;

    public static PreGameOverPanel? Instance { get; private set; }

    public void ShowPreGameOverPanel()
    {
        SceneObject.SetActive(true);
        // A hide still running would pull the scale the other way, so it is stopped before the new
        // tween starts.
        Engine.Tweens.Kill(Transform);
        Engine.Tweens.Scale(Transform, new Vector3(1f, 1f, 0f), ShowSeconds).SetEase(Ease.InOutBounce).OnComplete(pulse);
    }

    public void HidePreGameOverPanel()
    {
        Engine.Tweens.Kill(Transform);
        Engine.Tweens.Scale(Transform, Vector3.Zero, ShowSeconds).SetEase(Ease.InOutBounce).OnComplete(stopPulse);
    }

    protected override void Awake()
    {
        // The first panel keeps the place; a later one neither replaces it nor, in OnDestroy,
        // clears it.
        Instance ??= this;
        pulse = () => TweenToggle(true);
        stopPulse = () => TweenToggle(false);
    }

    protected override void Start() => Transform.LocalScale = Vector3.Zero;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void TweenToggle(bool on)
    {
        var tweens = Engine.Tweens;
        // The pulses loop without end, so turning them off means killing them here; doing it
        // before a start too keeps a second show from stacking pulses.
        tweens.Kill(adsButton.Transform);
        tweens.Kill(payFlorbsButton.Transform);
        if (!on)
        {
            return;
        }

        var pulsed = new Vector3(PulseScale, PulseScale, 0f);
        tweens.Scale(adsButton.Transform, pulsed, AdsPulseSeconds).SetLoops(-1, LoopType.Yoyo);
        tweens.Scale(payFlorbsButton.Transform, pulsed, PayPulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }
}
