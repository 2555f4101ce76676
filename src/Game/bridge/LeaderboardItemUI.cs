using System.Globalization;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Bridge;

/// <summary>One leaderboard row: its place, the player's name and the score. A row stands at its place's height in the list.</summary>
public sealed class LeaderboardItemUI : Component
{
    public Text position = null!;
    public Text displayName = null!;
    public Text scoreText = null!;

    /// <summary>Reference pixels from one row's top to the next's.</summary>
    public float rowHeight = 38f;

    public void SetLeaderBoardItem(int index, string name, string score)
    {
        position.Value = index.ToString(CultureInfo.InvariantCulture);
        displayName.Value = name;
        scoreText.Value = score;
        if (GetComponent<UIElement>() is { } row)
        {
            row.AnchoredPosition = new System.Numerics.Vector2(0f, -(index - 1) * rowHeight);
        }
    }
}
