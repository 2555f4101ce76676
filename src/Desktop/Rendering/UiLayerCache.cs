using MintleSniper.Platform.UI;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Keeps the interface's still parts in textures. An element whose shapes have not changed for
/// <see cref="SettleFrames"/> frames is settled; each run of settled elements between live ones is
/// a layer, drawn once into a window-sized texture (colours premultiplied by their coverage) and
/// then laid over the frame each frame, only where its elements are. Live elements are drawn
/// directly in between, so that the order of drawing, and so the picture, stays the same. A layer
/// is drawn again when an element joins or leaves it or the window's size changes. Elements
/// spread thinly over much of the screen are always drawn directly. The layers' textures are a
/// fixed budget of <see cref="MaxLayers"/>, taken at the first frame and kept until the window's
/// size changes.
/// </summary>
internal sealed class UiLayerCache : IDisposable
{
    /// <summary>Frames an element's shapes must stay the same before it goes into a layer.</summary>
    public const int SettleFrames = 10;

    private const int MaxLayers = 8;

    // An element spread over more of the screen than this (the scope's mask, the lens's shadow) is
    // drawn directly: its shapes cover little of their box, and a layer pays for the whole box.
    private const float WidestShare = 0.25f;

    // An element not drawn this long is forgotten.
    private const int IdleFramesBeforeForgetting = 120;

    private readonly Dictionary<UIElement, ElementState> states = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIElement> gone = [];
    private readonly List<UiShape> previous = [];
    private readonly List<Layer> layers = [];
    private readonly List<Segment> segments = [];
    private int frame;
    private int width;
    private int height;

    /// <summary>The layers laid over the last frame drawn.</summary>
    public int LayersInUse { get; private set; }

    /// <summary>
    /// Notes which elements changed since the last frame, splits the frame's runs into layers and
    /// live runs, and draws again the layers whose content changed. Call outside BeginDrawing.
    /// </summary>
    public void Prepare(List<Run> runs, List<UiShape> shapes, Font font, int screenWidth, int screenHeight)
    {
        frame++;
        if ((screenWidth, screenHeight) != (width, height))
        {
            (width, height) = (screenWidth, screenHeight);
            Reserve();
        }

        foreach (var run in runs)
        {
            if (run.Element is { } element)
            {
                Note(element, run, shapes);
            }
        }

        previous.Clear();
        previous.AddRange(shapes);
        Split(runs);
        foreach (var segment in segments)
        {
            if (segment.Layer >= 0 && !layers[segment.Layer].Holds(runs, segment, states))
            {
                layers[segment.Layer].Redraw(runs, segment, shapes, states, font, width, height);
            }
        }

        if (frame % IdleFramesBeforeForgetting == 0)
        {
            Forget();
        }
    }

    /// <summary>Draws the frame's runs in order: layers from their textures, live runs shape by shape.</summary>
    public void Draw(List<Run> runs, List<UiShape> shapes, Font font)
    {
        foreach (var segment in segments)
        {
            if (segment.Layer >= 0)
            {
                layers[segment.Layer].LayOver();
                continue;
            }

            var first = runs[segment.FirstRun].Start;
            var last = runs[segment.FirstRun + segment.RunCount - 1];
            for (var i = first; i < last.Start + last.Count; i++)
            {
                shapes[i].Draw(font);
            }
        }
    }

    public void Dispose()
    {
        foreach (var layer in layers)
        {
            layer.Release();
        }
    }

    private void Note(UIElement element, Run run, List<UiShape> shapes)
    {
        if (!states.TryGetValue(element, out var state))
        {
            state = new ElementState { ChangedFrame = frame };
            states.Add(element, state);
        }
        else if (state.SeenFrame != frame - 1 || !Same(shapes, run, state))
        {
            state.ChangedFrame = frame;
        }

        state.SeenFrame = frame;
        state.PreviousStart = run.Start;
        state.PreviousCount = run.Count;
        state.Wide = Area(shapes, run) > (float)width * height * WidestShare;
    }

    // The box round the run's shapes: what laying it over from a layer would cost in pixels.
    private static float Area(List<UiShape> shapes, Run run)
    {
        var (left, top, right, bottom) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = run.Start; i < run.Start + run.Count; i++)
        {
            var bounds = shapes[i].Bounds();
            if (bounds.Right > bounds.Left)
            {
                (left, top, right, bottom) = (MathF.Min(left, bounds.Left), MathF.Min(top, bounds.Top), MathF.Max(right, bounds.Right), MathF.Max(bottom, bounds.Bottom));
            }
        }

