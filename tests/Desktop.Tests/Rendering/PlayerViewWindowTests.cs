using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using Raylib_cs;
using Xunit.Abstractions;
using Image = Raylib_cs.Image;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// What a player sees of the match in a 1280 x 720 window: the HUD with the mouse and with the
/// drag, and the zombies striking the gate at the rest pose with their lanes marked, each left as
/// a screenshot. Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PlayerViewWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly MemorySettingsStore settings = new();

    private Engine? engine;

    [Fact]
    public void the_hud_keeps_to_small_indicators_with_the_mouse_the_drag_brings_the_touch_buttons_and_the_strikers_at_the_gate_show_with_their_lanes()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        settings.SetInt(ControlSettings.AimByDraggingKey, 0);
        engine = new Engine(new EngineServices(new MemoryLog(), settings, new RecordingSoundPlayer(), ThrowOnException: true, Seed: 1));
        GameSetup.Register(engine, GameContent.LoadEmbedded(), GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);

        // With the mouse: four small rings in a row at the lower right, the hint along the bottom.
        var mouse = Shot("view-hud-mouse", frames: 120);
        var menu = MenuManager._instance;
        var fire = menu.fireButton.ScreenRect;
        Assert.True(fire.Width < 80f && fire.YMax > 680f && fire.XMax > 1220f, $"the fire indicator is at {fire}");
        AssertRing(mouse, menu.fireButton.ScreenRect, "fire");
        Assert.True(menu.ultimateButton.ScreenRect.X > 800f && menu.ultimateButton.ScreenRect.Y > 600f, $"the ultimate's indicator is at {menu.ultimateButton.ScreenRect}");

        // Aiming by dragging: the large touch buttons at the right edge, above the gate's corner.
        ControlSettings.Find(engine)!.AimByDragging = true;
        var drag = Shot("view-hud-drag", frames: 6);
        fire = menu.fireButton.ScreenRect;
        Assert.True(fire.Width > 120f && fire.XMax > 1220f && fire.YMax < 460f, $"the fire button is at {fire}");
        AssertRing(drag, fire, "fire");
        ControlSettings.Find(engine)!.AimByDragging = false;

        // Left to the zombies until every lane has one striking the gate.
        var host = new HeadlessHost(engine, 1f / 30f);
        Assert.True(host.RunUntil(() => Strikers().Select(Lane).Distinct().Count() == 3, 30 * 150), "the zombies never reached the gate in all three lanes");
        host.RunUntil(() => menu.laneAlert!.markers.All(marker => marker.SceneObject.ActiveSelf), 30 * 5);
        var gate = Shot("view-gate-strikers", frames: 4);

        // Each striker's shoulders show where the rest pose shows the field without it: nothing of
        // the HUD or the rifle covers it, and the lanes' markers stand over them.
        var camera = GameManager._instance.mainCamera!;
        foreach (var striker in Strikers())
        {
            var at = camera.WorldToViewportPoint(striker.headCollider.Transform.Position - new Vector3(0f, 0.35f, 0f));
            var x = (int)(at.X * gate.Width);
            var y = (int)((1f - at.Y) * gate.Height);
            Assert.True(at.Z > 0f && x is > 0 and < 1280 && y is > 0 and < 720, $"a striker of lane {Lane(striker) + 1} is out of view at {x},{y}");
            Assert.True(Difference(gate, mouse, x, y) > 0.08f, $"a striker of lane {Lane(striker) + 1} at {x},{y} does not show");
        }

        Assert.All(menu.laneAlert!.markers, marker => Assert.True(marker.SceneObject.ActiveSelf));
        Assert.Equal("EVERY LANE", menu.laneAlert.text.Value);
    }

    public void Dispose()
    {
        if (engine is not null)
        {
            GameSetup.Unload(engine);
        }
    }

    private IEnumerable<Zombie> Strikers() =>
        engine!.Scenes.Current.Objects.Select(found => found.GetComponent<Zombie>())
            .Where(zombie => zombie is { hitPoint: > 0f } && zombie.animator.GetBool("Attack"))!;

    private static int Lane(Zombie zombie)
    {
        var paths = GameManager._instance.zombiePathList;
        return paths.FindIndex(path => path.wayPoints == zombie.path);
    }

    private static void AssertRing(Image picture, Platform.UI.Rect rect, string name)
    {
        var colour = Raylib.GetImageColor(picture, (int)rect.Center.X, (int)(rect.Center.Y - rect.Height * 0.46f));
        Assert.True(colour.R > 180 && colour.G < 140, $"no {name}-coloured ring at the top of the {name} control at {rect}, found {colour.R},{colour.G},{colour.B}");
    }

    // How far apart two pictures are round a point, the largest of a few pixels' colour distances.
    private static float Difference(Image a, Image b, int x, int y)
    {
        var most = 0f;
        for (var dy = -3; dy <= 3; dy += 3)
        {
            for (var dx = -3; dx <= 3; dx += 3)
            {
                var p = Raylib.GetImageColor(a, x + dx, y + dy);
                var q = Raylib.GetImageColor(b, x + dx, y + dy);
                most = MathF.Max(most, (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / (3f * 255f));
            }
        }

        return most;
    }

    private Image Shot(string name, int frames)
    {
        var path = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        new WindowHost().Run(engine!, new WindowOptions { MaxFrames = frames, ScreenshotPath = path, Resizable = false });
        output.WriteLine(path);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Raylib.LoadImage(path);
    }
}
