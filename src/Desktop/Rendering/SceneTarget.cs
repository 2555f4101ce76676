using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The picture the world is drawn into below the window's own resolution (the player's render
/// scale, for slow graphics), then stretched over the window under the interface, which stays
/// sharp. Made again when the size it needs changes; freed when disposed.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D target;
    private bool loaded;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Starts drawing into a picture of the given size; every later draw call goes there until <see cref="End"/>.</summary>
    public void Begin(int width, int height, Color clear)
    {
        if (!loaded || width != Width || height != Height)
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
            // Whole pixels, as crisp as the scale allows, and no blending work for a slow machine.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            (Width, Height, loaded) = (width, height, true);
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>Draws the picture over the whole window (render textures lie upside down).</summary>
    public void DrawStretched(int screenWidth, int screenHeight) =>
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0f, 0f, Width, -Height), new Rectangle(0f, 0f, screenWidth, screenHeight), System.Numerics.Vector2.Zero, 0f, Color.White);

    public void Dispose() => Release();

    private void Release()
    {
        if (loaded)
        {
            Raylib.UnloadRenderTexture(target);
            loaded = false;
        }
    }
}
