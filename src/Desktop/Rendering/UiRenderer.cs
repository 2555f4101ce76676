using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.UI;
using Raylib_cs;
using Color = MintleSniper.Platform.Rendering.Color;
using RayColor = Raylib_cs.Color;
using UiImage = MintleSniper.Platform.UI.Image;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvases over the 3D view: in sort order, each canvas's elements in
/// hierarchy order, images as (rounded or partly filled) shapes and texts with the UI font.
/// <see cref="Layout"/> first, before the frame is drawn: it lists every element's shapes, lets
/// the layer cache redraw what changed, and tells when an opaque scope mask will cover all the
/// screen but its lens, so that the frame need not paint what it hides.
/// </summary>
internal sealed class UiRenderer(Fonts fonts) : IDisposable
{
    private readonly List<Canvas> laidOut = [];
    private readonly List<UiShape> shapes = [];
    private readonly List<UiLayerCache.Run> runs = [];
    private readonly UiLayerCache layers = new();
    private UiImage? coveringMask;
    private UiImage? lensGlass;

    // Laid-out lines per text, kept until its value, size or width changes; they die with the text.
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = new();
    private byte[] source = new byte[256];
    private byte[] measuring = new byte[256];

    private const string Ellipsis = "\u2026";
    private const int EllipsisBytes = 3;

    /// <summary>
    /// Lays the canvases out. Returns what an opaque scope mask among them will paint over:
    /// everything but the opening round its lens, in its colour; and the lens's glass, when the
    /// first thing drawn is a plain translucent disc filling the lens: the 3D view takes its tint
    /// in (see <see cref="FrameLighting.Veil"/>) and it is not drawn here.
    /// </summary>
    private ScreenCover? FindCover(Engine engine, int screenWidth, int screenHeight)
    {
        var screenSize = new Vector2(screenWidth, screenHeight);
        var canvases = Canvas.EnabledIn(engine);
        laidOut.Clear();
        coveringMask = null;
        lensGlass = null;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            canvas.ScreenSize = screenSize;
            canvas.UpdateLayout();
            laidOut.Add(canvas);
        }

        var mask = FindOpaqueMask();
        if (mask is null)
        {
            return null;
        }

        var opening = ScopeSprites.Opening(mask.ScreenRect, screenWidth, screenHeight);
        if (opening.IsEmpty)
        {
            return null;
        }