        return right > left ? (right - left) * (bottom - top) : 0f;
    }

    private bool Same(List<UiShape> shapes, Run run, ElementState state)
    {
        if (run.Count != state.PreviousCount)
        {
            return false;
        }

        for (var k = 0; k < run.Count; k++)
        {
            if (!shapes[run.Start + k].Equals(previous[state.PreviousStart + k]))
            {
                return false;
            }
        }

        return true;
    }

    // Consecutive settled runs make a layer, up to MaxLayers; the rest are drawn as they come.
    private void Split(List<Run> runs)
    {
        segments.Clear();
        LayersInUse = 0;
        for (var r = 0; r < runs.Count;)
        {
            var kind = IsSettled(runs[r]);
            var end = r + 1;
            while (end < runs.Count && IsSettled(runs[end]) == kind)
            {
                end++;
            }

            if (kind && LayersInUse < MaxLayers)
            {
                segments.Add(new Segment(r, end - r, LayersInUse++));
            }
            else
            {
                segments.Add(new Segment(r, end - r, -1));
            }

            r = end;
        }
    }

    private bool IsSettled(Run run) =>
        run.Element is { } element && states.TryGetValue(element, out var state) && !state.Wide && frame - state.ChangedFrame >= SettleFrames;

    // Taken one by one as the view first needed them, and given back when idle, the textures raised and
    // lowered the resident memory by a window-sized step each, tens of MB through a match.
    private void Reserve()
    {
        while (layers.Count < MaxLayers)
        {
            layers.Add(new Layer());
        }

        foreach (var layer in layers)
        {
            layer.Release();
            if (width > 0 && height > 0)
            {
                layer.Reserve(width, height);
            }
        }
    }

    private void Forget()
    {
        foreach (var (element, state) in states)
        {
            if (frame - state.SeenFrame > IdleFramesBeforeForgetting)
            {
                gone.Add(element);
            }
        }

        foreach (var element in gone)
        {
            states.Remove(element);
        }

        gone.Clear();
    }

    /// <summary>One element's shapes in the frame's list (<see cref="Element"/> null for a shape that belongs to none).</summary>
    public readonly record struct Run(UIElement? Element, int Start, int Count);

    // Runs FirstRun.. of the frame, drawn from the layer of that index, or directly when it is -1.
    private readonly record struct Segment(int FirstRun, int RunCount, int Layer);

    private sealed class ElementState
    {
        public int ChangedFrame;
        public int SeenFrame;
        public int PreviousStart;
        public int PreviousCount;

        /// <summary>Spread over too much of the screen to be worth a layer.</summary>
        public bool Wide;
    }

    private sealed class Layer
    {
        // Each element with the frame it last changed in: a layer holds the same as long as these do.
        private readonly List<(UIElement Element, int ChangedFrame)> members = [];

        // Where its elements are, as boxes that do not overlap, so that no pixel is laid over twice.
        private readonly List<Rectangle> regions = [];
        private RenderTexture2D target;

        public bool Holds(List<Run> runs, Segment segment, Dictionary<UIElement, ElementState> states)
        {
            if (target.Id == 0 || members.Count != segment.RunCount)
            {
                return false;
            }

            for (var k = 0; k < members.Count; k++)
            {
                var element = runs[segment.FirstRun + k].Element!;
                if (!ReferenceEquals(members[k].Element, element) || members[k].ChangedFrame != states[element].ChangedFrame)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>Takes and clears the texture now, so that its memory is in use before the first frame draws.</summary>
        public void Reserve(int width, int height)
        {
            target = LoadColourTarget(width, height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }

        public void Redraw(List<Run> runs, Segment segment, List<UiShape> shapes, Dictionary<UIElement, ElementState> states, Font font, int width, int height)
        {
            if (target.Id == 0)
            {
                Reserve(width, height);
            }

            members.Clear();
            regions.Clear();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));

            // Colour blends as on the screen; coverage adds up, so the texture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            for (var r = segment.FirstRun; r < segment.FirstRun + segment.RunCount; r++)
            {
                var run = runs[r];
                members.Add((run.Element!, states[run.Element!].ChangedFrame));
                var (left, top, right, bottom) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
                for (var i = run.Start; i < run.Start + run.Count; i++)
                {
                    var shape = shapes[i];
                    shape.Draw(font);
                    var bounds = shape.Bounds();
                    if (bounds.Right > bounds.Left)
                    {
                        (left, top, right, bottom) = (MathF.Min(left, bounds.Left), MathF.Min(top, bounds.Top), MathF.Max(right, bounds.Right), MathF.Max(bottom, bounds.Bottom));
                    }
                }

                AddRegion(left, top, right, bottom, width, height);
            }

            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            MergeRegions();
        }

        /// <summary>Lays the layer's regions over the current target, colours premultiplied.</summary>
        public void LayOver()
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var textureHeight = target.Texture.Height;
            foreach (var region in regions)
            {
                // Render textures lie upside down: the region's rows are read from the bottom up.
                var source = new Rectangle(region.X, textureHeight - region.Y - region.Height, region.Width, -region.Height);
                Raylib.DrawTextureRec(target.Texture, source, new System.Numerics.Vector2(region.X, region.Y), Color.White);
            }

            Raylib.EndBlendMode();
        }

        public void Release()
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
                target = default;
            }

            members.Clear();
        }

        // The interface draws without a depth test: a depth buffer would double the layer's memory for nothing.
        private static RenderTexture2D LoadColourTarget(int width, int height)
        {
            var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            Rlgl.EnableFramebuffer(target.Id);
            unsafe
            {
                target.Texture = new Texture2D
                {
                    Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = width,
                    Height = height,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                    Mipmaps = 1,
                };
            }

            Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(target.Id))
            {
                throw new InvalidOperationException($"the interface's {width}x{height} layer could not be made");
            }

            Rlgl.DisableFramebuffer();
            return target;
        }

        private void AddRegion(float left, float top, float right, float bottom, int width, int height)
        {
            var x0 = Math.Clamp((int)MathF.Floor(left), 0, width);
            var y0 = Math.Clamp((int)MathF.Floor(top), 0, height);
            var x1 = Math.Clamp((int)MathF.Ceiling(right), 0, width);
            var y1 = Math.Clamp((int)MathF.Ceiling(bottom), 0, height);
            if (x1 > x0 && y1 > y0)
            {
                regions.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
            }
        }

        // Overlapping boxes become the box round both, until none overlap.
        private void MergeRegions()
        {
            var merged = true;
            while (merged)
            {
                merged = false;
                for (var i = 0; i < regions.Count; i++)
                {
                    for (var j = regions.Count - 1; j > i; j--)
                    {
                        var a = regions[i];
                        var b = regions[j];
                        if (a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                        {
                            var x = MathF.Min(a.X, b.X);
                            var y = MathF.Min(a.Y, b.Y);
                            regions[i] = new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
                            regions.RemoveAt(j);
                            merged = true;
                        }
                    }
                }
            }
        }
    }
}
