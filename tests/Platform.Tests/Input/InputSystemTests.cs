/*
 * Feeds raw touches, mouse, keys, wheel and gamepad into the input system through InputFixture and
 * checks the gestures, edges and levels that come out. The fixture's Frame begins the input frame,
 * lets the test report its input, then runs the engine, so gesture handlers have already run and
 * the state can be read when it returns. Levels carry over from one frame to the next, so the
 * order of the frames is part of each test. Tests about fingers call Record before their first
 * frame, because it only sees reports raised after it subscribes.
 */
using System.Numerics;
using MintleSniper.Platform.Input;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// Taken from the enum itself, so a key added there is tested without a change here.
    /// </summary>
    public static TheoryData<Key> AllKeys => new(Enum.GetValues<Key>());

    [Fact]
    public void Reports_every_touching_finger_with_y_up_deltas_and_their_average()
    {
        var input = new InputFixture();
        var reports = Record(input.Input);

        input.Frame(state =>
        {
            state.AddTouch(1, new Vector2(100f, 100f));
            state.AddTouch(2, new Vector2(300f, 300f));
        });
        // The two fingers are reported in the opposite order this time, so a delta comes out right
        // only if fingers are matched by id and not by their place in the list.
        input.Frame(state =>
        {
            state.AddTouch(2, new Vector2(330f, 310f));
            state.AddTouch(1, new Vector2(110f, 90f));
        });

        Assert.Equal(2, reports.Count);
        Assert.Equal([Vector2.Zero, Vector2.Zero], reports[0].Deltas);
        Assert.Equal([2, 1], reports[1].Ids);
        // Screen y grows downward but deltas count up as positive: finger 2 goes from y 300 to 310
        // and gets -10, finger 1 goes from 100 to 90 and gets +10.
        Assert.Equal([new Vector2(30f, -10f), new Vector2(10f, 10f)], reports[1].Deltas);
        // The mean of both deltas: (30 + 10) / 2 = 20 across, (-10 + 10) / 2 = 0 up.
        Assert.Equal(new Vector2(20f, 0f), reports[1].Average);
        // Positions stay in screen coordinates with y down; only the deltas are flipped.
        Assert.Equal(new Vector2(110f, 90f), reports[1].Positions[1]);
    }

    [Fact]
    public void A_finger_that_lifts_and_a_new_one_start_again_from_no_movement()
    {
        var input = new InputFixture();
        var reports = Record(input.Input);

        input.Frame(state => state.AddTouch(1, new Vector2(100f, 100f)));
        // Finger 7 comes in the very frame finger 1 is gone. Matched by place, it would show a
        // jump of 300; as a new id it starts from zero.
        input.Frame(state => state.AddTouch(7, new Vector2(400f, 100f)));

        Assert.Equal(Vector2.Zero, reports[1].Average);
        Assert.Equal([7], reports[1].Ids);
    }

    [Fact]
    public void A_mouse_drag_that_began_on_a_button_is_still_reported_and_the_button_gets_its_press()
    {
        var input = new InputFixture();
        // The button covers the screen from (0, 0) to (100, 100), so the first two mouse points
        // lie on it and (400, 20) lies outside.
        var fire = input.AddButton("Fire", 0f, 0f, 100f, 100f);
        var presses = new List<string>();
        fire.OnPointerDown += () => presses.Add("down");
        fire.OnPointerUp += () => presses.Add("up");
        var reports = Record(input.Input);

        input.Mouse(new Vector2(50f, 50f), down: true);
        input.Mouse(new Vector2(80f, 20f), down: true);
        input.Mouse(new Vector2(400f, 20f), down: true);
        input.Mouse(new Vector2(400f, 20f), down: false);

        // Four frames give three reports, since the frame that releases the button has no finger
        // any more.
        Assert.Equal(3, reports.Count);
        // The flag tells where the drag began, so it stays true in the third report although the
        // pointer has left the button by then.
        Assert.All(reports, report => Assert.Equal([true], report.OverUI));
        Assert.Equal([GestureReport.MouseFingerId], reports[0].Ids);
        // From (50, 50) to (80, 20) is 30 to the right and 30 up the screen, which counts as +30.
        Assert.Equal(new Vector2(30f, 30f), reports[1].Average);
        Assert.Equal(new Vector2(320f, 0f), reports[2].Average);
        // The release happens at (400, 20), off the button, and still reaches the control that
        // took the press.
        Assert.Equal(["down", "up"], presses);
    }

    [Fact]
    public void Frames_without_a_finger_raise_no_report_and_leave_the_gesture_empty()
    {
        var input = new InputFixture();
        var reports = Record(input.Input);

        input.Mouse(new Vector2(500f, 500f), down: false);
        input.Mouse(new Vector2(600f, 500f), down: false);
        input.Mouse(new Vector2(600f, 500f), down: true);
        // The mouse moves 50 further in the frame that releases it, yet that frame raises no
        // report: only a button still held makes the mouse a finger.
        input.Mouse(new Vector2(650f, 500f), down: false);
        // The right button is held here, and it does not make the mouse a finger either.
        input.Frame(state => state.SetButton(PointerButton.Right, true));

        var only = Assert.Single(reports);
        Assert.Equal([false], only.OverUI);
        Assert.Equal(0, input.Input.Gesture.FingerCount);
    }

    [Fact]
    public void Reported_touches_stand_for_the_mouse_so_one_finger_is_not_counted_twice()
    {
        var input = new InputFixture();
        var reports = Record(input.Input);

        input.Frame(state =>
        {
            state.PointerPosition = new Vector2(100f, 100f);
            state.SetButton(PointerButton.Left, true);
            // The left button is held at the same point. Without the rule that touches replace the
            // mouse, the report would list a second finger with the mouse's id.
            state.AddTouch(0, new Vector2(100f, 100f));
        });

        Assert.Equal([0], Assert.Single(reports).Ids);
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void A_key_is_pressed_in_its_first_frame_down_and_released_in_its_first_frame_up(Key key)
    {
        var input = new InputFixture();
        var state = input.State;
        var seen = new List<string>();
        // Reports the key anew in each frame, changed or not, so a press or release must come from
        // the change since the frame before and not from the call to SetKey.
        void Step(bool down)
        {
            input.Frame(s => s.SetKey(key, down));
            // Read after the engine has run: the edges of a frame hold until the next one begins.
            // The order is down, pressed, released.
            seen.Add($"{state.IsDown(key)} {state.WasPressed(key)} {state.WasReleased(key)}");
        }

        Step(true);
        Step(true);
        Step(false);
        Step(false);

        // Down, down, up, up gives a press in the first frame only, a plain hold in the second, a
        // release in the third and nothing in the fourth.
        Assert.Equal(["True True False", "True False False", "False False True", "False False False"], seen);
        foreach (var other in Enum.GetValues<Key>())
        {
            Assert.True(other == key || !state.IsDown(other));
        }
    }

    [Theory]
    [InlineData(PointerButton.Left)]
    [InlineData(PointerButton.Right)]
    public void A_pointer_button_has_the_same_edges_and_keeps_its_state_when_not_reported_again(PointerButton button)
    {
        var input = new InputFixture();
        var state = input.State;

        input.Frame(s => s.SetButton(button, true));
        Assert.True(state.WasPressed(button));
        // Nothing is reported in this frame: the level stays down, while the press edge lasted
        // only for the frame before.
        input.Frame();
        Assert.True(state.IsDown(button) && !state.WasPressed(button));
        input.Frame(s => s.SetButton(button, false));
        Assert.True(state.WasReleased(button));
        Assert.False(state.IsDown(button == PointerButton.Left ? PointerButton.Right : PointerButton.Left));
    }

    [Fact]
    public void The_wheel_and_touches_last_one_frame_and_screen_points_map_to_the_viewport_up_from_the_bottom()
    {
        var input = new InputFixture();
        input.Frame(state =>
        {
            state.WheelDelta = 2f;
            state.AddTouch(3, Vector2.Zero);
        });
        Assert.Equal(2f, input.State.WheelDelta);
        Assert.Equal(1, input.State.TouchCount);

        // An empty frame is enough to clear both, unlike keys and buttons, which keep their level
        // until told otherwise.
        input.Frame();
        Assert.Equal(0f, input.State.WheelDelta);
        Assert.Equal(0, input.State.TouchCount);

        input.State.ScreenSize = new Vector2(1000f, 500f);
        // 250 / 1000 = 0.25 across; 100 of 500 down from the top is 1 - 0.2 = 0.8 up from the
        // bottom.
        Assert.Equal(new Vector2(0.25f, 0.8f), input.State.ScreenToViewport(new Vector2(250f, 100f)));
    }

    [Fact]
    public void Reading_input_and_reporting_fingers_allocates_nothing_once_warmed_up()
    {
        var input = new InputFixture(1f / 60f);
        for (var i = 0; i < 10; i++)
        {
            input.AddButton($"Button{i}", i * 120f, 0f, 100f, 100f);
        }

        var sum = Vector2.Zero;
        // The sum uses each report, and the last assertion needs it to differ from zero, so the
        // test cannot pass with no gesture raised.
        input.Input.OnGesture += report => sum += report.AverageDelta;
        // Does the steps of InputFixture.Frame by hand, since a lambda that captures the loop's
        // values would itself allocate. The left button is held 30 frames in 40, touches come in
        // 20 of every 50, and the first finger's id changes every 50 frames, so fingers begin and
        // end throughout.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                var state = input.State;
                state.BeginFrame();
                state.PointerPosition = new Vector2(i * 7 % 1300, 50f);
                state.SetButton(PointerButton.Left, i % 40 < 30);
                state.SetKey(Key.Space, i % 3 == 0);
                if (i % 50 < 20)
                {
                    state.AddTouch(i % 100 < 50 ? 1 : 2, new Vector2(i % 300, 60f));
                    state.AddTouch(5, new Vector2(900f, i % 200));
                }

                input.Engine.Frame(input.FrameTime);
            }
        }

        // Warms up with more frames than are measured. The counter starts at 0 in both runs, so
        // the 200 measured frames repeat input already seen here.
        Run(300);
        Assert.Equal(0L, Allocations.Fewest(() => Run(200)));
        Assert.NotEqual(Vector2.Zero, sum);
    }

    [Fact]
    public void A_captured_mouse_is_no_finger_and_presses_no_control_but_touches_still_are_fingers()
    {
        var input = new InputFixture();
        var fire = input.AddButton("Fire", 0f, 0f, 100f, 100f);
        var presses = 0;
        fire.OnPointerDown += () => presses++;
        var reports = Record(input.Input);
        // Set before the first press, so neither the drag nor the button below it ever sees this
        // press.
        input.Input.PointerCaptured = true;

        input.Mouse(new Vector2(50f, 50f), down: true);
        input.Mouse(new Vector2(80f, 50f), down: true);
        Assert.Empty(reports);
        Assert.Equal(0, presses);
        // Capture takes the mouse away from gestures and controls only; the raw button state can
        // still be read.
        Assert.True(input.State.IsDown(PointerButton.Left));

        // The left button is still held, as nothing reported it up, yet finger 3 is the only one
        // in the report.
        input.Frame(state => state.AddTouch(3, new Vector2(500f, 500f)));
        Assert.Equal([3], reports.Single().Ids);

        // Freed again, the held button is the pointer once more.
        input.Input.PointerCaptured = false;
        // Letting go first gives the next frame a fresh press over the button. The count of 1 then
        // comes from that press alone.
        input.Mouse(new Vector2(50f, 50f), down: false);
        input.Mouse(new Vector2(50f, 50f), down: true);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void The_first_key_or_mouse_button_pressed_in_a_frame_is_found_and_a_held_one_is_not()
    {
        var input = new InputFixture();
        input.Frame(state => state.SetKey(Key.F, true));
        Assert.Equal(InputBinding.Of(Key.F), input.State.FirstPressed());

        // F is still down but has no edge in this frame, so there is no binding to find.
        input.Frame(state => state.SetKey(Key.F, true));
        Assert.True(input.State.FirstPressed().IsNone);

        input.Frame(state =>
        {
            state.SetKey(Key.F, true);
            state.SetButton(PointerButton.Middle, true);
        });
        // F is held in the same frame and is passed over, because only the middle button went down
        // in it.
        Assert.Equal(InputBinding.Of(PointerButton.Middle), input.State.FirstPressed());
    }

    [Fact]
    public void Gamepad_buttons_have_edges_and_a_binding_reads_keys_mouse_and_pad_alike()
    {
        var input = new InputFixture();
        // One binding for each kind of device, so that the same calls are checked on all three.
        InputBinding[] bindings = [InputBinding.Of(Key.G), InputBinding.Of(PointerButton.Right), InputBinding.Of(GamepadButton.RightTrigger)];
        input.Frame(state =>
        {
            state.Gamepad.IsConnected = true;
            foreach (var binding in bindings)
            {
                state.Set(binding, true);
            }
        });
        Assert.All(bindings, binding => Assert.True(binding.WasPressed(input.State) && binding.IsDown(input.State)));
        // The pad's own search looks at the pad alone: G and the right mouse button went down in
        // the same frame and are not returned.
        Assert.Equal(InputBinding.Of(GamepadButton.RightTrigger), input.State.Gamepad.FirstPressed());

        input.Frame();
        Assert.All(bindings, binding => Assert.False(binding.WasPressed(input.State)));
        Assert.True(input.State.Gamepad.IsDown(GamepadButton.RightTrigger));
    }

    private static List<Snapshot> Record(InputSystem input)
    {
        var reports = new List<Snapshot>();
        input.OnGesture += report =>
        {
            // Copied while the callback runs, so a later frame cannot change what a test compares
            // after several frames.
            var fingers = report.Fingers.ToArray();
            reports.Add(new Snapshot(
                fingers.Select(f => f.Id).ToArray(),
                fingers.Select(f => f.ScreenPosition).ToArray(),
                fingers.Select(f => f.Delta).ToArray(),
                fingers.Select(f => f.BeganOverUI).ToArray(),
                report.AverageDelta));
        };
        return reports;
    }

    /// <summary>
    /// The arrays run in parallel: the same index in each of the four means the same finger, in the
    /// order of the report.
    /// </summary>
    private sealed record Snapshot(int[] Ids, Vector2[] Positions, Vector2[] Deltas, bool[] OverUI, Vector2 Average);
}
