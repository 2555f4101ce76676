/*
 * Checks how the hand turns requested movement into a held left-button drag: grip, move, let go at
 * the edge of its box, grip again. Each test drives the hand through Frame and reads the outcome
 * back from the engine's input state. The test framework builds a new instance per test, so the
 * engine and the hand start fresh, with nothing held.
 */
using System.Numerics;
using MintleSniper.Game.Autoplay;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Autoplay;

public sealed class PointerHandTests
{
    private static readonly Vector2 Centre = new(960f, 540f);

    private readonly Engine engine = new InMemoryServices().CreateEngine();
    private readonly PointerHand hand = new(0.6f);

    private InputState State => InputSystem.For(engine).State;

    [Fact]
    public void The_first_frame_grips_at_the_centre_and_later_frames_drag_by_the_amount_asked()
    {
        // The 300 pixels asked for here are not applied: the frame that grips only places the
        // pointer. The next two moves add up to (50, -20).
        Frame(new Vector2(300f, 0f));
        Assert.True(State.WasPressed(PointerButton.Left));
        Assert.Equal(Centre, State.PointerPosition);

        Frame(new Vector2(40f, -25f));
        Frame(new Vector2(10f, 5f));

        Assert.True(State.IsDown(PointerButton.Left));
        Assert.False(State.WasPressed(PointerButton.Left));
        Assert.Equal(Centre + new Vector2(50f, -20f), State.PointerPosition);
    }

    [Fact]
    public void A_drag_past_its_box_lets_go_for_one_frame_and_grips_again_at_the_centre()
    {
        Frame(Vector2.Zero);

        // The box reaches 0.3 of the width either side of the centre: 576 pixels.
        Frame(new Vector2(570f, 0f));
        Assert.True(State.IsDown(PointerButton.Left));

        // 570 + 10 = 580 would pass 576, so the button is released where it is and this move is
        // dropped. The following frame presses at the centre and drops its move as well.
        Frame(new Vector2(10f, 0f));
        Assert.True(State.WasReleased(PointerButton.Left));
        Assert.Equal(Centre + new Vector2(570f, 0f), State.PointerPosition);

        Frame(new Vector2(10f, 0f));
        Assert.True(State.WasPressed(PointerButton.Left));
        Assert.Equal(Centre, State.PointerPosition);
    }

    [Fact]
    public void It_never_grips_on_a_control()
    {
        engine.Scenes.Register("Ui", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // The control covers the middle of the screen, so the usual grip point is taken and
            // the hand has to find another.
            scene.CreateObject("Control", canvas.Transform).AddComponent<Image>().SizeDelta = new Vector2(200f, 200f);
        });
        engine.Scenes.LoadSceneNow("Ui");

        // The canvas takes part from the next frame on, as every new component does.
        engine.Frame(1f / 60f);

        Frame(Vector2.Zero);

        Assert.True(State.IsDown(PointerButton.Left));
        Assert.NotEqual(Centre, State.PointerPosition);
        Assert.Null(InputSystem.For(engine).UI.Raycast(State.PointerPosition));
    }

    [Fact]
    public void Letting_go_releases_the_button_where_the_pointer_is()
    {
        Frame(Vector2.Zero);
        Frame(new Vector2(-30f, 12f));

        // Starts a new input frame without a drag, so that the release is seen as this frame's own
        // change.
        State.BeginFrame();
        hand.Release(State);

        Assert.True(State.WasReleased(PointerButton.Left));
        Assert.Equal(Centre + new Vector2(-30f, 12f), State.PointerPosition);
        Assert.False(hand.IsHeld);
    }

    private void Frame(Vector2 move)
    {
        // Without BeginFrame, a press from an earlier frame would still read as new. The engine
        // itself is not run here; only the input state changes.
        State.BeginFrame();
        hand.Drag(State, InputSystem.For(engine).UI, move);
    }
}
