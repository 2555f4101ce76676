/*
 * Fills the leaderboard with awkward player names and checks how they are drawn, using the
 * renderer's own list of text shapes instead of pixels. The test adds the rows straight from the
 * menu's row template, runs the window once to let the menu settle, hides the notification popup,
 * then runs it again to write a screenshot and a scene dump. The dump is read back and its text
 * shapes are matched to each row's name column by position.
 */
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI.Views;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// Other players' names in the leaderboard, in a real window: a name too wide for its column, one
/// with line breaks and one with a direction override each draw as one line inside the column,
/// the wide one cut with an ellipsis. Left as a screenshot. Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class LeaderboardWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    public void Dispose() => GameSetup.Unload(engine);

    [Fact]
    public void every_name_draws_on_one_line_inside_its_column_and_a_wide_one_ends_in_an_ellipsis()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        GameSetup.Register(engine, GameContent.LoadEmbedded());
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var menu = engine.Scenes.Persistent.Objects.Select(found => found.GetComponent<MintleBridgeUI>()).Single(found => found is not null)!;
        // One case per rule: too wide for the column, line breaks, a right-to-left override
        // (U+202E), and a short plain name that must come through unchanged.
        string[] names = ["WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", "Ann\nBob 9999\nCy", "Evil\u202Eelif.exe", "Dot"];
        var labels = new List<MintleSniper.Platform.UI.Text>();
        for (var i = 0; i < names.Length; i++)
        {
            var row = menu.Scene.Instantiate(menu.leaderboardRowTemplate, menu.leaderboardContent.Position, Quaternion.Identity, menu.leaderboardContent);
            var item = row.GetComponent<LeaderboardItemUI>()!;
            item.SetLeaderBoardItem(i + 1, names[i], (1000 - i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Kept in the order of names, so labels[i] gives the column in which names[i] is
            // looked for.
            labels.Add(item.displayName);
        }

        Directory.CreateDirectory(ShotFolder);
        var shot = Path.Combine(ShotFolder, "leaderboard-long-names.png");
        // A fresh name per run keeps parallel or aborted runs from reading each other's dump.
        var dumpPath = Path.Combine(Path.GetTempPath(), $"leaderboard-dump-{Guid.NewGuid():N}.json");
        try
        {
            // The sign-in's note, which has no service to reach here, is put away before the picture.
            new WindowHost().Run(engine, new WindowOptions { MaxFrames = 30, Resizable = false });
            Popups.For(engine).Get(MintleBridgeUI.NotificationPopup).Hide(animated: false);
            new WindowHost().Run(engine, new WindowOptions { MaxFrames = 3, ScreenshotPath = shot, SceneDumpPath = dumpPath, Resizable = false });
            output.WriteLine(shot);
            var texts = SceneDump.Load(dumpPath).Ui!.Shapes.Where(shape => shape.Kind == UiShapeKind.Text).ToList();
            for (var i = 0; i < names.Length; i++)
            {
                var column = labels[i].ScreenRect;
                // Picks the texts that start inside the column and overlap it vertically, taking
                // Numbers[0] and [1] as left and top, [2] as height and [4] as width. A name
                // broken over two lines inside the column would give two matches and fail the
                // Single below.
                var lines = texts.Where(shape => shape.Numbers[0] >= column.X - 1f && shape.Numbers[0] <= column.XMax
                    && shape.Numbers[1] + shape.Numbers[2] > column.Y && shape.Numbers[1] < column.YMax).ToList();
                var line = Assert.Single(lines);
                output.WriteLine($"row {i + 1}: \"{line.Text}\" from x {line.Numbers[0]} wide {line.Numbers[4]} in {column}");
                // Half a pixel of slack absorbs rounding in the measured width.
                Assert.True(line.Numbers[0] + line.Numbers[4] <= column.XMax + 0.5f, $"row {i + 1} runs past its column: {line.Text}");
                // U+202E is tested by itself because it is a format character, which
                // char.IsControl does not report.
                Assert.DoesNotContain(line.Text!, c => char.IsControl(c) || c == '\u202E');
            }

            var wide = texts.Single(shape => shape.Text!.StartsWith("WWW", StringComparison.Ordinal));
            Assert.EndsWith("\u2026", wide.Text);
            // Each line break must have become one space: "Ann\nBob 9999\nCy" is drawn as "Ann Bob
            // 9999 Cy".
            Assert.Contains(texts, shape => shape.Text == "Ann Bob 9999 Cy");
            Assert.Contains(texts, shape => shape.Text == "Dot");
        }
        finally
        {
            // Runs even when an assertion throws, and File.Delete accepts a missing file, so a run
            // that failed before writing the dump still reports its own error.
            File.Delete(dumpPath);
        }
    }
}
