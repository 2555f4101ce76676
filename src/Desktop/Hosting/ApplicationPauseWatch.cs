using MintleSniper.Platform.Core;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Tells the engine that the application went to the background when its window is minimised or
/// loses the focus, and that it came back when it is restored and focused again: the game's own
/// pause on going to the background then runs, as on a phone.
/// </summary>
public sealed class ApplicationPauseWatch(Engine engine)
{
    private bool away;

    /// <summary>Called once a frame, before the engine's frame, with what the window reports.</summary>
    public void Observe(bool minimised, bool focused)
    {
        var nowAway = minimised || !focused;
        if (nowAway != away)
        {
            away = nowAway;
            engine.SetApplicationPaused(nowAway);
        }
    }
}
