namespace MintleSniper.Desktop.Hosting;

/// <summary>How the window runs: its size, how long, and what it leaves behind.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>The smallest size the player can make the window: the HUD is laid out to fit down to it, landscape or portrait.</summary>
    public int MinWidth { get; init; } = 600;

    public int MinHeight { get; init; } = 480;

    public string Title { get; init; } = "Mintle Sniper";

    /// <summary>Stop after this many frames; null runs until the window closes (or <see cref="MaxSeconds"/>).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stop once this many wall-clock seconds have passed; null runs until the window closes.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>A PNG of the last frame is written here when the run ends by its frame or time limit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Also writes a numbered picture beside <see cref="ScreenshotPath"/> every this many wall-clock
    /// seconds (see <see cref="WindowHost.SeriesPath"/>), so that a test driving the window sees each step.
    /// </summary>
    public double? ScreenshotEvery { get; init; }

    /// <summary>Draw as fast as the machine goes instead of following the engine's target frame rate.</summary>
    public bool Uncapped { get; init; }

    /// <summary>A TrueType file for the interface's texts; null or missing falls back to a system font.</summary>
    public string? FontFile { get; init; }

    /// <summary>Called at the start of every frame with its number, counting from 0.</summary>
    public Action<int>? OnFrame { get; init; }

    /// <summary>Runs every frame after the input is read and before the engine updates, with the frame's clamped length.</summary>
    public Action<float>? BeforeUpdate { get; init; }

    /// <summary>Called after every frame with what it measured; its own time is not part of the frame's.</summary>
    public Action<FrameSample>? AfterFrame { get; init; }

    /// <summary>Asked before every frame; true ends the run as if the game had quit (a signal to stop).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Takes over the engine's frames (a replay being watched); none for a live game.</summary>
    internal IFrameDirector? Director { get; init; }

    /// <summary>Shown over the game at moments of its own (the bullet cam at game over); none for no highlights.</summary>
    internal IHighlight? Highlight { get; init; }

    /// <summary>
    /// The meshes, instances, shader and camera of the last frame are written here (see <c>SceneDump</c>);
    /// a folder receives <see cref="WindowHost.SceneDumpCount"/> dumps of evenly spaced frames instead.
    /// </summary>
    public string? SceneDumpPath { get; init; }
}

/// <summary>
/// What one frame cost: wall time, the engine's share (update and end of frame), the drawing's
/// share (from BeginDrawing to the shown picture), draw calls, managed bytes allocated on the
/// game's thread and the collections counted so far, per generation.
/// </summary>
public readonly record struct FrameSample(
    int Frame,
    double WallMs,
    double SimMs,
    double RenderMs,
    int DrawCalls,
    long AllocatedBytes,
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections)
{
    /// <summary>The frame's start, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp: its input was read just after.</summary>
    public long StartedAt { get; init; }

    /// <summary>When its picture had been handed to the display (after a capped frame's wait too), as a timestamp.</summary>
    public long ShownAt { get; init; }
}

/// <summary>What a window run measured: frames and the spread of frame times and draw calls.</summary>
public sealed record WindowRunResult(
    int Frames,
    double FrameMsP50,
    double FrameMsP95,
    double FrameMsP99,
    double FrameMsMax,
    int DrawCallsP50)
{
    /// <summary>Screenshots and scene dumps that could not be written (each said in the log).</summary>
    public int FailedOutputs { get; init; }
}

/// <summary>
/// Runs a window's frames instead of a live game: the devices are read into its own input, it runs
/// as many engine frames per picture as it likes, and it may draw through a camera of its own.
/// </summary>
internal interface IFrameDirector
{
    /// <summary>Where the window's devices are read each frame; the engine's input is the director's to fill.</summary>
    Platform.Input.InputState DeviceInput { get; }

    /// <summary>The camera the world is drawn through; null for the engine's main camera.</summary>
    Platform.Cameras.Camera? View { get; }

    /// <summary>Runs none or more engine frames for this picture; true when one has been updated and awaits its end after the drawing.</summary>
    bool Advance(Platform.Core.Engine engine, float deltaTime);

    /// <summary>Draws over the picture, after the game's canvases.</summary>
    void DrawOverlay(Rendering.Fonts fonts, int width, int height);
}

/// <summary>
/// A highlight shown over the game on the window's own clock: while it shows it takes the devices'
/// input from the game, draws the world through its own camera and hides the game's canvases.
/// </summary>
internal interface IHighlight
{
    bool IsShowing { get; }

    Platform.Cameras.Camera? View { get; }

    /// <summary>Called with the devices' input before the engine's frame; it may keep it from the game.</summary>
    void TakeInput(Platform.Input.InputState devices);

    /// <summary>Called after the engine's frames of a picture, with the picture's own length.</summary>
    void AfterUpdate(Platform.Core.Engine engine, float deltaTime);

    void DrawOverlay(Rendering.Fonts fonts, int width, int height);
}
