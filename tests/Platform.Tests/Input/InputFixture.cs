using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;

namespace MintleSniper.Platform.Tests.Input;

/// <summary>An engine with its input system and one full-HD canvas at scale 1; frames last 0.1 s unless told.</summary>
internal sealed class InputFixture
{
    public InputFixture(float frameTime = 0.1f)
    {
        FrameTime = frameTime;
        Engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
        Input = InputSystem.For(Engine);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public float FrameTime { get; }

    public Engine Engine { get; }

    public InputSystem Input { get; }

    public InputState State => Input.State;

    public Scene Scene => Engine.Scenes.Current;

    public Canvas Canvas { get; }

    /// <summary>A button with its top-left corner at a screen point.</summary>
    public Button AddButton(string name, float x, float y, float width, float height)
    {
        var button = Scene.CreateObject(name, Canvas.Transform).AddComponent<Button>();
        button.AnchorMin = new Vector2(0f, 1f);
        button.AnchorMax = new Vector2(0f, 1f);
        button.Pivot = new Vector2(0f, 1f);
        button.AnchoredPosition = new Vector2(x, -y);
        button.SizeDelta = new Vector2(width, height);
        return button;
    }

    /// <summary>One frame as a host runs it: begin the input frame, report, run the engine.</summary>
    public void Frame(Action<InputState>? report = null)
    {
        State.BeginFrame();
        report?.Invoke(State);
        Engine.Frame(FrameTime);
    }

    /// <summary>One frame with the mouse at a point, the left button held or not.</summary>
    public void Mouse(Vector2 position, bool down) => Frame(state =>
    {
        state.PointerPosition = position;
        state.SetButton(PointerButton.Left, down);
    });

    /// <summary>Press and release the left button at a point, one frame each, after a frame of hovering.</summary>
    public void Click(Vector2 position)
    {
        Mouse(position, down: false);
        Mouse(position, down: true);
        Mouse(position, down: false);
    }

    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Round(seconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }
}
