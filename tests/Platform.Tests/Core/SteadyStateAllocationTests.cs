/*
 * Checks that a crowded scene runs without allocating on the calling thread once it is warm. It
 * mixes per-frame component work, endless tweens and endless routines, so that each of these paths
 * is active while Allocations.Fewest measures. The load has to stay constant, which the two counts
 * at the end confirm.
 */
using System.Collections;
using System.Numerics;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Core;

public class SteadyStateAllocationTests
{
    [Fact]
    public void A_busy_frame_allocates_nothing_once_warmed_up()
    {
        var host = TestWorld.Host();
        var engine = host.Engine;
        TestWorld.Load(host, scene =>
        {
            for (var i = 0; i < 3000; i++)
            {
                var sceneObject = scene.CreateObject("worker");
                sceneObject.AddComponent<Spinner>();
                if (i % 10 == 0)
                {
                    sceneObject.AddComponent<Ticker>();
                }
            }
        });
        var objects = engine.Scenes.Current.Objects;
        for (var i = 0; i < 200; i++)
        {
            // Two endless tweens on each of 200 objects plus the 20 shakes below make the 420
            // active tweens expected at the end.
            var transform = objects[i].Transform;
            engine.Tweens.Scale(transform, 1.05f, 1.25f).SetLoops(-1, LoopType.Yoyo);
            engine.Tweens.LocalMoveY(transform, 2f, 0.3f).SetEase(Ease.InOutBounce).SetLoops(-1);
        }

        for (var i = 0; i < 20; i++)
        {
            engine.Tweens.ShakePosition(objects[1000 + i].Transform, 1f, 0.1f).SetLoops(-1);
        }

        // Warm-up frames come first, so that one-time costs such as growing buffers and starting
        // the routines fall outside the measurement.
        host.RunFrames(300);
        Assert.Equal(0L, Allocations.Fewest(() => host.RunFrames(200)));
        Assert.Equal(420, engine.Tweens.ActiveCount);
        // One routine for every tenth of the 3000 objects; a lower number would mean that routines
        // had ended and the measurement covered less work.
        Assert.Equal(300, engine.Routines.Count);
    }

    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void Update()
        {
            angle += Engine.Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }

        protected internal override void FixedUpdate() => angle *= 0.999f;

        protected internal override void LateUpdate() => Transform.LocalPosition += Vector3.UnitX * 1e-4f;
    }

    /// <summary>Runs a routine without end through every kind of wait.</summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Both wait objects are made once and yielded again on every round, because a new one per
        /// round would itself show up as an allocation.
        /// </summary>
        private readonly WaitForSeconds shortWait = new(0.1f);
        private WaitUntil? evenFrame;

        protected internal override void Start()
        {
            evenFrame = new WaitUntil(() => Engine.Time.FrameCount % 2 == 0);
            StartRoutine(Tick());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                yield return shortWait;
                yield return WaitForEndOfFrame.Instance;
                yield return evenFrame;
            }
        }
    }
}