        coveringMask = mask;
        var (centre, radius) = ScopeSprites.Lens(mask.ScreenRect);
        lensGlass = FindLensGlass(mask, centre, radius);
        return new ScreenCover(opening, centre, radius, ToRaylib(mask.DrawColor), lensGlass is null ? default : ToRaylib(lensGlass.DrawColor));
    }

    /// <summary>
    /// Lays out the enabled canvases for this frame's screen and lists their shapes; see
    /// <see cref="FindCover"/> for what it returns. Call before BeginDrawing: the layers whose
    /// elements settled or changed are redrawn into their textures here.
    /// </summary>
    public ScreenCover? Layout(Engine engine, int screenWidth, int screenHeight)
    {
        var cover = FindCover(engine, screenWidth, screenHeight);
        ListShapes(new Vector2(screenWidth, screenHeight));
        layers.Prepare(runs, shapes, fonts.Font, screenWidth, screenHeight);
        return cover;
    }

    /// <summary>
    /// Draws what <see cref="Layout"/> laid out; call between BeginDrawing and EndDrawing, outside
    /// any 3D mode. When Layout returned a cover, the caller has cleared the frame to its colour and
    /// scissored it to the opening: everything up to the mask stays in the opening, as the mask
    /// would hide the rest, and the scissor ends with the mask.
    /// </summary>
    public void Draw()
    {
        layers.Draw(runs, shapes, fonts.Font);
        laidOut.Clear();
        lensGlass = null;
        coveringMask = null;
    }

    /// <summary>The shapes of the last frame laid out, as drawn, and the colour the frame was cleared to.</summary>
    public DumpedUi CaptureDump(ScreenCover? frameCover)
    {
        var dumped = new DumpedUiShape[shapes.Count];
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            string? text = null;
            if (shape is { Kind: UiShapeKind.Text, Bytes: { } bytes })
            {
                var end = Array.IndexOf(bytes, (byte)0, shape.Start);
                text = Encoding.UTF8.GetString(bytes, shape.Start, (end < 0 ? bytes.Length : end) - shape.Start);
            }

            dumped[i] = new DumpedUiShape(shape.Kind, [shape.A, shape.B, shape.C, shape.D, shape.E, shape.F], [shape.Color.R, shape.Color.G, shape.Color.B, shape.Color.A], text);
        }

        var clear = frameCover?.Color ?? RayColor.Black;
        return new DumpedUi([clear.R, clear.G, clear.B, clear.A], fonts.FilePath, Fonts.BaseSize, Fonts.Codepoints(), fonts.ShapesRectangle is { } r ? [r.X, r.Y, r.Width, r.Height] : null, dumped);
    }

    public void Dispose() => layers.Dispose();

    // Every element's shapes in drawing order; the covering mask's end of the scissor stands alone.
    private void ListShapes(Vector2 screenSize)
    {
        shapes.Clear();
        runs.Clear();
        for (var c = 0; c < laidOut.Count; c++)
        {
            var elements = laidOut[c].Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                var start = shapes.Count;
                switch (elements[i])
                {
                    case UiImage image when ReferenceEquals(image, lensGlass):
                        continue;
                    case UiImage image when ReferenceEquals(image, coveringMask):
                        ScopeSprites.AddLens(image.ScreenRect, ToRaylib(image.DrawColor), shapes);
                        runs.Add(new UiLayerCache.Run(image, start, shapes.Count - start));
                        shapes.Add(new UiShape(UiShapeKind.EndScissor, 0f, 0f, 0f, 0f, 0f, 0f, default));
                        runs.Add(new UiLayerCache.Run(null, shapes.Count - 1, 1));
                        continue;
                    case UiImage image:
                        AddImage(image, screenSize);
                        break;
                    case Text text:
                        AddText(text);
                        break;
                }

                if (shapes.Count > start)
                {
                    runs.Add(new UiLayerCache.Run(elements[i], start, shapes.Count - start));
                }
            }
        }
    }

    private UiImage? FindOpaqueMask()
    {
        foreach (var canvas in laidOut)
        {
            var elements = canvas.Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                if (elements[i] is UiImage { Sprite: ScopeSprites.Mask } image
                    && image.ScreenRect is { Width: > 0f, Height: > 0f }
                    && ToRaylib(image.DrawColor).A == byte.MaxValue)
                {
                    return image;
                }
            }
        }

        return null;
    }

    /// <summary>The first element drawn, when it is a plain translucent disc over the whole lens and comes before the mask.</summary>
    private UiImage? FindLensGlass(UiImage mask, Vector2 centre, float radius)
    {
        foreach (var canvas in laidOut)
        {
            var elements = canvas.Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                var element = elements[i];
                if (ReferenceEquals(element, mask))
                {
                    return null;
                }

                if (!Shows(element))
                {
                    continue;
                }

                return element is UiImage { Sprite: null, FillMethod: FillMethod.None } image && IsDisc(image, centre, radius) && ToRaylib(image.DrawColor).A < byte.MaxValue
                    ? image
                    : null;
            }
        }

        return null;
    }

    // Whether drawing the element would put anything on the screen.
    private static bool Shows(UIElement element) => element switch
    {
        UiImage image => image.ScreenRect is { Width: > 0f, Height: > 0f } && ToRaylib(image.DrawColor).A > 0,
        Text text => text.Value.Length > 0 && ToRaylib(text.Color).A > 0 && text.FontSize * text.ScreenScale.Y >= 1f,
        _ => false,
    };

    private static bool IsDisc(UiImage image, Vector2 centre, float radius)
    {
        const float Slack = 0.5f;
        var rect = image.ScreenRect;
        var scale = image.ScreenScale;
        var half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        return MathF.Abs(rect.Width - rect.Height) <= Slack
            && Vector2.Distance(rect.Center, centre) <= Slack
            && MathF.Abs(half - radius) <= Slack
            && image.CornerRadius * MathF.Min(scale.X, scale.Y) >= half;
    }

    private static RayColor ToRaylib(Color color) => new(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    private static byte Byte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

    private static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private void AddImage(UiImage image, Vector2 screenSize)
    {
        var rect = image.ScreenRect;
        var color = ToRaylib(image.DrawColor);
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0)
        {
            return;
        }

        if (image.Sprite is not null && ScopeSprites.TryAdd(image, rect, color, screenSize, shapes))
        {
            return;
        }

        var shortSide = MathF.Min(rect.Width, rect.Height);
        var scale = image.ScreenScale;
        var roundness = Math.Clamp(image.CornerRadius * MathF.Min(scale.X, scale.Y) / (shortSide * 0.5f), 0f, 1f);
        if (image.OutlineWidth > 0f)
        {
            shapes.Add(new UiShape(UiShapeKind.RoundedOutline, rect.X, rect.Y, rect.Width, rect.Height, roundness, image.OutlineWidth * MathF.Min(scale.X, scale.Y), color));
            return;
        }

        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal when fill < 1f:
                AddBox(rect with { Width = rect.Width * fill }, roundness, color);
                break;
            case FillMethod.Vertical when fill < 1f:
                AddBox(rect with { Y = rect.YMax - rect.Height * fill, Height = rect.Height * fill }, roundness, color);
                break;
            case FillMethod.Radial360 when fill < 1f:
                AddRadial(rect, fill, image.FillClockwise, isCircle: roundness >= 1f && MathF.Abs(rect.Width - rect.Height) < 1f, color);
                break;
            default:
                AddBox(rect, roundness, color);
                break;
        }
    }

    private void AddBox(Rect rect, float roundness, RayColor color) => shapes.Add(new UiShape(
        roundness <= 0f ? UiShapeKind.Rectangle : UiShapeKind.RoundedRectangle, rect.X, rect.Y, rect.Width, rect.Height, roundness, 0f, color));

    /// <summary>A sector swept from the top: on a circle as a circle sector, on a rectangle clipped to its edges.</summary>
    private void AddRadial(Rect rect, float fill, bool clockwise, bool isCircle, RayColor color)
    {
        // Screen angles grow clockwise (y is down); the top is -90 degrees.
        var sweep = 360f * fill;
        var start = clockwise ? -90f : -90f - sweep;
        var center = rect.Center;
        if (isCircle)
        {
            shapes.Add(new UiShape(UiShapeKind.CircleSector, center.X, center.Y, rect.Width * 0.5f, start, start + sweep, 0f, color));
            return;
        }

        var halfWidth = rect.Width * 0.5f;
        var halfHeight = rect.Height * 0.5f;
        var startRadians = start * (MathF.PI / 180f);
        var sweepRadians = sweep * (MathF.PI / 180f);
        Span<Vector2> points = stackalloc Vector2[6];
        var count = 0;
        points[count++] = EdgePoint(center, halfWidth, halfHeight, startRadians);

        // Corners in clockwise order from the top: top-right, bottom-right, bottom-left, top-left.
        var cornerAngle = MathF.Atan2(halfHeight, halfWidth);
        ReadOnlySpan<float> corners = [-cornerAngle, cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle];
        Span<Vector2> cornerPoints =
        [
            new(rect.XMax, rect.Y), new(rect.XMax, rect.YMax), new(rect.X, rect.YMax), new(rect.X, rect.Y),
        ];
        count = AddCorners(points, count, corners, cornerPoints, startRadians, sweepRadians);
        points[count++] = EdgePoint(center, halfWidth, halfHeight, startRadians + sweepRadians);

        // raylib keeps triangles wound counter-clockwise on screen.
        for (var i = 0; i + 1 < count; i++)
        {
            shapes.Add(new UiShape(UiShapeKind.Triangle, center.X, center.Y, points[i + 1].X, points[i + 1].Y, points[i].X, points[i].Y, color));
        }
    }

    private static int AddCorners(Span<Vector2> points, int count, ReadOnlySpan<float> corners, ReadOnlySpan<Vector2> cornerPoints, float start, float sweep)
    {
        const float Turn = 2f * MathF.PI;
        Span<float> offsets = stackalloc float[4];
        for (var k = 0; k < 4; k++)
        {
            var offset = corners[k] - start;
            offsets[k] = offset - MathF.Floor(offset / Turn) * Turn;
        }

        // Walk the corners in sweep order: the one just past the start first.
        for (var step = 0; step < 4; step++)
        {
            var next = -1;
            for (var k = 0; k < 4; k++)
            {
                if (offsets[k] > 0f && offsets[k] < sweep && (next < 0 || offsets[k] < offsets[next]))
                {
                    next = k;
                }
            }

            if (next < 0)
            {
                break;
            }

            points[count++] = cornerPoints[next];
            offsets[next] = -1f;
        }

        return count;
    }

    private static Vector2 EdgePoint(Vector2 center, float halfWidth, float halfHeight, float angle)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var toSide = MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue;
        var toTop = MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue;
        return center + direction * MathF.Min(toSide, toTop);
    }

    private void AddText(Text text)
    {
        var value = text.Value;
        var color = ToRaylib(text.Color);
        var size = text.FontSize * text.ScreenScale.Y;
        var rect = text.ScreenRect;
        if (value.Length == 0 || color.A == 0 || size < 1f)
        {
            return;
        }

        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(text, layout);
        }

        var wrapWidth = text.WordWrap || text.ClipToOneLine ? rect.Width : float.PositiveInfinity;
        if (!ReferenceEquals(layout.Source, value) || layout.Size != size || layout.WrapWidth != wrapWidth || layout.Clipped != text.ClipToOneLine)
        {
            if (text.ClipToOneLine)
            {
                LayClipped(layout, value, size, wrapWidth);
            }
            else
            {
                Lay(layout, value, size, wrapWidth);
            }
        }

        var lines = layout.Lines;
        var height = lines.Count * size;
        var top = text.VerticalAlignment switch
        {
            VerticalTextAlignment.Top => rect.Y,
            VerticalTextAlignment.Bottom => rect.YMax - height,
            _ => rect.Y + (rect.Height - height) * 0.5f,
        };
        var spacing = fonts.Spacing(size);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = text.Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.XMax - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            shapes.Add(new UiShape(
                UiShapeKind.Text, MathF.Round(x), MathF.Round(top + i * size), size, spacing, line.Width, 0f, color, layout.Bytes, line.Start, layout.Version));
        }
    }

    /// <summary>Splits a text into lines at line feeds and, within the wrap width, between words.</summary>
    private void Lay(TextLayout layout, string value, float size, float wrapWidth)
    {
        Reset(layout, value, size, wrapWidth, clipped: false);

        var length = Encode(value);
        var paragraphStart = 0;
        while (paragraphStart <= length)
        {
            var paragraphEnd = Array.IndexOf(source, (byte)'\n', paragraphStart, length - paragraphStart);
            if (paragraphEnd < 0)
            {
                paragraphEnd = length;
            }

            LayParagraph(layout, paragraphStart, TrimCarriageReturn(paragraphStart, paragraphEnd), size, wrapWidth);
            paragraphStart = paragraphEnd + 1;
        }
    }

    /// <summary>One line: controls as spaces, format characters dropped, cut at a whole character with "…" to fit the width.</summary>
    private void LayClipped(TextLayout layout, string value, float size, float width)
    {
        Reset(layout, value, size, width, clipped: true);
        var shown = new StringBuilder(value.Length);
        foreach (var rune in value.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    shown.Append(' ');
                    break;
                case UnicodeCategory.Format:
                    break;
                default:
                    shown.Append(rune.ToString());
                    break;
            }
        }

        var line = shown.ToString();
        var length = Encode(line);
        if (Measure(0, length, size) > width)
        {
            // The longest start, in whole characters, that leaves room for the ellipsis.
            var ends = new List<int>();
            var at = 0;
            foreach (var rune in line.EnumerateRunes())
            {
                at += rune.Utf8SequenceLength;
                ends.Add(at);
            }

            int low = 0, high = ends.Count - 1;
            length = 0;
            while (low <= high)
            {
                var middle = (low + high) / 2;
                if (MeasureWithEllipsis(ends[middle], size) <= width)
                {
                    length = ends[middle];
                    low = middle + 1;
                }
                else
                {
                    high = middle - 1;
                }
            }

            length += Encoding.UTF8.GetBytes(Ellipsis, source.AsSpan(length));
        }

        Emit(layout, 0, length, size);
    }

    private float MeasureWithEllipsis(int length, float size)
    {
        Grow(ref measuring, length + EllipsisBytes + 1);
        Array.Copy(source, 0, measuring, 0, length);
        Encoding.UTF8.GetBytes(Ellipsis, measuring.AsSpan(length));
        measuring[length + EllipsisBytes] = 0;
        return Width(measuring, 0, size);
    }

    private int Encode(string value)
    {
        var length = Encoding.UTF8.GetByteCount(value);
        Grow(ref source, length + EllipsisBytes);
        Encoding.UTF8.GetBytes(value, source);
        return length;
    }

    private static void Reset(TextLayout layout, string value, float size, float wrapWidth, bool clipped)
    {
        layout.Source = value;
        layout.Version++;
        layout.Size = size;
        layout.WrapWidth = wrapWidth;
        layout.Clipped = clipped;
        layout.Lines.Clear();
        layout.Used = 0;
    }

    private int TrimCarriageReturn(int start, int end) => end > start && source[end - 1] == (byte)'\r' ? end - 1 : end;

    private void LayParagraph(TextLayout layout, int start, int end, float size, float wrapWidth)
    {
        var lineStart = start;
        var lineEnd = -1;
        var i = start;
        while (i < end)
        {
            var wordStart = i;
            while (wordStart < end && source[wordStart] == (byte)' ')
            {
                wordStart++;
            }

            if (wordStart == end)
            {
                break;
            }

            var wordEnd = wordStart;
            while (wordEnd < end && source[wordEnd] != (byte)' ')
            {
                wordEnd++;
            }

            // A line holds at least one word, even one wider than the rectangle.
            if (lineEnd < 0 || float.IsPositiveInfinity(wrapWidth) || Measure(lineStart, wordEnd, size) <= wrapWidth)
            {
                lineEnd = wordEnd;
            }
            else
            {
                Emit(layout, lineStart, lineEnd, size);
                lineStart = wordStart;
                lineEnd = wordEnd;
            }

            i = wordEnd;
        }

        Emit(layout, lineStart, lineEnd < 0 ? lineStart : lineEnd, size);
    }

    private void Emit(TextLayout layout, int start, int end, float size)
    {
        var length = end - start;
        var offset = layout.Used;
        Grow(ref layout.Bytes, offset + length + 1, keep: offset);
        Array.Copy(source, start, layout.Bytes, offset, length);
        layout.Bytes[offset + length] = 0;
        layout.Used = offset + length + 1;
        layout.Lines.Add(new Line(offset, Width(layout.Bytes, offset, size)));
    }

    private float Measure(int start, int end, float size)
    {
        var length = end - start;
        Grow(ref measuring, length + 1);
        Array.Copy(source, start, measuring, 0, length);
        measuring[length] = 0;
        return Width(measuring, 0, size);
    }

    private unsafe float Width(byte[] bytes, int offset, float size)
    {
        fixed (byte* start = bytes)
        {
            return Raylib.MeasureTextEx(fonts.Font, (sbyte*)start + offset, size, fonts.Spacing(size)).X;
        }
    }

    private static void Grow(ref byte[] buffer, int length, int keep = 0)
    {
        if (buffer.Length >= length)
        {
            return;
        }

        var larger = new byte[Math.Max(length, buffer.Length * 2)];
        Array.Copy(buffer, larger, keep);
        buffer = larger;
    }

    private readonly record struct Line(int Start, float Width);

    private sealed class TextLayout
    {
        public string? Source;

        /// <summary>Counts the layouts, so that a shape drawn from the old lines tells from one drawn from the new.</summary>
        public int Version;
        public float Size;
        public float WrapWidth;
        public bool Clipped;
        public byte[] Bytes = new byte[64];
        public int Used;
        public readonly List<Line> Lines = [];
    }
}
