using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Timing;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Platform.UI.Views;

/// <summary>
/// A dialog on its own object, fetched by the object's name through <see cref="Popups"/>. Its
/// template registers the texts the game fills (labels), its buttons with their label texts, and
/// its images. Showing activates the object, hiding deactivates it; with animation the panel
/// scales in and out while the backdrop fades, on game time like every tween (so while the game
/// is paused the change is immediate). Auto-hide counts unscaled seconds, so a message never
/// outstays a pause.
/// </summary>
public sealed class Popup : Component
{
    /// <summary>The panel's scale at the start of the show animation and the end of the hide animation.</summary>
    public const float AnimatedScale = 0.6f;

    private readonly List<Text> labels = [];
    private readonly List<Button> buttons = [];
    private readonly List<Text?> buttonLabels = [];
    private readonly List<Action?> callbacks = [];
    private readonly List<Image> images = [];
    private readonly Action finishHide;
    private Transform? panel;
    private Image? backdrop;
    private float backdropAlpha;
    private bool hiding;
    private double shownAt;

    public Popup() => finishHide = FinishHide;

    /// <summary>Raised when the popup has gone, after its hide animation if it had one.</summary>
    public event Action? OnHidden;

    /// <summary>Shown or on its way in; false from the moment it is told to hide.</summary>
    public bool IsShown { get; private set; }

