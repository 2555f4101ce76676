using System.Numerics;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Autoplay;

/// <summary>
/// The bot's mouse hand: holds the left button down on open ground (no HUD control under it) and
/// moves the pointer by the drag asked for each frame. Near the edge of its box it lets go for a
/// frame and grips again near the centre, as a player lifts and re-places the mouse.
/// </summary>
public sealed class PointerHand
{
    // Where to grip, as shares of the screen; the first free one is taken.
    private static readonly Vector2[] GripPoints =
    [
        new(0.5f, 0.5f), new(0.42f, 0.5f), new(0.58f, 0.5f), new(0.5f, 0.42f), new(0.5f, 0.58f), new(0.4f, 0.4f), new(0.6f, 0.6f),
    ];

    private readonly float box;
    private Vector2 position;

    public PointerHand(float gripBox) => box = gripBox;

    public bool IsHeld { get; private set; }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position => position;

    /// <summary>Drags by <paramref name="move"/> screen pixels (y down) this frame; a frame spent gripping or letting go moves nothing.</summary>
    public void Drag(InputState state, UIInput ui, Vector2 move)
    {
        var size = state.ScreenSize;
        if (!IsHeld)
        {
            position = FindGrip(size, ui);
            IsHeld = true;
        }
        else
        {
            var next = position + move;
            if (InsideBox(next, size))
            {
                position = next;
            }
            else
            {
                IsHeld = false;
            }
        }

        state.PointerPosition = OnPixel(position);
        state.SetButton(PointerButton.Left, IsHeld);
    }

    /// <summary>Lets go of the button where the pointer is.</summary>
    public void Release(InputState state)
    {
        IsHeld = false;
        state.PointerPosition = OnPixel(position);
        state.SetButton(PointerButton.Left, false);
    }

    // A mouse reports whole pixels; the hand keeps the fraction and moves on it next frame.
    private static Vector2 OnPixel(Vector2 point) => new(MathF.Round(point.X), MathF.Round(point.Y));

    private bool InsideBox(Vector2 point, Vector2 size)
    {
        var half = size * (box * 0.5f);
        var centre = size * 0.5f;
        return MathF.Abs(point.X - centre.X) <= half.X && MathF.Abs(point.Y - centre.Y) <= half.Y;
    }

    // A press on a control would work it (or, on the zoom dial, zoom instead of aim).
    private static Vector2 FindGrip(Vector2 size, UIInput ui)
    {
        foreach (var share in GripPoints)
        {
            var point = share * size;
            if (ui.Raycast(point) is null)
            {
                return point;
            }
        }

        return GripPoints[0] * size;
    }
}
