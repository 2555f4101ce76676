using System.Numerics;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// Menu keys: the arrows move a frame from button to button, Enter presses the framed one. The
/// frame appears with the first arrow key and goes when the pointer moves, so a mouse player never sees it.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>Reference pixels between a button's edge and the frame.</summary>
    public const float Margin = 10f;

    /// <summary>The menu's own buttons, in the order the arrows walk them.</summary>
    public Button[] menuButtons = [];

    /// <summary>The frame drawn round the focused button; a child of the menu canvas's root.</summary>
    public UIElement frame = null!;

    public Canvas canvas = null!;

    private IReadOnlyList<Button> current = [];
    private int index;
    private bool visible;
    private Vector2 lastPointer;

    public Button? Focused => visible && index < current.Count ? current[index] : null;

    /// <summary>Reads this frame's keys for <paramref name="buttons"/>; an empty list puts the frame away.</summary>
    public void Follow(InputState input, IReadOnlyList<Button> buttons)
    {
        if (!ReferenceEquals(buttons, current))
        {
            current = buttons;
            index = 0;
            visible = false;
        }

        if (input.PointerPosition != lastPointer)
        {
            lastPointer = input.PointerPosition;
            visible = false;
        }

        if (buttons.Count > 0)
        {
            if (input.WasPressed(Key.Down) || input.WasPressed(Key.Right))
            {
                Step(visible ? 1 : 0);
            }
            else if (input.WasPressed(Key.Up) || input.WasPressed(Key.Left))
            {
                Step(visible ? -1 : 0);
            }
            else if (input.WasPressed(Key.Enter) && index < buttons.Count)
            {
                // Before any arrow key, Enter presses the first button: play, or home.
                buttons[index].Click();
            }
        }

        Place();
    }

    private void Step(int direction)
    {
        visible = true;
        var count = current.Count;
        for (var tries = 0; tries < count; tries++)
        {
            index = ((index + direction) % count + count) % count;
            if (current[index] is { Interactable: true } button && button.SceneObject.ActiveInHierarchy)
            {
                return;
            }

            direction = direction == 0 ? 1 : direction;
        }
    }

    private void Place()
    {
        if (Focused is not { } button || !button.SceneObject.ActiveInHierarchy)
        {
            frame.SceneObject.SetActive(false);
            return;
        }

        var scale = canvas.ScaleFactor;
        var rect = button.ScreenRect;
        frame.AnchoredPosition = new Vector2(rect.X / scale - Margin, -rect.Y / scale + Margin);
        frame.SizeDelta = new Vector2(rect.Width / scale + 2f * Margin, rect.Height / scale + 2f * Margin);
        frame.SceneObject.SetActive(true);
    }
}
