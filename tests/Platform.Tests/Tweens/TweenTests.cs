/*
 * Drives the tween system frame by frame through a headless host and checks values, callbacks,
 * loops, delays, kills and error handling. World builds a host with a fixed frame time and one
 * target object, so the number of frames run decides how far a tween has come: two frames of 0.25
 * seconds take a one-second tween halfway. Tests start tweens through the engine, run frames, then
 * read the target back. Swatch supplies a component with a colour and a fill amount for the tweens
 * that need one.
 */
using System.Numerics;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tests.Core;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Platform.Tests.Tweens;

public class TweenTests
{
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Fact]
    public void A_delayed_tween_holds_still_then_starts_from_the_value_it_finds()
    {
        var (host, target) = World(0.1f);
        var completed = 0;
        target.LocalScale = Vector3.Zero;
        // The delay takes ten frames of 0.1 seconds and the tween itself two more.
        host.Engine.Tweens.ScaleY(target, 1f, 0.2f).SetDelay(1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        host.RunFrames(5);
        Assert.Equal(0f, target.LocalScale.Y);
        // Changed during the delay, so the tween must take its start value of 0.5 when the delay
        // ends, not the 0 present when it was created.
        target.LocalScale = new Vector3(2f, 0.5f, 3f);
        host.RunFrames(5);
        Assert.Equal(0.5f, target.LocalScale.Y, 5);

        host.RunFrame();
        // One frame is half of the 0.2 seconds: 0.5 + (1 - 0.5) * 0.5 = 0.75.
        Assert.Equal(0.75f, target.LocalScale.Y, 5);
        Assert.Equal(0, completed);
        host.RunFrame();
        Assert.Equal(new Vector3(2f, 1f, 3f), target.LocalScale);
        Assert.Equal(1, completed);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_lands_a_tween_exactly_on_its_target(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);

        var (host, target) = World(1f / 60f);
        target.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var tween = host.Engine.Tweens.LocalMoveY(target, 0.7f, 0.5f).SetEase(ease);
        // Thirty frames of 1/60 second make up the full half second.
        host.RunFrames(30);

        // Compared without a tolerance: the last frame must set the target value itself, not a sum
        // with rounding left in it.
        Assert.Equal(0.7f, target.LocalPosition.Y);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The quad, sine and bounce in-out curves are half an in-curve followed by its mirror image.
    /// InOutQuad at 0.25 is InQuad(0.5) / 2 = 0.125, and at 0.75 it is 1 - 0.125 = 0.875. The back
    /// curves leave the range 0 to 1 on purpose, as with -0.0877 and 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.1f, -0.0375186f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    public void Eases_have_their_usual_shapes(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void A_tween_without_an_ease_uses_OutQuad()
    {
        var (host, target) = World(0.25f);
        host.Engine.Tweens.ScaleX(target, 3f, 1f);
        host.RunFrames(2);

        Assert.Equal(Ease.OutQuad, Easing.Default);
        // Two frames reach t = 0.5, where OutQuad gives 0.75, so the scale going from 1 to 3
        // stands at 2.5.
        Assert.Equal(1f + 2f * 0.75f, target.LocalScale.X, 5);
    }

    /// <summary>
    /// The fourth frame ends the first round. Restart already shows the 0 of the next round there,
    /// and reaches 1 only at the very end; Yoyo shows 1, turns round and finishes back at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f })]
    public void Loops_restart_or_go_back_and_complete_once_after_the_last_round(LoopType loopType, float[] expected)
    {
        var (host, target) = World(0.25f);
        target.LocalScale = Vector3.Zero;
        var completed = 0;
        var tween = host.Engine.Tweens.ScaleX(target, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, loopType).OnComplete(() => completed++);

        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            host.RunFrame();
            seen.Add(target.LocalScale.X);
            // Inside the loop so that a callback fired after the first round, not just the last,
            // would be caught.
            Assert.Equal(i == expected.Length - 1 ? 1 : 0, completed);
        }

        // Exact comparison works because multiples of 0.25 have no rounding error in a float.
        Assert.Equal(expected, seen);
        Assert.False(tween.IsActive);
        host.RunFrames(4);
        Assert.Equal(expected[^1], target.LocalScale.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_endless_yoyo_keeps_going_until_it_is_killed()
    {
        var (host, target) = World(0.1f);
        target.LocalScale = Vector3.One;
        var completed = 0;
        // A loop count of -1 means no end, so the completion callback can never be due.
        var tween = host.Engine.Tweens.Scale(target, new Vector3(1.05f, 1.05f, 0f), 1.25f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        // A hundred frames of 0.1 seconds cover ten seconds, or eight rounds of 1.25 seconds,
        // enough to see both ends of the swing.
        for (var i = 0; i < 100; i++)
        {
            host.RunFrame();
            lowest = MathF.Min(lowest, target.LocalScale.X);
            highest = MathF.Max(highest, target.LocalScale.X);
        }

        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.True(lowest < 1.01f && highest > 1.04f && highest <= 1.05f);

        var kept = target.LocalScale;
        // A kill without completion leaves the value where it is, so the frames that follow must
        // not move it.
        tween.Kill();
        host.RunFrames(3);
        Assert.Equal(kept, target.LocalScale);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Killing_without_completing_keeps_the_value_and_skips_the_callback_while_completing_jumps_to_the_end()
    {
        var (host, target) = World(0.25f);
        var tweens = host.Engine.Tweens;
        var a = target.SceneObject.Scene.CreateObject("a").Transform;
        var b = target.SceneObject.Scene.CreateObject("b").Transform;
        var c = target.SceneObject.Scene.CreateObject("c").Transform;
        var calls = new List<string>();
        var stopped = tweens.ScaleX(a, 2f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a"));
        var finished = tweens.ScaleX(b, 2f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("b"));
        // Still inside its five-second delay when it is killed below, so it has not yet taken a
        // start value.
        var early = tweens.ScaleX(c, 2f, 1f).SetDelay(5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => calls.Add("c"));
        host.RunFrame();

        stopped.Kill();
        finished.Kill(complete: true);
        // A completing kill of a tween that has not started takes its start from the current
        // value. Two yoyo rounds end where they began, so the result is 0.5 and not 2.
        c.LocalScale = new Vector3(0.5f);
        early.Kill(complete: true);
        // The tween has already ended, so this must not run its callback again; "b" appears once
        // in the list.
        finished.Kill(complete: true);
        host.RunFrames(4);

        // One frame of 0.25 seconds took the scale from 1 to 1.25 before the kill froze it.
        Assert.Equal(1.25f, a.LocalScale.X);
        Assert.Equal(2f, b.LocalScale.X);
        Assert.Equal(0.5f, c.LocalScale.X);
        Assert.Equal(["b", "c"], calls);
        Assert.False(stopped.IsActive || finished.IsActive || early.IsActive);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_target_ends_all_of_its_tweens_and_only_those()
    {
        var (host, target) = World(0.1f);
        var tweens = host.Engine.Tweens;
        var other = target.SceneObject.Scene.CreateObject("other").Transform;
        var calls = 0;
        tweens.ScaleX(target, 2f, 1f).OnComplete(() => calls++);
        tweens.Move(target, Vector3.One, 1f).OnComplete(() => calls++);
        var survivor = tweens.ScaleX(other, 2f, 1f);
        host.RunFrame();

        // The return value is the number of tweens ended, here the scale and the move. Completion
        // was not asked for, so neither callback runs.
        Assert.Equal(2, tweens.Kill(target));
        Assert.Equal(0, calls);
        Assert.True(survivor.IsActive);
        Assert.Equal(1, tweens.ActiveCount);
        // Nothing is left on the target, so even a completing kill finds no tween to finish.
        Assert.Equal(0, tweens.Kill(target, complete: true));
    }

    [Fact]
    public void A_completion_callback_runs_once_and_may_chain_the_next_tween_on_the_same_target()
    {
        var (host, crossHair) = World(0.05f);
        var tweens = host.Engine.Tweens;
        var calls = new List<string>();
        var first = tweens.Scale(crossHair, 1.2f, 0.1f).OnComplete(() =>
        {
            calls.Add("up");
            // Started from inside the first tween's callback, so the system must accept new tweens
            // while it is finishing another on the same target.
            tweens.Scale(crossHair, 1f, 0.1f).OnComplete(() => calls.Add("down"));
        });

        host.RunFrames(2);
        Assert.Equal(new Vector3(1.2f), crossHair.LocalScale);
        // The first tween is over by now. Killing it through its handle must neither add a second
        // "up" nor disturb the tween that its callback started.
        first.Kill(complete: true);
        host.RunFrames(4);

        Assert.Equal(["up", "down"], calls);
        Assert.Equal(Vector3.One, crossHair.LocalScale);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_of_no_length_completes_at_the_next_frame()
    {
        var (host, target) = World(0.1f);
        var completed = 0;
        host.Engine.Tweens.ScaleX(target, 4f, 0f).OnComplete(() => completed++);
        // Even with no length, nothing changes at the call itself; the value and the callback wait
        // for the next frame.
        Assert.Equal(1f, target.LocalScale.X);

        host.RunFrame();
        Assert.Equal(4f, target.LocalScale.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Each_kind_drives_only_its_own_value()
    {
        var (host, root) = World(0.25f);
        var scene = root.SceneObject.Scene;
        var tweens = host.Engine.Tweens;
        // The offset parent separates world from local positions. The mover starts at world X 10,
        // so it passes 11 and ends at 12, while its local X ends at 2.
        root.LocalPosition = new Vector3(10f, 0f, 0f);
        var mover = scene.CreateObject("mover", root).Transform;
        var riser = scene.CreateObject("riser").Transform;
        // X and Z are set to 5 and 7 so that a move in Y that touched them would show.
        riser.LocalPosition = new Vector3(5f, 0f, 7f);
        var scaled = scene.CreateObject("scaled").Transform;
        var wide = scene.CreateObject("wide").Transform;
        var tall = scene.CreateObject("tall").Transform;
        var fading = scene.CreateObject("fading").AddComponent(new Swatch { Color = new Color(0.2f, 0.4f, 0.6f, 0f) });
        var tinted = scene.CreateObject("tinted").AddComponent(new Swatch { Color = Color.Black });
        var filled = scene.CreateObject("filled").AddComponent(new Swatch { FillAmount = 1f });
        var number = 2f;

        tweens.Move(mover, new Vector3(12f, 4f, 0f), 1f).SetEase(Ease.Linear);
        tweens.LocalMoveY(riser, 200f, 1f).SetEase(Ease.Linear);
        tweens.Scale(scaled, new Vector3(1f, 1f, 0f), 1f).SetEase(Ease.Linear);
        tweens.ScaleX(wide, 0f, 1f).SetEase(Ease.Linear);
        tweens.ScaleY(tall, 3f, 1f).SetEase(Ease.Linear);
        tweens.Fade(fading, 1f, 1f).SetEase(Ease.Linear);
        tweens.Colour(tinted, new Color(1f, 0.5f, 0f, 0.5f), 1f).SetEase(Ease.Linear);
        tweens.FillAmount(filled, 0f, 1f).SetEase(Ease.Linear);
        // The owner here is the test object, not a transform or component: a float tween reads and
        // writes only through the two delegates.
        tweens.Float(this, () => number, v => number = v, 4f, 1f).SetEase(Ease.Linear);

        // Two frames of 0.25 seconds bring every linear tween to its midpoint, such as 100 for the
        // riser and 3 for the number.
        host.RunFrames(2);
        Assert.Equal(new Vector3(11f, 2f, 0f), mover.Position);
        Assert.Equal(new Vector3(5f, 100f, 7f), riser.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), scaled.LocalScale);
        Assert.Equal(new Vector3(0.5f, 1f, 1f), wide.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 1f), tall.LocalScale);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), fading.Color);
        // Black starts with an alpha of 1, so halfway to 0.5 it is 0.75; the colour tween drives
        // alpha as well.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.75f), tinted.Color);
        Assert.Equal(0.5f, filled.FillAmount);
        Assert.Equal(3f, number);

        host.RunFrames(2);
        Assert.Equal(new Vector3(12f, 4f, 0f), mover.Position);
        Assert.Equal(new Vector3(2f, 4f, 0f), mover.LocalPosition);
        Assert.Equal(new Vector3(5f, 200f, 7f), riser.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, 0f), scaled.LocalScale);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), fading.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), tinted.Color);
        Assert.Equal(0f, filled.FillAmount);
        Assert.Equal(4f, number);
        // All of them finished on the same frame and must have been removed.
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Colour_channels_stay_within_range_when_an_ease_overshoots()
    {
        var (host, root) = World(0.05f);
        var swatch = root.SceneObject.AddComponent(new Swatch { Color = new Color(0f, 0f, 0f, 0f) });
        // OutBack passes 1 before settling, so unclamped channels going from 0 to 1 would rise
        // above 1 on the way.
        host.Engine.Tweens.Colour(swatch, Color.White, 1f).SetEase(Ease.OutBack);
        for (var i = 0; i < 20; i++)
        {
            host.RunFrame();
            Assert.InRange(swatch.Color.R, 0f, 1f);
            Assert.InRange(swatch.Color.A, 0f, 1f);
        }

        Assert.Equal(Color.White, swatch.Color);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_out_and_ends_exactly_where_it_began()
    {
        var (host, camera) = World(1f / 60f);
        var parent = camera.SceneObject.Scene.CreateObject("rig").Transform;
        parent.LocalPosition = new Vector3(0f, 10f, 0f);
        camera.SetParent(parent);
        var start = new Vector3(0.3f, 1.7f, -2f);
        // Set after the parent, so it is an offset from the rig, and the shake is measured in that
        // local space.
        camera.LocalPosition = start;
        var tween = host.Engine.Tweens.ShakePosition(camera, 1f, 0.1f, 10, 90f, fadeOut: true);

        var offsets = new List<float>();
        // Stops one frame short of the full second, so that the final frame can be checked on its
        // own for the exact return.
        for (var i = 0; i < 59; i++)
        {
            host.RunFrame();
            offsets.Add(Vector3.Distance(start, camera.LocalPosition));
        }

        // The small extra margin allows for rounding in the distance, not for a stronger shake.
        Assert.All(offsets, d => Assert.True(d <= 0.1f + 1e-5f));
        // Rules out a shake that hardly moves, which would pass the limit above. The next check
        // looks at the last nine frames to see the fade.
        Assert.True(offsets.Take(20).Max() > 0.05f);
        Assert.True(offsets.Skip(50).Max() < 0.03f);
        host.RunFrame();
        // Compared exactly, so that repeated shakes cannot make the camera drift.
        Assert.Equal(start, camera.LocalPosition);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Shakes_follow_the_engine_seed_and_a_completing_kill_puts_the_object_back()
    {
        // Each call builds its own host with the given seed and records twenty positions, so two
        // calls share no random state.
        static List<Vector3> Path(int seed)
        {
            var (host, target) = World(1f / 60f, seed);
            host.Engine.Tweens.ShakePosition(target, 0.5f, 1f);
            var path = new List<Vector3>();
            for (var i = 0; i < 20; i++)
            {
                host.RunFrame();
                path.Add(target.LocalPosition);
            }

            return path;
        }

        // Equal seeds must give the same path and different seeds different ones, which makes a
        // run repeatable.
        Assert.Equal(Path(7), Path(7));
        Assert.NotEqual(Path(7), Path(8));

        var (host, target) = World(1f / 60f);
        target.LocalPosition = new Vector3(1f, 2f, 3f);
        var shake = host.Engine.Tweens.ShakePosition(target, 2f, 1f);
        host.RunFrames(10);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), target.LocalPosition);
        // For a shake the end value is its starting position, so completing it early puts the
        // object back.
        shake.Kill(complete: true);
        Assert.Equal(new Vector3(1f, 2f, 3f), target.LocalPosition);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_delays_and_progress()
    {
        var (host, target) = World(0.1f);
        var engine = host.Engine;
        target.LocalScale = Vector3.Zero;
        engine.Tweens.ScaleX(target, 1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Uses up 0.3 of the 0.5 seconds of delay.
        host.RunFrames(3);

        engine.Time.TimeScale = 0f;
        host.RunFrames(50);
        Assert.Equal(0f, target.LocalScale.X);

        engine.Time.TimeScale = 1f;
        // Two of these four frames finish the delay and the other two give 0.2 seconds of
        // progress, hence 0.2. Had the delay run on during the pause, the value would be higher.
        host.RunFrames(4);
        Assert.Equal(0.2f, target.LocalScale.X, 5);
        engine.Time.TimeScale = 0f;
        host.RunFrames(50);
        Assert.Equal(0.2f, target.LocalScale.X, 5);
    }

    [Fact]
    public void Tweens_of_destroyed_objects_stop_quietly_and_a_scene_load_spares_surviving_objects()
    {
        var (host, target) = World(0.1f);
        var engine = host.Engine;
        var keeper = engine.Scenes.Current.CreateObject("keeper");
        // Lets this object outlive the scene load, so its tween should run on to its end while the
        // other two stop.
        keeper.DontDestroyOnLoad();
        var swatch = target.SceneObject.AddComponent(new Swatch());
        var calls = 0;
        var onTarget = engine.Tweens.Move(target, Vector3.One, 1f).OnComplete(() => calls++);
        var onSwatch = engine.Tweens.Fade(swatch, 0f, 1f).OnComplete(() => calls++);
        var onKeeper = engine.Tweens.ScaleX(keeper.Transform, 2f, 1f).OnComplete(() => calls++);
        host.RunFrame();

        engine.Scenes.Register("Next", _ => { });
        engine.Scenes.LoadScene("Next");
        // Besides the load, this leaves enough frames for the 0.9 seconds that the keeper's tween
        // still needs.
        host.RunFrames(12);

        Assert.False(onTarget.IsActive || onSwatch.IsActive);
        Assert.False(onKeeper.IsActive);
        // Only the keeper's callback has run. Tweens on destroyed objects end without completing
        // and without raising an error.
        Assert.Equal(1, calls);
        Assert.Equal(2f, keeper.Transform.LocalScale.X);
        Assert.Equal(0, engine.UnhandledExceptions);
    }

    [Fact]
    public void An_old_handle_never_reaches_the_tween_that_reuses_its_slot()
    {
        var (host, target) = World(0.1f);
        var tweens = host.Engine.Tweens;
        // Lasts a single frame, so its place is free for the next tween while the old handle is
        // still around.
        var old = tweens.ScaleX(target, 2f, 0.1f);
        host.RunFrame();
        Assert.False(old.IsActive);

        var fresh = tweens.ScaleY(target, 3f, 1f).SetEase(Ease.Linear);
        // If the stale handle reached the new tween, Y would jump to 3 here, and the next line
        // would change its ease and loops.
        old.Kill(complete: true);
        old.SetEase(Ease.InBack).SetLoops(-1);
        host.RunFrames(5);

        Assert.True(fresh.IsActive);
        // Five of ten frames at linear ease: 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(2f, target.LocalScale.Y, 5);
        Assert.False(default(Tween).IsActive);
        // A default handle refers to no tween, and killing it must do nothing rather than throw.
        default(Tween).Kill();
    }

    [Fact]
    public void Exceptions_from_callbacks_and_setters_are_reported_and_other_tweens_go_on()
    {
        // With throwing switched off, the engine logs and counts exceptions instead of passing
        // them on to the test.
        var (host, target) = World(0.1f, throwOnException: false);
        var tweens = host.Engine.Tweens;
        tweens.ScaleX(target, 2f, 0.1f).OnComplete(() => throw new InvalidOperationException("callback failed"));
        var broken = tweens.Float(target, () => 0f, _ => throw new InvalidOperationException("setter failed"), 1f, 1f);
        var healthy = tweens.ScaleY(target, 2f, 1f);

        host.RunFrames(3);

        // One from the callback and one from the setter. Three frames ran, so the broken tween
        // must have been stopped at its first failure, or the count would be higher.
        Assert.Equal(2, host.Engine.UnhandledExceptions);
        Assert.False(broken.IsActive);
        Assert.True(healthy.IsActive);
        var errors = ((MemoryLog)host.Engine.Log).Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains("completion callback") && e.Contains("callback failed"));
        Assert.Contains(errors, e => e.Contains("setter failed"));
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        var (host, target) = World(0.1f);
        var tweens = host.Engine.Tweens;

        // Only negative lengths are refused; zero is allowed and completes at the next frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Move(target, Vector3.One, -1f));
        Assert.Throws<ArgumentNullException>(() => tweens.ScaleX(null!, 1f, 1f));
        // Zero rounds make no sense, whereas -1 is accepted as endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.ScaleX(target, 1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.ScaleX(target, 1f, 1f).SetDelay(-0.5f));
        // The cast gives a number with no matching Ease member, which C# itself does not check.
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.ScaleX(target, 1f, 1f).SetEase((Ease)99));
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.ShakePosition(target, 1f, -1f));
    }

    /// <summary>
    /// The frame time is in seconds per frame, and the expected values in the tests follow from it.
    /// The target is created after the scene has loaded, so it belongs to that scene and starts
    /// with a scale of 1.
    /// </summary>
    private static (HeadlessHost Host, Transform Target) World(float frameTime, int seed = 0, bool throwOnException = true)
    {
        var host = TestWorld.Host(frameTime, throwOnException, seed);
        var scene = TestWorld.Load(host, _ => { });
        return (host, scene.CreateObject("target").Transform);
    }

    /// <summary>
    /// Implements both target interfaces, so that one component can serve the fade, colour and fill
    /// tweens.
    /// </summary>
    private sealed class Swatch : Component, IColorTarget, IFillTarget
    {
        public Color Color { get; set; } = Color.White;

        public float FillAmount { get; set; }
    }
}
