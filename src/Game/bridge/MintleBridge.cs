using System.Globalization;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The long-lived link between the match and the game backend. For now it only keeps the result
/// offered at game over; the backend high score and leaderboard come with the backend client.
/// </summary>
public sealed class MintleBridge : Component
{
    public static MintleBridge _instance { get; private set; } = null!;

    /// <summary>The value offered by the last <see cref="SetLeaderboardStats"/>.</summary>
    public int highscore;

    /// <summary>A paid continue is under way, so the next match starts from the stored score; set by the continue flow.</summary>
    public bool isContinuedGame;

    public static bool IsContinuedGame => _instance.isContinuedGame;

    /// <summary>Offers a match result as a new high score.</summary>
    public static void SetLeaderboardStats(int playerHighScore)
    {
        _instance.highscore = playerHighScore;
        _instance.Engine.Log.LogDebug(string.Create(CultureInfo.InvariantCulture, $"High score offered: {playerHighScore}"));
    }

    protected override void Awake() => _instance = this;

    // The class-level operations must not reach a match that is gone.
    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null!;
        }
    }
}
