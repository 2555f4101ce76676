/*
 * Draws the same interface shapes twice in a real window, once directly and once through
 * UiLayerCache, and compares the two pictures byte by byte. Frame builds the shapes and the runs
 * that assign them to elements, and Picture draws one frame and reads it back. The cache is fed a
 * series of frames first, with Prepare before each Draw, so that unchanging elements can settle
 * into layers while live ones keep moving. Both compared pictures use the shapes of the last frame
 * number, where a live element has no shift.
 */
using System.Text;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;
using Raylib_cs;
using UiImage = MintleSniper.Platform.UI.Image;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// Settled interface elements laid over the frame from their layers against the same shapes drawn
/// one by one, in a real window: the same pixels, with live ones in between. Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class UiLayerCacheWindowTests
{
    private const int Width = 640;
    private const int Height = 400;

    // Premultiplying in eight bits may round a translucent colour by one step.
    private const int Tolerance = 2;

    /// <summary>
    /// More frames than settling takes, so the last one is drawn when the still elements have had
    /// time to reach their layers.
    /// </summary>
    private const int Frames = UiLayerCache.SettleFrames + 3;

    /// <summary>
    /// Title, indexes of the live elements, and layers expected. A live element splits the settled
    /// ones around it: with 1 live, element 0 and elements 2 and 3 need separate layers to keep the
    /// drawing order, while with 0 and 3 live, 1 and 2 share one.
    /// </summary>
    public static TheoryData<string, int[], int> Cases => new()
    {
        { "every element settled", [], 1 },
        { "a live element in the middle", [1], 2 },
        { "live first and last", [0, 3], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Settled_elements_from_their_layers_look_as_drawn_shape_by_shape(string title, int[] live, int layers)
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "layer cache");
        try
        {
            // Created after the window is open, since loading fonts needs its graphics context.
            // Like the cache below, it is disposed on leaving the try block, before the finally
            // closes the window.
            using var fonts = new Fonts(new MemoryLog());
            var engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
            var elements = Enumerable.Range(0, 4).Select(i => (UIElement)engine.Scenes.Current.CreateObject($"element {i}").AddComponent<UiImage>()).ToArray();
            // The bytes end in a zero because native text drawing reads up to it; the width is
            // measured on the text without it.
            var label = new Label(Encoding.UTF8.GetBytes("Wave 12\0"), Raylib.MeasureTextEx(fonts.Font, "Wave 12", 32f, 0f).X);
            var (shapes, runs) = Frame(elements, label, Frames, live);

            var direct = Picture(() =>
            {
                foreach (var shape in shapes)
                {
                    shape.Draw(fonts.Font);
                }
            });

            using var cache = new UiLayerCache();
            // Frames count from 1 to Frames. Each is prepared, and all but the last are drawn
            // here; the last is drawn below, where its picture is kept.
            for (var frame = 1; frame <= Frames; frame++)
            {
                (shapes, runs) = Frame(elements, label, frame, live);
                cache.Prepare(runs, shapes, fonts.Font, Width, Height);
                if (frame < Frames)
                {
                    Picture(() => cache.Draw(runs, shapes, fonts.Font));
                }
            }

            var cached = Picture(() => cache.Draw(runs, shapes, fonts.Font));

            // Without this, a cache that never built a layer and drew everything directly would
            // still match the pixels.
            Assert.Equal(layers, cache.LayersInUse);
            var worst = 0;
            for (var i = 0; i < direct.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(direct[i] - cached[i]));
            }

            Assert.True(worst <= Tolerance, $"{title}: a channel differs by {worst}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Translucent rounded boxes over each other, a ring, a text and a partly filled sector; a live
    // element moves by a pixel every frame but ends where the direct picture has it.
    private static (List<UiShape>, List<UiLayerCache.Run>) Frame(UIElement[] elements, Label label, int frame, int[] live)
    {
        var shapes = new List<UiShape>();
        var runs = new List<UiLayerCache.Run>();
        for (var e = 0; e < elements.Length; e++)
        {
            // Alternates between 0 and 1 so a live element differs from the frame before, and is 0
            // when frame equals Frames, matching the direct picture.
            var shift = live.Contains(e) ? (Frames - frame) % 2 : 0;
            var start = shapes.Count;
            switch (e)
            {
                case 0:
                    shapes.Add(new UiShape(UiShapeKind.RoundedRectangle, 20 + shift, 20, 180, 90, 0.4f, 0f, new Color(30, 34, 44, 200)));
                    shapes.Add(new UiShape(UiShapeKind.Ring, 150 + shift, 70, 20, 30, 48, 0f, new Color(250, 90, 60, 170)));
                    break;
                case 1:
                    shapes.Add(new UiShape(UiShapeKind.RoundedRectangle, 90 + shift, 50, 160, 100, 0.6f, 0f, new Color(255, 210, 80, 120)));
                    break;
                case 2:
                    shapes.Add(new UiShape(UiShapeKind.Text, 40 + shift, 120, 32, 0f, label.Width, 0f, new Color(255, 255, 255, 230), label.Bytes));
                    break;
                default:
                    shapes.Add(new UiShape(UiShapeKind.CircleSector, 260 + shift, 150, 36, -90f, 150f, 0f, new Color(90, 200, 255, 150)));
                    break;
            }

            // A run is a start index and a count into the shared list. Element 0 adds two shapes,
            // so the runs are (0, 2), (2, 1), (3, 1) and (4, 1).
            runs.Add(new UiLayerCache.Run(elements[e], start, shapes.Count - start));
        }

        return (shapes, runs);
    }

    private sealed record Label(byte[] Bytes, float Width);

    // One frame over a fixed background, read back as RGB bytes.
    private static byte[] Picture(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(60, 120, 70, 255));
        // A second background colour in the top left, 320 by 133 pixels, so translucent shapes are
        // blended over more than one colour.
        Raylib.DrawRectangle(0, 0, Width / 2, Height / 3, new Color(200, 60, 160, 255));
        draw();
        // Raylib queues its drawing in a batch; without this flush the read-back could miss shapes
        // not yet sent to the GPU.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var pixels = new byte[Width * Height * 3];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Rows follow each other with three bytes a pixel: x 2, y 1 starts at (640 +
                    // 2) * 3 = 1926.
                    var at = (y * Width + x) * 3;
                    (pixels[at], pixels[at + 1], pixels[at + 2]) = (c.R, c.G, c.B);
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
