/*
 * Renders one battlefield scene twice, first with its effects inactive and then with them switched
 * on, and compares the draw calls and the pixels of the two screenshots. The second run's frame
 * callback activates the effects and later stops game time, so that the screenshot catches them
 * mid-play. Check then projects each effect's world position into both pictures and measures how
 * many pixels there have the expected colour. Both runs share one engine, so the first must finish
 * before anything is activated.
 */
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using Raylib_cs;
using Xunit.Abstractions;
using PlatformColor = MintleSniper.Platform.Rendering.Color;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>Draws effects over the battlefield in a real window: run under xvfb-run.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class EffectsWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static readonly GameContent Content = GameContent.LoadEmbedded();

    /// <summary>
    /// These world positions both place the effects and tell Check where to look, so moving one
    /// moves its check as well.
    /// </summary>
    private static readonly Vector3 ExplosionAt = new(6f, 0.4f, 16f);
    private static readonly Vector3 BurstAt = new(-1.5f, 1.3f, 8f);
    /// <summary>
    /// The small height keeps the flat mark just above the plane y = 0 instead of in it.
    /// </summary>
    private static readonly Vector3 MarkAt = new(1.2f, 0.03f, 7f);
    private static readonly Vector3 BarAt = new(-2f, 2.3f, 8f);
    private static readonly Vector3 TextAt = new(-1.5f, 2.8f, 8f);

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    [Fact]
    public void Explosion_blood_mark_bar_and_text_show_over_the_field_in_a_few_more_draw_calls()
    {
        RequireDisplay();
        // Assigned inside the scene builder but declared out here, because the frame callback of
        // the second run needs it too.
        SceneObject? effects = null;
        Load(scene =>
        {
            Battlefield.Build(scene, Content.Battlefield, Content.Paths.LanePoints);
            effects = scene.CreateObject("Effects");
            // Everything below is parented to this object, so the baseline run shows none of it
            // and a single SetActive(true) brings it all in together.
            effects.SetActive(false);
            AddEffect(scene, effects, "Explosion", ExplosionAt, Quaternion.Identity);
            AddEffect(scene, effects, "BloodBurst", BurstAt, EulerAngles.LookRotation(new Vector3(0.3f, 0.6f, -1f), Vector3.UnitY));
            var light = scene.CreateObject("Explosion light", effects.Transform).AddComponent<PointLight>();
            light.Transform.Position = ExplosionAt + Vector3.UnitY;
            light.Color = new PlatformColor(1f, 0.6f, 0.25f);
            light.Intensity = 3f;
            light.Range = 10f;

            var mark = scene.CreateObject("Blood mark", effects.Transform);
            mark.Transform.Position = MarkAt;
            // A quarter turn about x swings the sprite's up axis from +y to +z, which lays it flat
            // on the ground.
            mark.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var splat = mark.AddComponent<Sprite>();
            splat.Shape = SpriteShape.Splat;
            splat.Size = new Vector2(1.6f);
            splat.Color = PlatformColor.FromBytes(110, 8, 8, 235);
            splat.Seed = 3;

            var bar = scene.CreateObject("Health bar", effects.Transform);
            bar.Transform.Position = BarAt;
            bar.Transform.LocalScale = new Vector3(0.6f, 1f, 1f);
            var fill = bar.AddComponent<Sprite>();
            fill.Shape = SpriteShape.Bar;
            fill.Billboard = true;
            fill.Size = new Vector2(1f, 0.14f);
            // The pivot is at one end, so the scale of 0.6 shortens the bar towards BarAt instead
            // of towards its middle.
            fill.Pivot = new Vector2(0f, 0.5f);
            fill.Color = PlatformColor.FromBytes(60, 220, 60);

            var score = scene.CreateObject("Score", effects.Transform);
            score.Transform.Position = TextAt;
            var text = score.AddComponent<Text3D>();
            text.Value = "+100";
            text.Size = 0.5f;
            text.Color = PlatformColor.FromBytes(255, 220, 60);
        });

        var plain = Shot("effects-plain.png");
        var baseline = new WindowHost().Run(engine, new WindowOptions { MaxFrames = 3, ScreenshotPath = plain, Uncapped = true });
        var shot = Shot("effects.png");
        // Negative means the effects have not been started, which keeps the freeze below from
        // triggering early.
        var started = -1.0;
        var result = new WindowHost().Run(engine, new WindowOptions
        {
            MaxFrames = 60,
            ScreenshotPath = shot,
            Uncapped = true,
            OnFrame = frame =>
            {
                if (frame == 2)
                {
                    effects!.SetActive(true);
                    // Engine time is noted rather than a frame number, because uncapped frames
                    // have no fixed length. Started at 1.2, the effects freeze on the first frame
                    // at 1.5 or later.
                    started = engine.Time.Time;
                }
                else if (started >= 0 && engine.Time.Time - started >= 0.3)
                {
                    // Freeze the effects at a telling moment; the rest of the run shows the same picture.
                    engine.Time.TimeScale = 0f;
                }
            },
        });

        output.WriteLine($"draw calls {baseline.DrawCallsP50} without effects, {result.DrawCallsP50} with; frame ms p50 {result.FrameMsP50:F1}; {shot}");
        // The figures are medians, and the effects are on for nearly all of the second run's
        // frames. With a baseline of 40, results from 41 to 44 pass: the effects must add at least
        // one call, but only a few.
        Assert.InRange(result.DrawCallsP50 - baseline.DrawCallsP50, 1, 4);

        // Each effect's colour shows around it, and is not in the plain field there.
        var camera = engine.MainCamera!;
        var before = Picture.Load(plain);
        var after = Picture.Load(shot);
        // Sampled one unit above the explosion's origin, where the light also sits.
        Check("fire", ExplosionAt + Vector3.UnitY, 60, c => c.X > 0.85f && c.Y is > 0.3f and < 0.8f && c.Z < 0.35f, 0.3f);
        Check("blood burst", BurstAt, 40, IsBlood, 0.1f);
        Check("blood mark", MarkAt, 30, IsBlood, 0.2f);
        // The bar is 1 wide, scaled to 0.6 and pinned at one end, so its middle lies 0.3 from
        // BarAt.
        Check("health bar", BarAt + new Vector3(-0.3f, 0f, 0f), 8, c => c.Y > 0.7f && c.X < 0.4f && c.Z < 0.4f, 0.3f);
        Check("score", TextAt, 14, c => c.X > 0.85f && c.Y > 0.7f && c.Z < 0.4f, 0.1f);

        void Check(string what, Vector3 where, int halfSize, Func<Vector3, bool> looksRight, float share)
        {
            var viewport = camera.WorldToViewportPoint(where);
            var x = (int)(viewport.X * after.Width);
            // Viewport y grows upwards while picture rows grow downwards, hence the flip: (0.25,
            // 0.75) in a 1280 x 720 picture becomes pixel (320, 180).
            var y = (int)((1f - viewport.Y) * after.Height);
            var found = after.Share(x, y, halfSize, looksRight);
            // Uses the pixel position worked out from the other picture, so both screenshots must
            // have the same size.
            var plainShare = before.Share(x, y, halfSize, looksRight);
            output.WriteLine($"{what} at ({x}, {y}): {found:P1} of the pixels, {plainShare:P1} without effects");
            Assert.True(found >= share, $"{what}: only {found:P1} of the pixels around ({x}, {y}) look right");
            // Guards against a false pass: if the bare field already had this colour here, finding
            // it in the other picture would prove nothing.
            Assert.True(plainShare < 0.01f, $"{what}: the plain field already has {plainShare:P1} such pixels there");
        }
    }

        public void Dispose()
    {
        // The test leaves time stopped at scale 0. xUnit calls Dispose after a failed test too, so
        // the scale is restored and the scene emptied either way.
        engine.Time.TimeScale = 1f;
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    /// <summary>
    /// Red must be more than 2.2 times both green and blue, which rules out greys and browns
    /// however bright. The mark's own colour, 110, 8, 8 in bytes, is about 0.43, 0.03, 0.03 and
    /// passes.
    /// </summary>
    private static bool IsBlood(Vector3 c) => c.X > 0.25f && c.X > 2.2f * c.Y && c.X > 2.2f * c.Z;

    /// <summary>
    /// The name serves twice, as the scene object's name and as the key of the effect definition in
    /// the game's content, so it must match an entry there.
    /// </summary>
    private static void AddEffect(Scene scene, SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var effectObject = scene.CreateObject(name, parent.Transform);
        effectObject.Transform.SetPositionAndRotation(position, rotation);
        effectObject.AddComponent<ParticleEffect>().Definition = Content.Effects.Get(name);
    }

    private static string Shot(string name)
    {
        var shot = Path.Combine(ShotFolder, name);
        // Only the path is returned; the window run writes the file. Deleting an older one first
        // keeps a stale picture from being compared.
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        return shot;
    }

    private static void RequireDisplay() =>
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");

    private void Load(Action<Scene> build)
    {
        engine.Scenes.Register("Test", build);
        engine.Scenes.LoadScene("Test");
        // Ending the frame lets the requested scene load take effect, so the builder has run and
        // its objects exist when this returns.
        engine.EndFrame();
    }
}
