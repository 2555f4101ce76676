using MintleSniper.Platform.Scenes;

namespace MintleSniper.Desktop.Cli;

/// <summary>
/// The slowest headless frame and its number, to find hitches. A frame that loads a scene and the
/// first frame of that scene are left out: they build and start a whole match.
/// </summary>
public sealed class SlowestFrame
{
    private Scene? scene;
    private bool starting;

    public double Milliseconds { get; private set; }

    /// <summary>-1 until a frame counts.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>Takes a frame's time; <paramref name="current"/> is the scene after the frame.</summary>
    public void Observe(int frame, double milliseconds, Scene current)
    {
        if (current != scene)
        {
            scene = current;
            starting = true;
            return;
        }

        if (starting)
        {
            starting = false;
            return;
        }

        if (milliseconds > Milliseconds)
        {
            Milliseconds = milliseconds;
            Frame = frame;
        }
    }
}
