using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Hud;

public sealed class HowToPlayGuideTests
{
    // On a player's own start the guide stands before the first match and everything waits for it;
    // once closed it is remembered, so the next match starts at once.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void the_guide_comes_before_the_first_match_a_player_starts_and_only_then(bool playersStart, bool seenBefore, bool guideShown)
    {
        using var hud = new HudFixture();
        if (seenBefore)
        {
            hud.Match.Services.Settings.SetInt(HowToPlayGuide.SeenKey, 1);
        }

        hud.Menu.guideAtFirstStart = playersStart;
        hud.Seconds(3);

        var guide = hud.Menu.howToPlayGuide;
        Assert.Equal(guideShown, guide.IsShown);
        Assert.Equal(guideShown ? GameState.Start : GameState.InGame, hud.State);
        if (!guideShown)
        {
            return;
        }

        Assert.Equal(0f, hud.Match.Engine.Time.TimeScale);
        Assert.Equal("PLAY", guide.Buttons[0].SceneObject.GetComponentInChildren<Text>()!.Value);
        hud.Click(guide.Buttons[0]);
        hud.Seconds(1.1);

        Assert.Equal(GameState.InGame, hud.State);
        Assert.True(hud.Match.Services.Settings.HasKey(HowToPlayGuide.SeenKey));
    }
}
