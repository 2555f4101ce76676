/*
 * Compares zombies drawn at their levels of detail with the same zombies in full, by taking
 * screenshots of a real window. Shoot builds a scene, runs the window for a few frames and loads
 * the saved picture; the test calls it for the bare field, for the levels and for the full models.
 * The bare field serves as a mask that tells zombie pixels from background, so all three pictures
 * must share one camera and battlefield.
 */
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>Zombies drawn at their lower levels of detail against the same zombies in full, in a real window: run under xvfb-run.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ZombieDetailWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 8;

    // Zombie pixels that differ between the two pictures by more than this in a channel are counted as changed.
    private const float Changed = 0.2f;

    /// <summary>
    /// ZombieArtTests saves pictures under the same names in this folder. Both classes are in one
    /// xUnit collection, whose tests run one after another, so they do not overwrite each other's
    /// pictures midway.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static readonly GameContent Content = GameContent.LoadEmbedded();

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    [Fact]
    public void Zombies_from_near_to_far_look_the_same_at_their_detail_levels_as_in_full()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var field = Shoot("zombie-detail-empty", zombies: false, fullDetail: false);
        var levels = Shoot("zombie-detail-levels", zombies: true, fullDetail: false);
        var full = Shoot("zombie-detail-full", zombies: true, fullDetail: true);

        var (zombiePixels, changed, meanLevels, meanFull) = (0, 0, Vector3.Zero, Vector3.Zero);
        for (var y = 0; y < full.Height; y++)
        {
            for (var x = 0; x < full.Width; x++)
            {
                var (inFull, inLevels) = (full.At(x, y), levels.At(x, y));
                // Skipping needs both pictures to match the field; a speck dropped at a lower
                // level still counts, because the full picture shows it.
                if (Largest(inFull - field.At(x, y)) < 0.05f && Largest(inLevels - field.At(x, y)) < 0.05f)
                {
                    continue;
                }

                zombiePixels++;
                changed += Largest(inFull - inLevels) > Changed ? 1 : 0;
                meanFull += inFull;
                meanLevels += inLevels;
            }
        }

        // With no zombie pixels the divisor becomes 1 and the means stay zero, leaving the count
        // check below to report the failure.
        meanFull /= Math.Max(1, zombiePixels);
        meanLevels /= Math.Max(1, zombiePixels);
        var share = changed / (float)Math.Max(1, zombiePixels);
        output.WriteLine($"{zombiePixels} zombie pixels, {changed} ({share:P1}) changed by more than {Changed}; mean colour {meanFull} in full, {meanLevels} at the levels");

        // The zombies cover a good part of the picture; only edges of thin limbs and dropped specks move.
        Assert.True(zombiePixels > 20_000, $"only {zombiePixels} pixels show zombies");
        // The limit is a share, so it scales with the zombies' size on screen: of 25,000 pixels,
        // 1,999 may change but not 2,000.
        Assert.True(share < 0.08f, $"{share:P1} of the zombies' pixels changed by more than {Changed}");
        // Guards the overall tint, which many small changes below the threshold could move
        // unnoticed.
        Assert.True(Largest(meanFull - meanLevels) < 0.02f, $"the zombies' mean colour moved from {meanFull} to {meanLevels}");
    }

    public void Dispose()
    {
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    /// <summary>
    /// Takes absolute values first, so a darker channel weighs as much as a brighter one.
    /// </summary>
    private static float Largest(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // Rows of the three kinds standing from a few metres off, where the full model is drawn, to where a zombie is a few dozen pixels tall.
    private Picture Shoot(string name, bool zombies, bool fullDetail)
    {
        var looks = Content.Looks.Zombies;
        var sceneName = "Detail " + name;
        engine.Scenes.Register(sceneName, scene =>
        {
            var battlefield = Battlefield.Build(scene, Content.Battlefield, Content.Paths.LanePoints);
            battlefield.Camera.Transform.Position = new Vector3(0f, 1.6f, 2f);
            battlefield.Camera.Transform.Rotation = EulerAngles.ToQuaternion(4f, 0f);
            if (!zombies)
            {
                return;
            }

            var kinds = new[] { MutantType.Mutant, MutantType.Tank, MutantType.Boss };
            float[] rows = [7f, 12f, 18f, 26f, 36f, 48f];
            for (var r = 0; r < rows.Length; r++)
            {
                for (var k = 0; k < kinds.Length; k++)
                {
                    var root = scene.CreateObject($"{kinds[k]} {r}");
                    // k - 1 gives -1, 0 and 1, placing the kinds left, middle and right of a row
                    // centre that swings by an eighth of the distance. At 48 m the centre is at 6
                    // and the spacing is 6.96.
                    var across = (k - 1) * (1.2f + rows[r] * 0.12f) + (r % 2 - 0.5f) * rows[r] * 0.25f;
                    // 180 degrees is the middle kind's yaw; the outer two are turned 25 degrees
                    // either way, so the levels are seen from more than one angle.
                    root.Transform.SetPositionAndRotation(new Vector3(across, 0f, rows[r]), EulerAngles.ToQuaternion(0f, 180f + (k - 1) * 25f));
                    ZombieModel.Build(scene, root.Transform, looks.For(kinds[k]));
                }
            }

            // Runs once the zombies exist, as it changes renderers found in the scene; run
            // earlier, it would miss them.
            if (fullDetail)
            {
                foreach (var sceneObject in scene.Objects)
                {
                    if (sceneObject.GetComponent<MeshRenderer>() is { } renderer)
                    {
                        renderer.Detail = null;
                    }
                }
            }
        });
        engine.Scenes.LoadScene(sceneName);
        engine.EndFrame();

        var shot = Path.Combine(ShotFolder, name + ".png");
        // Without this, Picture.Load could read a picture left by an earlier run.
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        var result = new WindowHost().Run(engine, new WindowOptions { MaxFrames = Frames, ScreenshotPath = shot, Uncapped = true });
        Assert.Equal(Frames, result.Frames);
        return Picture.Load(shot);
    }
}
