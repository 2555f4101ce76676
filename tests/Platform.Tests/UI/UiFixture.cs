/*
 * Builds the small world the UI tests run in: an engine with in-memory services, one canvas and
 * the pointer input. Tests add elements with Add, then either query Input and Canvas directly or
 * play pointer frames with Frame and Tap.
 */
using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;

namespace MintleSniper.Platform.Tests.UI;

/// <summary>An engine with one full-HD canvas at scale 1 and the pointer system registered.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// The order matters: Input needs the engine, and AddCanvas reaches the scene through it.
    /// </summary>
    public UiFixture(bool throwOnException = true)
    {
        Engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: throwOnException));
        Input = new UIInput(Engine);
        Engine.AddSystem(Input);
        Canvas = AddCanvas("Canvas");
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.Scenes.Current;

    public Canvas Canvas { get; }

    public UIInput Input { get; }

    public Canvas AddCanvas(string name, int sortOrder = 0)
    {
        var canvas = Scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScreenSize = new Vector2(1920f, 1080f);
        return canvas;
    }

    /// <summary>An element with its top-left corner at a screen point, anchored to the parent's top-left.</summary>
    public T Add<T>(string name, float x, float y, float width, float height, Component? parent = null)
        where T : UIElement, new()
    {
        var element = Scene.CreateObject(name, (parent ?? Canvas).Transform).AddComponent<T>();
        element.AnchorMin = new Vector2(0f, 1f);
        element.AnchorMax = new Vector2(0f, 1f);
        element.Pivot = new Vector2(0f, 1f);
        // Anchored positions count upwards, so y is negated: a y of 500 puts the top edge 500
        // below the parent's top.
        element.AnchoredPosition = new Vector2(x, -y);
        element.SizeDelta = new Vector2(width, height);
        return element;
    }

    public void Frame(float x, float y, bool down)
    {
        // The pointer is set before the frame runs, so the input system handles it within that
        // same frame.
        Input.SetPointer(new Vector2(x, y), down);
        Engine.Frame(1f / 60f);
    }

    /// <summary>Press at one point, release at another, one frame each.</summary>
    public void Tap(Vector2 press, Vector2 release)
    {
        Frame(press.X, press.Y, down: false);
        Frame(press.X, press.Y, down: true);
        // Moves with the button still held, so the release happens where the pointer already is.
        Frame(release.X, release.Y, down: true);
        Frame(release.X, release.Y, down: false);
    }
}
