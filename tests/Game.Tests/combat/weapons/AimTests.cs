/*
 * Checks how dragging turns the camera, when it may not, and how presses on either half of the
 * screen are announced. RigFixture supplies a match with its weapon, camera, zoom dial and
 * simulated pointer. Drag feeds the same movement for a number of frames; the weapon sums it into
 * the clamped offsets rotationX and rotationY, and the camera shows those offsets added to a
 * reference object's rotation. Most tests must call StartMatch first, because the weapon is paused
 * until then.
 */
using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using WeaponInputState = MintleSniper.Game.Combat.Weapons.InputState;

namespace MintleSniper.Game.Tests.Combat.Weapons;

public sealed class AimTests : IDisposable
{
    private readonly RigFixture rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void DragsDoNotTurnTheViewBeforeTheMatchIsInPlay()
    {
        var before = rig.Camera.Transform.Rotation;

        rig.Drag(new Vector2(25f, -15f), 20);

        Assert.True(rig.Weapon.isPaused);
        Assert.Equal((0f, 0f), (rig.Weapon.rotationX, rig.Weapon.rotationY));
        Assert.Equal(before, rig.Camera.Transform.Rotation);
    }

    [Fact]
    public void DragRightTurnsRightAndDragUpLooksUpByTheDragTimesFrameTimeTimesSensitivity()
    {
        rig.Match.StartMatch();
        var weapon = rig.Weapon;
        // Degrees turned for one pixel of drag in one frame of 1/60 s.
        var perPixel = (1f / 60f) * weapon.AimDegreesPerPixelSecond;

        rig.Drag(new Vector2(3f, -2f), 5);

        Assert.Equal(5 * 3f * perPixel, weapon.rotationY, 1e-3f);
        // Screen y grows downwards, so a drag up is negative, and a negative rotationX looks up.
        Assert.Equal(-5 * 2f * perPixel, weapon.rotationX, 1e-3f);
        var forward = rig.Camera.Transform.Forward;
        Assert.True(forward.X < 0f, $"a turn to the right looks along -x, not {forward}");
        var angles = EulerAngles.FromQuaternion(rig.Camera.Transform.Rotation);
        // rotationX is only an offset; the camera's pitch is the battlefield's resting pitch plus
        // that offset.
        Assert.Equal(MatchFixture.Embedded.Battlefield.View.Pitch + weapon.rotationX, angles.X, 1e-2f);
    }

    [Fact]
    public void OffsetsAreClampedAndAddedToTheReferencesCurrentRotation()
    {
        rig.Match.StartMatch();
        var weapon = rig.Weapon;
        var rifle = RigFixture.Rifle;

        // Far more movement than the limits allow, so both offsets end exactly on their maximum.
        // The second drag gets twice the frames because it has to cross the full span to the
        // minimum.
        rig.Drag(new Vector2(400f, 300f), 10);
        Assert.Equal((rifle.MaxXRotaion, rifle.MaxYRotaion), (weapon.rotationX, weapon.rotationY));

        rig.Drag(new Vector2(-400f, -300f), 20);
        Assert.Equal((rifle.MinXRotaion, rifle.MinYRotaion), (weapon.rotationX, weapon.rotationY));

        // The reference turns; the next drag adds the held offsets to where it points now.
        weapon.parenObject.Transform.Rotation = EulerAngles.ToQuaternion(4f, 20f);
        // One more pixel in the same direction leaves the offsets at their minimum but makes the
        // camera be worked out again from the turned reference.
        rig.Drag(new Vector2(-1f, -1f), 1);
        var angles = EulerAngles.FromQuaternion(rig.Camera.Transform.Rotation);
        Assert.Equal(4f + rifle.MinXRotaion, angles.X, 1e-2f);
        // Yaw is subtracted while pitch is added: a positive rotationY means a turn to the right,
        // which lowers the yaw angle.
        Assert.Equal(20f - rifle.MinYRotaion, angles.Y, 1e-2f);
        Assert.Equal(0f, angles.Z, 1e-2f);
    }

    [Theory]
    [InlineData(GameState.Paused, true)]
    [InlineData(GameState.CountDown, true)]
    [InlineData(GameState.GameOver, false)]
    public void PauseAndCountDownBlockTheAimWhileGameOverLeavesItFree(GameState state, bool blocked)
    {
        rig.Match.StartMatch();
        rig.Match.Game.ChangeGameState(state);
        // Turning is scaled by frame time, so stopped time would also give no turn. With time
        // running, only the game state can be what blocks the aim.
        rig.Engine.Time.TimeScale = 1f;

        rig.Drag(new Vector2(6f, 0f), 4);

        Assert.Equal(blocked, rig.Weapon.rotationY == 0f);
    }

    [Fact]
    public void ADragThatBeganOnTheZoomDialZoomsWithoutAiming()
    {
        rig.Match.StartMatch();
        rig.Hud.OnScopeButton();
        rig.Host.RunSeconds(0.2);
        var dial = rig.Dial.GetComponent<Image>()!;
        rig.Host.RunFrame();
        var input = rig.Input;
        // The dial is shown by the scope, so its place on the screen is read after the scope has
        // opened and frames have run.
        input.PointerPosition = dial.ScreenRect.Center;
        // The button goes down on the dial and stays down through the moves, so the whole drag, 24
        // pixels right and 48 up, belongs to the dial.
        input.SetButton(PointerButton.Left, true);
        rig.Host.RunFrame();
        for (var i = 0; i < 6; i++)
        {
            input.PointerPosition += new Vector2(4f, -8f);
            rig.Host.RunFrame();
        }

        input.SetButton(PointerButton.Left, false);
        rig.Host.RunFrame();

        Assert.Equal((0f, 0f), (rig.Weapon.rotationX, rig.Weapon.rotationY));
        Assert.True(rig.Dial.Angle < RigFixture.Values.scopeAngle, "dragging the dial up turns it towards the zoom");
    }

    [Fact]
    public void PressHalfIsAnnouncedOnceOnChangeAndTheExactMiddleChangesNothing()
    {
        var announced = new List<WeaponInputState>();
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when a step throws.
        InputManager.OnInputChanged += announced.Add;
        try
        {
            var input = rig.Input;
            var width = input.ScreenSize.X;
            Press(width * 0.25f);
            Release();
            Press(width * 0.5f);
            Release();
            Press(width * 0.8f);
            // Pressing lifts the button first, by the same steps as Release, so the second
            // Released is announced here. The press in the middle then picks no half, and the two
            // releases after it repeat a known state and stay silent.
            Press(width * 0.5f);
            Release();
            Release();
        }
        finally
        {
            InputManager.OnInputChanged -= announced.Add;
        }

        Assert.Equal([WeaponInputState.Left, WeaponInputState.Released, WeaponInputState.Right, WeaponInputState.Released], announced);
    }

    private void Press(float x)
    {
        // The button is lifted and a frame run before it goes down again, so each call is a new
        // press even if the last one was still held. Only x decides the half; y is arbitrary.
        var input = rig.Input;
        input.BeginFrame();
        input.SetButton(PointerButton.Left, false);
        rig.Host.RunFrame();
        input.BeginFrame();
        input.PointerPosition = new Vector2(x, 300f);
        input.SetButton(PointerButton.Left, true);
        rig.Host.RunFrame();
    }

    private void Release()
    {
        var input = rig.Input;
        input.BeginFrame();
        input.SetButton(PointerButton.Left, false);
        rig.Host.RunFrame();
    }
}
