using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;
using InputState = MintleSniper.Platform.Input.InputState;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The keys of one menu or popup: the arrows and Tab (Shift+Tab back) move a frame from control
/// to control, Enter presses the framed one, Esc runs the layer's cancel. Of all the layers open,
/// only the topmost takes the keys (the highest canvas, a popup over a menu, then the latest
/// opened), and a key is
/// taken once a frame, so that closing a popup does not hand the same Esc to the one below. The
/// frame follows the control's shape, round for a round button; it appears with the first
/// movement key and goes when the pointer moves, so a mouse player never sees it.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>Reference pixels between a control's edge and the frame.</summary>
    public const float Margin = 10f;

    public const float FrameWidth = 6f;

    /// <summary>The layer's controls, in the order the keys walk them.</summary>
    public Button[] controls = [];

    /// <summary>The frame round the focused control; a child of this layer's object, drawn over it.</summary>
    public Image frame = null!;

    /// <summary>When set, the layer is open only while the popup is shown (not while it animates out).</summary>
    public Popup? popup;

    /// <summary>What Esc does here; nothing when unset.</summary>
    public Action? cancel;

    /// <summary>Offered every key frame first while this layer is on top; true when it took the keys (a key being bound).</summary>
    public Func<InputState, bool>? takeKeys;

    private Canvas? canvas;
    private int index;
    private bool visible;
    private Vector2 lastPointer;

    public Button? Focused => visible && index < controls.Length ? controls[index] : null;

    /// <summary>Whether the layer is open: its object active and, for a popup, shown.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy && popup is not { IsShown: false };

    internal int SortOrder => canvas?.SortOrder ?? 0;

    internal int OpenedAt { get; private set; }

    /// <summary>Adds a layer to <paramref name="root"/> (an object with a UI element that covers its controls), with its frame drawn over them.</summary>
    public static KeyboardFocus Attach(SceneObject root, Color frameColor, IEnumerable<Button> controls, Action? cancel = null, Popup? popup = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var focus = root.AddComponent<KeyboardFocus>();
        focus.controls = [.. controls];
        focus.cancel = cancel;
        focus.popup = popup;
        var frame = root.Scene.CreateObject("KeyboardFocus", root.Transform).AddComponent<Image>();
        frame.AnchorMin = frame.AnchorMax = frame.Pivot = new Vector2(0f, 1f);
        frame.Color = frameColor;
        frame.OutlineWidth = FrameWidth;
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);
        focus.frame = frame;
        return focus;
    }

    protected override void OnEnable()
    {
        canvas = FindCanvas();
        index = 0;
        visible = false;
        var layers = FocusLayers.For(Engine);
        OpenedAt = ++layers.Openings;
        layers.Open.Add(this);
    }

    protected override void OnDisable()
    {
        FocusLayers.For(Engine).Open.Remove(this);
        frame.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var layers = FocusLayers.For(Engine);
        var input = InputSystem.For(Engine).State;
        if (input.PointerPosition != lastPointer)
        {
            lastPointer = input.PointerPosition;
            visible = false;
        }

        if (layers.Top() == this && layers.TakenAt != Engine.Time.FrameCount && TakeKeys(input))
        {
            layers.TakenAt = Engine.Time.FrameCount;
        }

        Place();
    }

    private bool TakeKeys(InputState input)
    {
        if (takeKeys?.Invoke(input) == true)
        {
            return true;
        }

        var back = input.WasPressed(Key.Up) || input.WasPressed(Key.Left)
            || (input.WasPressed(Key.Tab) && (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)));
        var forward = !back && (input.WasPressed(Key.Down) || input.WasPressed(Key.Right) || input.WasPressed(Key.Tab));
        if ((back || forward) && controls.Length > 0)
        {
            // The first movement only shows the frame where it is.
            Step(!visible ? 0 : back ? -1 : 1);
            return true;
        }

        if (input.WasPressed(Key.Enter) && controls.Length > 0)
        {
            // Before any movement key, Enter presses the first control: play, or resume.
            if (!Usable(controls[index]))
            {
                Step(0);
            }

            if (Usable(controls[index]))
            {
                controls[index].Click();
            }

            return true;
        }

        if (input.WasPressed(Key.Escape) && cancel is { } action)
        {
            action();
            return true;
        }

        return false;
    }

    private static bool Usable(Button button) => button.Interactable && button.SceneObject.ActiveInHierarchy;

    private void Step(int direction)
    {
        visible = true;
        var count = controls.Length;
        for (var tries = 0; tries < count; tries++)
        {
            index = ((index + direction) % count + count) % count;
            if (Usable(controls[index]))
            {
                return;
            }

            direction = direction == 0 ? 1 : direction;
        }
    }

    private void Place()
    {
        if (Focused is not { } control || !control.SceneObject.ActiveInHierarchy || !IsOpen || FocusLayers.For(Engine).Top() != this
            || SceneObject.GetComponent<UIElement>() is not { } own)
        {
            frame.SceneObject.SetActive(false);
            return;
        }

        var scale = MathF.Max(own.ScreenScale.X, 1e-3f);
        var origin = own.ScreenRect;
        var rect = control.ScreenRect;
        frame.AnchoredPosition = new Vector2((rect.X - origin.X) / scale - Margin, -(rect.Y - origin.Y) / scale + Margin);
        frame.SizeDelta = new Vector2(rect.Width / scale + 2f * Margin, rect.Height / scale + 2f * Margin);

        // The control's own rounding, carried out to the frame: a round button gets a ring.
        frame.CornerRadius = control.CornerRadius * control.ScreenScale.X / scale + Margin;
        frame.SceneObject.SetActive(true);
    }

    private Canvas? FindCanvas()
    {
        for (var at = Transform; at is not null; at = at.Parent)
        {
            if (at.SceneObject.GetComponent<Canvas>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>The open keyboard layers of one engine, and the frame in which a key was last taken.</summary>
internal sealed class FocusLayers
{
    private FocusLayers()
    {
    }

    public List<KeyboardFocus> Open { get; } = [];

    public int Openings { get; set; }

    public int TakenAt { get; set; } = -1;

    public static FocusLayers For(Engine engine) => engine.GetService(static _ => new FocusLayers());

    /// <summary>The layer that takes the keys: of the open ones, the highest canvas, a popup over a menu, then the latest opened.</summary>
    public KeyboardFocus? Top()
    {
        KeyboardFocus? top = null;
        foreach (var layer in Open)
        {
            if (layer.IsOpen && (top is null || Rank(layer).CompareTo(Rank(top)) > 0))
            {
                top = layer;
            }
        }

        return top;
    }

    private static (int SortOrder, bool Popup, int OpenedAt) Rank(KeyboardFocus layer) => (layer.SortOrder, layer.popup is not null, layer.OpenedAt);
}
