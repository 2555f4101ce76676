using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Effects;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Draws <see cref="Text3D"/> lines over the 3D view with the interface font: each at its world
/// position projected to the screen, as tall as its world size at that distance, with a soft
/// shadow for contrast; texts behind the camera are skipped. Call outside any 3D mode.
/// </summary>
internal sealed class WorldTextRenderer(Fonts fonts)
{
    private const float MinPixels = 3f;
    private const float MaxPixels = 400f;

    // UTF-8 bytes and width per text, remade only when its value changes; they die with the text.
    private readonly ConditionalWeakTable<Text3D, Entry> entries = new();

    /// <summary>
    /// Draws the texts under a veil (colour and share, see <see cref="FrameLighting.Veil"/>);
    /// returns the draw calls made (the font atlas batches them into one).
    /// </summary>
    public int Draw(List<Text3D> texts, Camera camera, int width, int height, Vector4 veil = default)
    {
        var veilColor = new Vector3(veil.X, veil.Y, veil.Z);
        var drawn = false;
        var pixelsPerUnitAtOneMetre = height / (2f * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
        foreach (var text in texts)
        {
            var viewport = camera.WorldToViewportPoint(text.Transform.Position);
            if (viewport.Z <= camera.NearClip)
            {
                continue;
            }

            var pixels = text.Size * text.Transform.LossyScale.Y * pixelsPerUnitAtOneMetre / viewport.Z;
            if (pixels < MinPixels)
            {
                continue;
            }

            pixels = MathF.Min(pixels, MaxPixels);
            var entry = EntryFor(text);
            var lineWidth = entry.BaseWidth * pixels / Fonts.BaseSize;
            var position = new Vector2(viewport.X * width - lineWidth * 0.5f, (1f - viewport.Y) * height - pixels * 0.5f);
            var color = text.Color;
            var shadowOffset = MathF.Max(1f, pixels * 0.06f);
            var shadow = veilColor * veil.W;
            var face = Vector3.Lerp(new Vector3(color.R, color.G, color.B), veilColor, veil.W);
            Draw(entry, position + new Vector2(shadowOffset), pixels, new Raylib_cs.Color(shadow.X, shadow.Y, shadow.Z, 0.6f * color.A));
            Draw(entry, position, pixels, new Raylib_cs.Color(face.X, face.Y, face.Z, color.A));
            drawn = true;
        }

        return drawn ? 1 : 0;
    }

    private unsafe void Draw(Entry entry, Vector2 position, float pixels, Raylib_cs.Color color)
    {
        fixed (byte* bytes = entry.Bytes)
        {
            Raylib.DrawTextEx(fonts.Font, (sbyte*)bytes, position, pixels, fonts.Spacing(pixels), color);
        }
    }

    private Entry EntryFor(Text3D text)
    {
        if (!entries.TryGetValue(text, out var entry))
        {
            entry = new Entry();
            entries.Add(text, entry);
        }

        var value = text.Value;
        if (!ReferenceEquals(entry.Source, value))
        {
            entry.Source = value;
            var length = Encoding.UTF8.GetByteCount(value);
            if (entry.Bytes.Length < length + 1)
            {
                entry.Bytes = new byte[length + 16];
            }

            Encoding.UTF8.GetBytes(value, entry.Bytes);
            entry.Bytes[length] = 0;
            unsafe
            {
                fixed (byte* bytes = entry.Bytes)
                {
                    // Widths grow in step with the size, so one measure at the atlas size serves every distance.
                    entry.BaseWidth = Raylib.MeasureTextEx(fonts.Font, (sbyte*)bytes, Fonts.BaseSize, fonts.Spacing(Fonts.BaseSize)).X;
                }
            }
        }

        return entry;
    }

    private sealed class Entry
    {
        public string? Source;
        public byte[] Bytes = new byte[32];
        public float BaseWidth;
    }
}
