using MintleSniper.Platform.Web;
using Raylib_cs;

namespace MintleSniper.Desktop.Hosting;

/// <summary>The window system's clipboard; only a window run has one to reach.</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
