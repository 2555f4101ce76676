using System.Globalization;
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Game.Replay;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using Raylib_cs;
using Transform = MintleSniper.Platform.Scenes.Transform;

namespace MintleSniper.Desktop.Replay;

/// <summary>
/// Watching a recording in the window: the recorded frames run at 0.25x to 8x (several per picture
/// when fast, one every few pictures when slow), Space pauses, Left and Right change the speed, C
/// switches between the player's own view and a free camera (W A S D to move, R and F to rise and
/// sink, the mouse with its left button held to look), Esc leaves. The free camera is drawn through
/// only: the match's own camera, which its shots are aimed with, never moves for it.
/// </summary>
internal sealed class ReplayViewer(ReplayPlayback playback, IHighlight highlight) : IFrameDirector
{
    private static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    private const int NormalSpeed = 2;
    private const float FreeCameraSpeed = 12f;
    private const float LookDegreesPerPixel = 0.2f;

    private int speed = NormalSpeed;
    private float due;
    private Camera? free;
    private float yaw;
    private float pitch;
    private string speedText = "1x";

    public InputState DeviceInput { get; } = new();

    public bool IsPaused { get; private set; }

    public bool IsFreeCamera { get; private set; }

    public float Speed => Speeds[speed];

    public Camera? View => IsFreeCamera ? free : null;

    public bool Advance(Engine engine, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(engine);
        TakeKeys(engine);
        if (IsFreeCamera && free is not null)
        {
            Fly(free.Transform, deltaTime);
        }

        // The recording waits while the bullet cam shows its best shot.
        if (IsPaused || playback.IsFinished || highlight.IsShowing)
        {
            return false;
        }

        due += Speeds[speed];
        var open = false;
        var input = InputSystem.For(engine).State;
        while (due >= 1f)
        {
            due -= 1f;
            if (open)
            {
                engine.EndFrame();
                open = false;
            }

            var length = playback.NextFrame(input);
            if (float.IsNaN(length))
            {
                break;
            }

            engine.Update(length);
            open = true;
        }

        return open;
    }

    public void DrawOverlay(Fonts fonts, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        var size = Math.Clamp(height / 32f, 14f, 28f);
        var seconds = TimeSpan.FromSeconds(playback.MatchSeconds);
        var state = playback.IsFinished ? "END" : IsPaused ? "PAUSED" : speedText;
        var title = string.Create(CultureInfo.InvariantCulture, $"REPLAY  {(int)seconds.TotalMinutes}:{seconds.Seconds:00}  {state}  {(IsFreeCamera ? "free camera" : "player's view")}");
        var hint = playback.IsFinished
            ? playback.StopReason ?? "End of the replay. Esc to leave."
            : "Space pause  \u2022  Left/Right speed  \u2022  C camera  \u2022  Esc leave";
        var spacing = fonts.Spacing(size);
        var titleSize = Raylib.MeasureTextEx(fonts.Font, title, size, spacing);
        var hintSize = Raylib.MeasureTextEx(fonts.Font, hint, size * 0.7f, spacing);
        // Below the match's score panel, clear of the HUD's corners.
        var panel = new Rectangle((width - Math.Max(titleSize.X, hintSize.X)) / 2f - size, height * 0.15f, Math.Max(titleSize.X, hintSize.X) + size * 2f, titleSize.Y + hintSize.Y + size * 0.8f);
        Raylib.DrawRectangleRounded(panel, 0.3f, 6, new Color(10, 14, 20, 180));
        Raylib.DrawTextEx(fonts.Font, title, new Vector2((width - titleSize.X) / 2f, panel.Y + size * 0.3f), size, spacing, new Color(255, 214, 90, 255));
        Raylib.DrawTextEx(fonts.Font, hint, new Vector2((width - hintSize.X) / 2f, panel.Y + size * 0.4f + titleSize.Y), size * 0.7f, spacing, new Color(230, 236, 240, 255));
    }

    private void TakeKeys(Engine engine)
    {
        var keys = DeviceInput;
        if (keys.WasPressed(Key.Escape))
        {
            engine.Quit();
        }

        if (keys.WasPressed(Key.Space))
        {
            IsPaused = !IsPaused;
        }

        if (keys.WasPressed(Key.Right) || keys.WasPressed(Key.Up))
        {
            SetSpeed(speed + 1);
        }

        if (keys.WasPressed(Key.Left) || keys.WasPressed(Key.Down))
        {
            SetSpeed(speed - 1);
        }

        if (keys.WasPressed(Key.C))
        {
            SwitchCamera(engine);
        }
    }

    private void SetSpeed(int index)
    {
        speed = Math.Clamp(index, 0, Speeds.Length - 1);
        speedText = Speeds[speed].ToString("0.##", CultureInfo.InvariantCulture) + "x";
    }

    private void SwitchCamera(Engine engine)
    {
        IsFreeCamera = !IsFreeCamera;
        if (!IsFreeCamera || engine.MainCamera is not { } main)
        {
            IsFreeCamera = false;
            return;
        }

        if (free is null)
        {
            // Never enabled: it only lends the renderer a place to look from, and is no camera of the match.
            var holder = engine.Scenes.Persistent.CreateObject("ReplayCamera");
            holder.SetActive(false);
            free = holder.AddComponent<Camera>();
            free.IsMain = false;
        }

        free.FieldOfView = 60f;
        free.NearClip = main.NearClip;
        free.FarClip = main.FarClip;
        var angles = EulerAngles.FromQuaternion(main.Transform.Rotation);
        pitch = angles.X;
        yaw = angles.Y;
        free.Transform.SetPositionAndRotation(main.Transform.Position, EulerAngles.ToQuaternion(pitch, yaw));
    }

    private void Fly(Transform view, float deltaTime)
    {
        var keys = DeviceInput;
        if (keys.IsDown(PointerButton.Left))
        {
            yaw -= keys.PointerDelta.X * LookDegreesPerPixel;
            pitch = Math.Clamp(pitch + keys.PointerDelta.Y * LookDegreesPerPixel, -89f, 89f);
        }

        var rotation = EulerAngles.ToQuaternion(pitch, yaw);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(-Vector3.UnitX, rotation);
        var move = Vector3.Zero;
        move += (keys.IsDown(Key.W) ? 1f : 0f) * forward - (keys.IsDown(Key.S) ? 1f : 0f) * forward;
        move += (keys.IsDown(Key.D) ? 1f : 0f) * right - (keys.IsDown(Key.A) ? 1f : 0f) * right;
        move += ((keys.IsDown(Key.R) ? 1f : 0f) - (keys.IsDown(Key.F) ? 1f : 0f)) * Vector3.UnitY;
        var fast = keys.IsDown(Key.LeftShift) ? 3f : 1f;
        view.SetPositionAndRotation(view.Position + move * (FreeCameraSpeed * fast * deltaTime), rotation);
    }
}
