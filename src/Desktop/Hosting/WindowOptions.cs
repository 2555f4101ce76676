namespace MintleSniper.Desktop.Hosting;

/// <summary>How the window runs: its size, how long, and what it leaves behind.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public string Title { get; init; } = "Mintle Sniper";

    /// <summary>Stop after this many frames; null runs until the window closes (or <see cref="MaxSeconds"/>).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stop once this many wall-clock seconds have passed; null runs until the window closes.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>A PNG of the last frame is written here when the run ends by its frame or time limit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Draw as fast as the machine goes instead of following the engine's target frame rate.</summary>
    public bool Uncapped { get; init; }

    /// <summary>A TrueType file for the interface's texts; null or missing falls back to a system font.</summary>
    public string? FontFile { get; init; }

    /// <summary>Called at the start of every frame with its number, counting from 0.</summary>
    public Action<int>? OnFrame { get; init; }

    /// <summary>Runs every frame after the input is read and before the engine updates, with the frame's clamped length.</summary>
    public Action<float>? BeforeUpdate { get; init; }
}

/// <summary>What a window run measured: frames and the spread of frame times and draw calls.</summary>
public sealed record WindowRunResult(
    int Frames,
    double FrameMsP50,
    double FrameMsP95,
    double FrameMsP99,
    double FrameMsMax,
    int DrawCallsP50);
