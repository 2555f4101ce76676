using System.Diagnostics;
using MintleSniper.Desktop.Input;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Game.Hud;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Timing;
using Raylib_cs;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Runs an engine in a native window: per frame it feeds the clamped frame time to the engine,
/// draws the scenes and then the canvases over them, and ends the engine's frame after the
/// picture is shown. When the canvases will cover all the screen but an opening (the scope's
/// mask), the frame is cleared in their colour and the scenes are drawn in the opening alone.
/// A scene dump path that is a folder (ends with a separator or exists as one) receives
/// <see cref="SceneDumpCount"/> dumps, "scene-FRAME.json", at evenly spaced frames of a run with a
/// frame limit, the last frame's among them; any other path receives the last frame's alone.
/// Without a display, or with one that offers no OpenGL 3.3, <see cref="Run"/> throws a
/// <see cref="DisplayUnavailableException"/>, where raylib itself would crash.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Longest frame the engine is told about, so a stall does not become a leap.</summary>
    public const float MaxDeltaTime = 0.1f;

    public const int DefaultFrameRate = 60;

    /// <summary>Dumps written into a scene dump folder over a run with a frame limit.</summary>
    public const int SceneDumpCount = 12;

    public WindowRunResult Run(Engine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Run(engine.Log, () => engine, options);
    }

    /// <summary>Opens the window, then makes the engine with <paramref name="createEngine"/>, so that whatever it waits for is under way meanwhile.</summary>
    public WindowRunResult Run(ILog log, Func<Engine> createEngine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(createEngine);
        ArgumentNullException.ThrowIfNull(options);

        // Also holds the display open between windows (see DisplayCheck).
        if (!DisplayCheck.TryOpenDisplay(out var reason))
        {
            throw new DisplayUnavailableException(reason);
        }

        Raylib.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        var glVersion = OpenGlCheck.OpenWatched(() => Raylib.InitWindow(options.Width, options.Height, options.Title));

        // Nothing to close then: raylib has no graphics context to tear down.
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("the window did not open (the display server refused it, or offers no OpenGL 3.3)");
        }

        try
        {
            OpenGlCheck.Check(glVersion);
            // Esc belongs to the game (pause), not to raylib's quit shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
            WindowIcon.Apply();
            using var fonts = new Fonts(log, options.FontFile);
            using var renderer = new SceneRenderer(fonts);
            using var ui = new UiRenderer(fonts);
            using var sceneTarget = new SceneTarget();
            return Loop(createEngine(), options, renderer, ui, fonts, sceneTarget);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static WindowRunResult Loop(Engine engine, WindowOptions options, SceneRenderer renderer, UiRenderer ui, Fonts fonts, SceneTarget sceneTarget)
    {
        // A long run's list grows as it goes rather than taking its whole size up front.
        var recorder = new FrameRecorder();
        var started = Stopwatch.GetTimestamp();
        var frameRate = -2;
        var seriesShots = 0;
        var inputSystem = InputSystem.For(engine);
        var input = inputSystem.State;
        var devices = new RaylibInput();
        var away = new ApplicationPauseWatch(engine);
        var dumpFolder = options.SceneDumpPath is { } dumpTarget && IsFolder(dumpTarget) ? dumpTarget : null;
        var failedOutputs = 0;
        var garbage = new GarbageBound(GarbageBound.DefaultBudgetBytes);
        var display = new PlayerDisplay();
        while (!Raylib.WindowShouldClose() && !engine.IsQuitRequested && (options.MaxFrames is not { } maxFrames || recorder.Frames < maxFrames))
        {
            if (options.StopRequested?.Invoke() == true)
            {
                // Asked from outside (a signal): the engine quits as if the game had asked.
                engine.Quit();
                break;
            }

            var frameStart = Stopwatch.GetTimestamp();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            options.OnFrame?.Invoke(recorder.Frames);
            var settings = PlayerSettings.Find(engine);
            display.Apply(settings);
            frameRate = ApplyFrameRate(engine, options, settings, frameRate);

            var director = options.Director;
            if (director is null)
            {
                away.Observe(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
            }

            var highlight = options.Highlight;
            devices.ApplyCapture(director is null && highlight?.IsShowing != true && inputSystem.PointerCaptured && !engine.IsApplicationPaused);
            devices.Read(director?.DeviceInput ?? input);
            highlight?.TakeInput(director?.DeviceInput ?? input);
            var deltaTime = FrameLength.Whole(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDeltaTime));
            options.BeforeUpdate?.Invoke(deltaTime);
            var updateStart = Stopwatch.GetTimestamp();
            var frameOpen = true;
            if (director is null)
            {
                engine.Update(deltaTime);
            }
            else
            {
                frameOpen = director.Advance(engine, deltaTime);
            }

            highlight?.AfterUpdate(engine, deltaTime);

            var drawStart = Stopwatch.GetTimestamp();
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            var showing = highlight?.IsShowing == true;
            var cover = showing ? null : ui.Layout(engine, width, height);
            var view = highlight?.View ?? director?.View;
            var renderScale = (settings?.RenderScale ?? 100) / 100f;
            var scaled = renderScale < 1f && width > 1 && height > 1;
            if (scaled)
            {
                // The world below the window's resolution, then stretched under the sharp interface.
                var sceneCover = cover?.Scaled(renderScale);
                sceneTarget.Begin(Math.Max(1, (int)(width * renderScale)), Math.Max(1, (int)(height * renderScale)), cover?.Color ?? Color.Black);
                BeginScissor(sceneCover);
                renderer.Draw(engine, sceneTarget.Width, sceneTarget.Height, sceneCover, view);
                if (sceneCover is not null)
                {
                    Raylib.EndScissorMode();
                }

                sceneTarget.End();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(cover?.Color ?? Color.Black);
            BeginScissor(cover);
            if (scaled)
            {
                sceneTarget.DrawStretched(width, height);
            }
            else
            {
                renderer.Draw(engine, width, height, cover, view);
            }

            if (!showing)
            {
                ui.Draw();
                director?.DrawOverlay(fonts, width, height);
            }

            highlight?.DrawOverlay(fonts, width, height);

            var last = recorder.Frames + 1 == options.MaxFrames
                || (options.MaxSeconds is { } seconds && Stopwatch.GetElapsedTime(started).TotalSeconds >= seconds);
            if (last && options.ScreenshotPath is { } path && !OutputFile.TryWrite(engine.Log, "screenshot", path, SaveScreenshot))
            {
                failedOutputs++;
            }

            if (options.ScreenshotEvery is { } every && options.ScreenshotPath is { } seriesPath
                && Stopwatch.GetElapsedTime(started).TotalSeconds >= every * (seriesShots + 1))
            {
                seriesShots++;
                failedOutputs += OutputFile.TryWrite(engine.Log, "screenshot", SeriesPath(seriesPath, seriesShots), SaveScreenshot) ? 0 : 1;
            }

            var dumpPath = dumpFolder is not null && (last || IsDumpFrame(recorder.Frames, options.MaxFrames))
                ? Path.Combine(dumpFolder, $"scene-{recorder.Frames}.json")
                : last && dumpFolder is null ? options.SceneDumpPath : null;
            if (dumpPath is not null)
            {
                var dump = renderer.CaptureDump(recorder.Frames, width, height) with { Ui = ui.CaptureDump(cover) };
                failedOutputs += OutputFile.TryWrite(engine.Log, "scene dump", dumpPath, dump.Save) ? 0 : 1;
            }

            Raylib.EndDrawing();
            var drawEnd = Stopwatch.GetTimestamp();
            if (frameOpen)
            {
                engine.EndFrame();
            }

            var frameEnd = Stopwatch.GetTimestamp();
            var wallMs = Stopwatch.GetElapsedTime(frameStart, frameEnd).TotalMilliseconds;
            var sample = new FrameSample(
                recorder.Frames,
                wallMs,
                Stopwatch.GetElapsedTime(updateStart, drawStart).TotalMilliseconds + Stopwatch.GetElapsedTime(drawEnd, frameEnd).TotalMilliseconds,
                Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds,
                renderer.DrawCalls,
                GC.GetAllocatedBytesForCurrentThread() - allocatedBefore,
                GC.CollectionCount(0),
                GC.CollectionCount(1),
                GC.CollectionCount(2))
            {
                StartedAt = frameStart,
                ShownAt = drawEnd,
            };
            recorder.Add(wallMs, renderer.DrawCalls);
            options.AfterFrame?.Invoke(sample);
            garbage.CollectIfDue();
            if (last)
            {
                break;
            }
        }

        return recorder.ToResult() with { FailedOutputs = failedOutputs };
    }

    private static void BeginScissor(ScreenCover? cover)
    {
        if (cover is { Opening: var opening })
        {
            Raylib.BeginScissorMode(opening.X, opening.Y, opening.Width, opening.Height);
        }
    }

    // The player's cap (0: none) stands over the game's target frame rate.
    private static int ApplyFrameRate(Engine engine, WindowOptions options, PlayerSettings? settings, int current)
    {
        var wanted = options.Uncapped ? 0 : settings?.FrameCap ?? (engine.Time.TargetFrameRate > 0 ? engine.Time.TargetFrameRate : DefaultFrameRate);
        if (wanted != current)
        {
            Raylib.SetTargetFPS(wanted);
        }

        return wanted;
    }

    /// <summary>Raises and focuses the game's window, as after a page in the browser has sent the player back; called only from the window's frames.</summary>
    public static void BringToFront() => Raylib.SetWindowFocused();

    /// <summary>Whether a frame is one of the evenly spaced ones whose scene goes into a dump folder; the last is always dumped.</summary>
    public static bool IsDumpFrame(int frame, int? maxFrames) =>
        maxFrames is { } total && total >= SceneDumpCount && frame > 0 && frame % (total / SceneDumpCount) == 0 && frame / (total / SceneDumpCount) < SceneDumpCount;

    private static bool IsFolder(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar) || Directory.Exists(path);

    /// <summary>The <paramref name="number"/>th picture of a series: "shot.png" gives "shot-1.png", "shot-2.png" and so on.</summary>
    public static string SeriesPath(string path, int number) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{number}{Path.GetExtension(path)}");

    // TakeScreenshot drops any folder from the name, so read the back buffer and export it here.
    private static void SaveScreenshot(string path)
    {
        var full = OutputFile.PrepareFolder(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"the screenshot could not be written to '{full}'");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
