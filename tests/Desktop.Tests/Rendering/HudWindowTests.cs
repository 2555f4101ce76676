using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI.Views;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// The real game in a window at 1280 x 720: into the match, then the scope, the pause menu, the
/// how-to-play slideshow and the game-over popup, each left as a screenshot. Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class HudWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    [Fact]
    public void The_match_hud_its_menus_and_the_slideshow_show_in_a_real_window()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        GameSetup.Register(engine, GameContent.LoadEmbedded(), GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);

        // Into play, with zombies on their way and the abilities still cooling down.
        var match = Shot("hud-match", frames: 300);
        var menu = MenuManager._instance;
        Assert.Equal(GameState.InGame, GameManager._instance.currentGameState);
        AssertHudCorners(match);

        // A sniper shot: the fire button refills its ring while the rifle reloads.
        menu.OnFirePointerDown();
        menu.OnFirePointerUp();
        Shot("hud-reload", frames: 12);

        // After the calm before wave 1, a round into the head of the nearest zombie, a mutant that it
        // kills: the kill's mark round the centre, and the head shot's points readable over the zombie.
        Shot("hud-wave-1", frames: 480);
        var weapon = menu.weapon!;
        var zombie = engine.Scenes.Current.Objects.Select(found => found.GetComponent<Game.Enemies.Zombie>()).Where(found => found is { hitPoint: > 0f })
            .MinBy(found => Vector3.Distance(found!.Transform.Position, weapon.mainCamera.Transform.Position))!;
        weapon.mainCamera.Transform.LookAt(zombie.headCollider.Transform.Position);
        var heads = weapon.HeadShots;
        weapon.FireSniperBullet();
        Assert.Equal(heads + 1, weapon.HeadShots);
        Shot("hud-hit-marker", frames: 4);
        Assert.Same(menu.hitMarker!.killMark, menu.hitMarker.Shown);

        menu.OnScopeButton();
        var scoped = Shot("hud-scoped", frames: 20);
        AssertScoreClearOfLens(scoped);
        menu.OnScopeButton();

        // Turned far to the right, a blow on the gate: the alert, and the arrow pointing back left.
        weapon.mainCamera.Transform.LocalRotation = Platform.Scenes.EulerAngles.ToQuaternion(0f, -110f);
        Shot("hud-turned-away", frames: 3);
        GameManager._instance.gate!.TakeDamage(10f);
        Shot("hud-gate-alert", frames: 12);
        var indicator = GameManager._instance.gate.indicator;
        Assert.True(indicator.leftArrow.Transform.LocalScale.X > 0f && indicator.rightArrow.Transform.LocalScale.X == 0f, "the arrow does not point left, back to the gate");
        weapon.mainCamera.Transform.LocalRotation = Quaternion.Identity;

        menu.OnPauseButton();
        var paused = Shot("hud-pause", frames: 6);
        Assert.True(Brightness(paused, 0.5f, 0.5f) < Brightness(match, 0.5f, 0.5f) + 0.05f, "the pause menu does not cover the view");

        var tips = menu.pauseMenu.GetComponentInChildren<TutorialPanel>()!;
        tips.NextScreen();
        Shot("hud-pause-tip2", frames: 3);

        menu.OnHowToPlayButton();
        var guide = Shot("hud-howtoplay-guide", frames: 3);
        Assert.True(Colours(guide) > 20, "the how-to-play guide looks blank");
        menu.howToPlayGuide.Hide(animated: false);
        Popups.For(engine).Get(MenuManager.HowToPlayPopup).Show(animated: false);
        var slideshow = Popups.For(engine).Get(MenuManager.HowToPlayPopup).SceneObject.GetComponentInChildren<HowToPlayPanel>()!;
        for (var i = 0; i < slideshow.tutorialScreens.Length; i++)
        {
            if (i > 0)
            {
                slideshow.NextScreen();
            }

            var picture = Shot($"hud-howtoplay-{i + 1}", frames: 3);
            Assert.True(Colours(picture) > 40, $"how-to-play picture {i + 1} looks blank");
        }

        Popups.For(engine).Get(MenuManager.HowToPlayPopup).Hide(animated: false);
        menu.resumeCountDown = null;
        menu.OnResumeButton();
        DataManager.Score = 4321;
        GameManager.GameOver();
        Shot("hud-gameover", frames: 30);
        Assert.True(Popups.For(engine).Get(MenuManager.GameOverPopup).IsShown);

        // Home, where the difficulty is chosen.
        engine.Scenes.LoadScene(GameSetup.EmptyScene);
        Shot("home", frames: 30);
    }

    // Through the scope the score's plate lies outside the lens's circle.
    private static void AssertScoreClearOfLens(Image picture)
    {
        var plate = MenuManager._instance.scopedScorePanel.GetComponent<Platform.UI.Image>()!.ScreenRect;
        var lensRadius = Game.Art.ScopeOverlay.Lens * 0.5f * picture.Height / 1080f;
        var centre = new Vector2(picture.Width * 0.5f, picture.Height * 0.5f);
        var nearest = new Vector2(Math.Clamp(centre.X, plate.X, plate.X + plate.Width), Math.Clamp(centre.Y, plate.Y, plate.Y + plate.Height));
        Assert.True(Vector2.Distance(nearest, centre) > lensRadius, $"the scoped score at {plate} reaches into the lens");
    }

    public void Dispose()
    {
        GameSetup.Unload(engine);
    }

    private static void AssertHudCorners(Image picture)
    {
        // The fire button's ring sits at the lower right, the pause button at the top right.
        var fire = MenuManager._instance.fireButton.ScreenRect.Center;
        var colour = Raylib.GetImageColor(picture, (int)fire.X, (int)(fire.Y - MenuManager._instance.fireButton.ScreenRect.Height * 0.46f));
        Assert.True(colour.R > 180 && colour.G < 140, $"no fire-coloured ring at the top of the fire button, found {colour.R},{colour.G},{colour.B}");
        var pause = MenuManager._instance.pauseButton.ScreenRect;
        Assert.True(pause.X > 1180f && pause.Y < 40f, $"the pause button is at {pause}");
    }

    private Image Shot(string name, int frames)
    {
        var path = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        new WindowHost().Run(engine, new WindowOptions { MaxFrames = frames, ScreenshotPath = path, Resizable = false });
        output.WriteLine(path);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Raylib.LoadImage(path);
    }

    private static float Brightness(Image image, float x, float y)
    {
        var c = Raylib.GetImageColor(image, (int)(x * image.Width), (int)(y * image.Height));
        return (c.R + c.G + c.B) / (3f * 255f);
    }

    private static int Colours(Image image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 7)
        {
            for (var x = 0; x < image.Width; x += 7)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add((c.R >> 3 << 10) | (c.G >> 3 << 5) | (c.B >> 3));
            }
        }

        return seen.Count;
    }
}