    /// <summary>What the animation scales (the popup's own object unless set); it rests at scale 1.</summary>
    public Transform Panel
    {
        get => panel ?? Transform;
        set => panel = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The dimming image behind the panel, faded by the animation; its alpha when assigned is its resting alpha.</summary>
    public Image? Backdrop
    {
        get => backdrop;
        set
        {
            backdrop = value;
            backdropAlpha = value?.Color.A ?? 0f;
        }
    }

    /// <summary>False for a note that leaves play alone (the pointer stays captured under it); true for a dialog.</summary>
    public bool Modal { get; set; } = true;

    public float ShowDuration { get; set; } = 0.25f;

    public float HideDuration { get; set; } = 0.2f;

    /// <summary>Unscaled seconds after each show at which the popup hides itself; 0 keeps it up.</summary>
    public float AutoHideSeconds { get; set; }

    public bool AutoHideAnimated { get; set; } = true;

    public IReadOnlyList<Text> Labels => labels;

    public IReadOnlyList<Button> Buttons => buttons;

    public IReadOnlyList<Image> Images => images;

    public Text AddLabel(Text label)
    {
        ArgumentNullException.ThrowIfNull(label);
        labels.Add(label);
        return label;
    }

    /// <summary>Adds a button whose clicks run the callback set for its place, while the popup is shown.</summary>
    public Button AddButton(Button button, Text? label = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        var index = buttons.Count;
        buttons.Add(button);
        buttonLabels.Add(label);
        callbacks.Add(null);
        button.OnClick += () => Click(index);
        return button;
    }

    public Image AddImage(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        images.Add(image);
        return image;
    }

    /// <summary>The label whose object has this name.</summary>
    public Text Label(string name)
    {
        foreach (var label in labels)
        {
            if (label.Name == name)
            {
                return label;
            }
        }

        throw new KeyNotFoundException($"the popup '{Name}' has no label named '{name}'");
    }

    public Popup SetLabel(string name, string value)
    {
        Label(name).Value = value;
        return this;
    }

    /// <summary>Sets the first labels in order; labels beyond the values keep their text.</summary>
    public Popup SetLabels(params string[] values)
    {
        Fill(labels, values, "labels");
        return this;
    }

    /// <summary>Sets the button labels in order; buttons beyond the values keep theirs.</summary>
    public Popup SetButtonLabels(params string[] values)
    {
        CheckCount(values.Length, buttons.Count, "button labels");
        for (var i = 0; i < values.Length; i++)
        {
            var label = buttonLabels[i] ?? throw new InvalidOperationException($"button {i} of the popup '{Name}' has no label");
            label.Value = values[i];
        }

        return this;
    }

    /// <summary>Replaces every button's callback: the first button runs the first, and so on; buttons beyond the list run none.</summary>
    public Popup SetButtonCallbacks(params Action?[] actions)
    {
        CheckCount(actions.Length, buttons.Count, "button callbacks");
        for (var i = 0; i < callbacks.Count; i++)
        {
            callbacks[i] = i < actions.Length ? actions[i] : null;
        }

        return this;
    }

    public Popup SetImageShown(int index, bool shown)
    {
        images[index].SceneObject.SetActive(shown);
        return this;
    }

    /// <summary>Makes every later show end by itself after <paramref name="seconds"/> unscaled seconds (0: never).</summary>
    public Popup SetAutoHide(float seconds, bool animated = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        AutoHideSeconds = seconds;
        AutoHideAnimated = animated;
        return this;
    }

    /// <summary>Shows the popup, or keeps it up and starts its auto-hide time again when it is already shown.</summary>
    public void Show(bool animated = true)
    {
        IsShown = true;
        shownAt = Engine.Time.UnscaledTime;
        var wasActive = SceneObject.ActiveSelf;
        if (wasActive && !hiding)
        {
            return;
        }

        StopAnimation();
        SceneObject.SetActive(true);
        if (!animated || !CanAnimate(ShowDuration))
        {
            Rest();
            return;
        }

        // A popup called back while hiding turns round from where it is.
        if (!wasActive)
        {
            Panel.LocalScale = new Vector3(AnimatedScale);
            if (backdrop is not null)
            {
                backdrop.Color = backdrop.Color.WithAlpha(0f);
            }
        }

        Engine.Tweens.Scale(Panel, 1f, ShowDuration).SetEase(Ease.OutBack);
        if (backdrop is not null)
        {
            Engine.Tweens.Fade(backdrop, backdropAlpha, ShowDuration);
        }
    }

    public void Hide(bool animated = true)
    {
        IsShown = false;
        if (!SceneObject.ActiveSelf || (hiding && animated))
        {
            return;
        }

        StopAnimation();
        if (!animated || !CanAnimate(HideDuration))
        {
            FinishHide();
            return;
        }

        hiding = true;
        Engine.Tweens.Scale(Panel, AnimatedScale, HideDuration).SetEase(Ease.InBack).OnComplete(finishHide);
        if (backdrop is not null)
        {
            Engine.Tweens.Fade(backdrop, 0f, HideDuration);
        }
    }

    protected internal override void Awake() => Popups.For(Engine).Register(this);

    protected internal override void Update()
    {
        if (IsShown && AutoHideSeconds > 0f && GameTime.HasReached(Engine.Time.UnscaledTime - shownAt, AutoHideSeconds))
        {
            Hide(AutoHideAnimated);
        }
    }

    protected internal override void OnDestroy() => Popups.For(Engine).Unregister(this);

    private static void CheckCount(int given, int available, string what)
    {
        if (given > available)
        {
            throw new ArgumentException($"{given} {what} given for {available} buttons");
        }
    }

    private void Fill(List<Text> texts, string[] values, string what)
    {
        if (values.Length > texts.Count)
        {
            throw new ArgumentException($"{values.Length} {what} given to the popup '{Name}', which has {texts.Count}");
        }

        for (var i = 0; i < values.Length; i++)
        {
            texts[i].Value = values[i];
        }
    }

    private bool CanAnimate(float duration) => duration > 0f && Engine.Time.TimeScale > 0f;

    private void Click(int index)
    {
        if (IsShown)
        {
            callbacks[index]?.Invoke();
        }
    }

    private void StopAnimation()
    {
        hiding = false;
        Engine.Tweens.Kill(Panel);
        if (backdrop is not null)
        {
            Engine.Tweens.Kill(backdrop);
        }
    }

    private void Rest()
    {
        Panel.LocalScale = Vector3.One;
        if (backdrop is not null)
        {
            backdrop.Color = backdrop.Color.WithAlpha(backdropAlpha);
        }
    }

    private void FinishHide()
    {
        // The backdrop's fade may still have its last step to run this frame.
        StopAnimation();
        SceneObject.SetActive(false);
        Rest();
        OnHidden?.Invoke();
    }
}
