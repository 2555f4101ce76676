using MintleSniper.Game.Hud;
using Raylib_cs;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Puts the player's display settings on the window as they change: windowed, fullscreen at the
/// monitor's own size, or borderless (the desktop's resolution, no mode switch), and vertical
/// sync. F11 flips between windowed and borderless and stores the choice like the settings screen.
/// </summary>
internal sealed class PlayerDisplay
{
    private DisplayMode applied = DisplayMode.Windowed;
    private bool vSync;

    public void Apply(PlayerSettings? settings)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            if (settings is null)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            else
            {
                settings.DisplayMode = settings.DisplayMode == DisplayMode.Windowed ? DisplayMode.Borderless : DisplayMode.Windowed;
            }
        }

        if (settings is null)
        {
            return;
        }

        var mode = settings.DisplayMode;
        if (mode != applied)
        {
            Leave(applied);
            Enter(mode);
            applied = mode;
        }

        if (settings.VSync != vSync)
        {
            vSync = settings.VSync;
            if (vSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    private static void Leave(DisplayMode mode)
    {
        switch (mode)
        {
            case DisplayMode.Fullscreen when Raylib.IsWindowFullscreen():
                Raylib.ToggleFullscreen();
                break;
            case DisplayMode.Borderless when Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode):
                Raylib.ToggleBorderlessWindowed();
                break;
        }
    }

    private static void Enter(DisplayMode mode)
    {
        switch (mode)
        {
            case DisplayMode.Fullscreen:
                var monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
                break;
            case DisplayMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
        }
    }
}
