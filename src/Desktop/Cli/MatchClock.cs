using MintleSniper.Game.Match;
using MintleSniper.Platform.Core;

namespace MintleSniper.Desktop.Cli;

/// <summary>
/// Game-time seconds from the start of play to the fall of the gate, and the wave it fell in, read
/// off the match state once a frame. Only the first match of a run counts (a continue starts a new
/// one); pauses do not, as game time stands still.
/// </summary>
public sealed class MatchClock
{
    private GameManager? match;
    private double? startedAt;

    /// <summary>Null while the gate still stands.</summary>
    public double? SecondsToGameOver { get; private set; }

    /// <summary>The wave the first gate fell in; null while it still stands.</summary>
    public int? WaveAtGameOver { get; private set; }

    public void Observe(Engine engine)
    {
        if (SecondsToGameOver is not null || GameManager._instance is not { IsDestroyed: false } game || game.Engine != engine)
        {
            return;
        }

        if (game != match)
        {
            match = game;
            startedAt = null;
        }

        var state = game.currentGameState;
        if (startedAt is null && state == GameState.InGame)
        {
            startedAt = engine.Time.Time;
        }
        else if (startedAt is { } start && state == GameState.GameOver)
        {
            SecondsToGameOver = engine.Time.Time - start;
            WaveAtGameOver = DataManager._instance is { IsDestroyed: false } ? DataManager.CurrentWave : null;
        }
    }
}
