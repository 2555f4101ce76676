/*
 * Opens a real window on built scenes and checks what a crowd of zombies costs in draw calls, and
 * whether zombies at their levels of detail look like the full models. For the crowd, Load builds
 * a scene in which AddZombie notes each animator in cast, and Cue drives those animators while
 * WindowHost runs. For the detail, Shoot takes three pictures from one camera, which are then
 * compared pixel by pixel. The scene has to be loaded before the window runs, and Dispose swaps in
 * an empty one after each test case.
 */
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using Raylib_cs;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>The zombies, props and gate cracks over the battlefield, and the zombies' levels of detail against them in full, in a real window: run under xvfb-run.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ZombieArtTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Cue counts back from this number, so changing it moves the late cues too: at 100 the stun
    /// fires on frame 80 and the death on frame 88.
    /// </summary>
    private const int Frames = 100;
    /// <summary>
    /// Includes the posed zombies: 3 kinds in 7 states make 21, which leaves 39 walkers.
    /// </summary>
    private const int CrowdSize = 60;
    /// <summary>
    /// Few frames are enough here, as Shoot gives its zombies no Animator and no clip has to play
    /// out.
    /// </summary>
    private const int DetailFrames = 8;

    // Zombie pixels that differ between two pictures by more than this in a channel count as changed.
    private const float Changed = 0.2f;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static readonly GameContent Content = GameContent.LoadEmbedded();

    // One of each state per kind, in a row across the field; the late ones are triggered near the end so the shot catches them mid-clip.
    private static readonly string[] States = ["Walk", "Attack", "Stun", "Fall", "Dead", "Idle", "Dying"];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the engine and cast start fresh, while the
    /// static Content is loaded once and shared.
    /// </summary>
    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
    /// <summary>
    /// Filled by AddZombie while the scene is built and read by Cue on each frame; a zombie missing
    /// from it would get no parameters.
    /// </summary>
    private readonly List<(Animator Animator, string State)> cast = [];

    [Theory]
    [InlineData("zombies", 0f, 5.0f, -3.5f, 10f)]
    [InlineData("zombies-close", 0f, 2.1f, 3.0f, 6f)]
    public void Crowd_of_three_kinds_in_every_state_draws_in_a_few_calls(string name, float x, float y, float z, float pitch)
    {
        RequireDisplay();
        var looks = Content.Looks;
        Load(scene =>
        {
            var field = Battlefield.Build(scene, Content.Battlefield, Content.Paths.LanePoints);
            field.Camera.Transform.Position = new Vector3(x, y, z);
            field.Camera.Transform.Rotation = EulerAngles.ToQuaternion(pitch, 0f);

            var kinds = new[] { MutantType.Mutant, MutantType.Tank, MutantType.Boss };
            var rows = new[] { 8f, 12f, 17f };
            for (var k = 0; k < kinds.Length; k++)
            {
                for (var s = 0; s < States.Length; s++)
                {
                    // The states run from x = 6.6 down to -6.6, and every second one stands 0.6
                    // farther back than its neighbours.
                    var at = new Vector3(6.6f - s * 2.2f, 0f, rows[k] + (s % 2) * 0.6f);
                    AddZombie(scene, kinds[k], looks.Zombies.For(kinds[k]), at, 180f, States[s]);
                }
            }

            // The rest of a crowd of sixty walking up the lanes behind them.
            var crowd = CrowdSize - kinds.Length * States.Length;
            for (var i = 0; i < crowd; i++)
            {
                // A boss comes where i leaves 2 when divided by 6 (2, 8, 14 and so on); otherwise
                // even numbers are mutants and odd ones tanks. The 39 walkers are 7 bosses, 13
                // mutants and 19 tanks.
                var kind = kinds[i % 3 == 2 && i % 2 == 0 ? 2 : i % 2];
                // i / 7 is an integer division, so seven zombies share a row: i = 6 stands at z =
                // 26 and i = 7 starts the next row at 29.5.
                var at = new Vector3((i % 7 - 3f) * 2.4f, 0f, 26f + i / 7 * 3.5f);
                AddZombie(scene, kind, looks.Zombies.For(kind), at, 180f + (i % 5 - 2) * 12f, "Walk");
            }

            var props = PropModels.For(looks.Props);
            AddProp(scene, "Barrel", props.Barrel, new Vector3(4.6f, 0f, 6.5f), 0f);
            AddProp(scene, "Barrel", props.Barrel, new Vector3(5.3f, 0f, 7.1f), 40f);
            AddProp(scene, "Gas cylinder", props.GasCylinder, new Vector3(-4.8f, 0f, 6.8f), 0f);
            AddProp(scene, "Container_00", props.Container, new Vector3(-11f, 0f, 14f), 75f);

            foreach (var crack in GateDamage.BuildCracks(scene, field.Gate.Transform, looks.GateDamage))
            {
                // The test deals the gate no damage, so it sets the opacity of the cracks itself.
                crack.Color = crack.Color.WithAlpha(0.85f);
            }
        });

        var shot = Path.Combine(ShotFolder, name + ".png");
        // An older picture must go first, or the check that the file exists would pass without
        // this run having written it.
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        var result = new WindowHost().Run(engine, new WindowOptions { MaxFrames = Frames, ScreenshotPath = shot, Uncapped = true, OnFrame = Cue });

        output.WriteLine($"{result.Frames} frames, {result.DrawCallsP50} draw calls for {CrowdSize} zombies, props and the field; frame ms p50 {result.FrameMsP50:F1}; {shot}");
        Assert.Equal(Frames, result.Frames);
        Assert.True(File.Exists(shot));

        // The field and the props take about twenty, and a draw per piece of the field's large meshes;
        // the zombies add one per body part (seven), kind and level of detail, whatever their number.
        var zombieDraws = 7 * Enum.GetValues<MutantType>().Sum(kind => 1 + looks.Zombies.For(kind).Detail.Length);
        // The lower bound of 1 fails a run that drew nothing; the pieces are counted from the
        // scene that was just drawn.
        Assert.InRange(result.DrawCallsP50, 1, 24 + zombieDraws + DrawBudget.ExtraForPieces(engine.Scenes.Current));
    }

    [Fact]
    public void Zombies_from_near_to_far_look_the_same_at_their_detail_levels_as_in_full()
    {
        RequireDisplay();
        var field = Shoot("zombie-detail-empty", zombies: false, fullDetail: false);
        var levels = Shoot("zombie-detail-levels", zombies: true, fullDetail: false);
        var full = Shoot("zombie-detail-full", zombies: true, fullDetail: true);

        var (zombiePixels, changed, meanLevels, meanFull) = (0, 0, Vector3.Zero, Vector3.Zero);
        for (var y = 0; y < full.Height; y++)
        {
            for (var x = 0; x < full.Width; x++)
            {
                var (inFull, inLevels) = (full.At(x, y), levels.At(x, y));
                // A pixel is left out only if both pictures match the bare field there, so a limb
                // that shows in just one of them still counts as a zombie pixel.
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

        // The floor of 1 avoids dividing by zero when no zombie shows; the pixel count check below
        // then fails with a readable message.
        meanFull /= Math.Max(1, zombiePixels);
        meanLevels /= Math.Max(1, zombiePixels);
        var share = changed / (float)Math.Max(1, zombiePixels);
        output.WriteLine($"{zombiePixels} zombie pixels, {changed} ({share:P1}) changed by more than {Changed}; mean colour {meanFull} in full, {meanLevels} at the levels");

        // The zombies cover a good part of the picture; only edges of thin limbs and dropped specks move.
        Assert.True(zombiePixels > 20_000, $"only {zombiePixels} pixels show zombies");
        Assert.True(share < 0.08f, $"{share:P1} of the zombies' pixels changed by more than {Changed}");
        // Catches an even shift that the share misses: if each pixel were 0.1 brighter, none would
        // pass the 0.2 threshold, yet the mean would move by 0.1.
        Assert.True(Largest(meanFull - meanLevels) < 0.02f, $"the zombies' mean colour moved from {meanFull} to {meanLevels}");
    }

    public void Dispose()
    {
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    /// <summary>
    /// Fails the test with the reason instead of skipping it, and is called first so that no scene
    /// is built without a display.
    /// </summary>
    private static void RequireDisplay() =>
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");

    private static void AddProp(Scene scene, string name, MeshData mesh, Vector3 at, float yaw)
    {
        var prop = scene.CreateObject(name);
        prop.Transform.SetPositionAndRotation(at, EulerAngles.ToQuaternion(0f, yaw));
        prop.AddComponent<MeshRenderer>().Mesh = mesh;
    }

    private void AddZombie(Scene scene, MutantType kind, ZombieLook look, Vector3 at, float yaw, string state)
    {
        var root = scene.CreateObject($"{kind} {state}");
        root.Transform.SetPositionAndRotation(at, EulerAngles.ToQuaternion(0f, yaw));
        var animator = root.AddComponent<Animator>();
        animator.Controller = ZombieAnimations.CreateController(kind, look);
        ZombieModel.Build(scene, root.Transform, look);
        cast.Add((animator, state));
    }

    // Sets each zombie's parameters: the lasting ones at once, the one-shot clips so that the last frame catches them partway.
    private void Cue(int frame)
    {
        // Runs through the whole cast on each frame, but the guards let a zombie be cued on one
        // frame only. Idle has no case, so it stays with what its controller starts with.
        foreach (var (animator, state) in cast)
        {
            switch (state)
            {
                case "Walk" when frame == 0:
                    animator.SetBool(ZombieAnimations.Running, true);
                    break;
                case "Attack" when frame == 0:
                    animator.SetBool(ZombieAnimations.Attack, true);
                    break;
                case "Fall" when frame == 0:
                    animator.SetBool(ZombieAnimations.Falling, true);
                    break;
                // Both labels fire the same trigger: Dead at the start, so its clip has the whole
                // run to play, and Dying 12 frames before the end.
                case "Dead" when frame == 0:
                case "Dying" when frame == Frames - 12:
                    animator.SetTrigger(ZombieAnimations.Dead);
                    break;
                case "Stun" when frame == Frames - 20:
                    animator.SetTrigger(ZombieAnimations.Stun);
                    break;
            }
        }
    }

    private void Load(Action<Scene> build) => Load("Test", build);

    private void Load(string name, Action<Scene> build)
    {
        engine.Scenes.Register(name, build);
        engine.Scenes.LoadScene(name);
        engine.EndFrame();
    }

    /// <summary>
    /// The largest difference in a channel, whatever its sign: (0.1, -0.3, 0.2) gives 0.3.
    /// </summary>
    private static float Largest(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // Rows of the three kinds standing from a few metres off, where the full model is drawn, to where a zombie is a few dozen pixels tall.
    private Picture Shoot(string name, bool zombies, bool fullDetail)
    {
        var looks = Content.Looks.Zombies;
        Load(name, scene =>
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
                    // Spacing and sideways shift both grow with distance, and the shift changes
                    // side from row to row, so that near zombies hide fewer of those behind. At 7
                    // m the three stand at -2.915, -0.875 and 1.165; at 12 m at -1.14, 1.5 and
                    // 4.14.
                    var across = (k - 1) * (1.2f + rows[r] * 0.12f) + (r % 2 - 0.5f) * rows[r] * 0.25f;
                    root.Transform.SetPositionAndRotation(new Vector3(across, 0f, rows[r]), EulerAngles.ToQuaternion(0f, 180f + (k - 1) * 25f));
                    ZombieModel.Build(scene, root.Transform, looks.For(kinds[k]));
                }
            }

            // Has to come after the models are built, since it clears the levels on renderers
            // already in the scene, the battlefield's included.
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

        var shot = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        var result = new WindowHost().Run(engine, new WindowOptions { MaxFrames = DetailFrames, ScreenshotPath = shot, Uncapped = true });
        // Checked before the picture is read, so that a run that ended early is not compared.
        Assert.Equal(DetailFrames, result.Frames);
        return Picture.Load(shot);
    }
}
