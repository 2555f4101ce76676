using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using Raylib_cs;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// The weapons in the real match scene in a real window (run under xvfb-run): the rifle at rest
/// and firing, the scope, the machine gun firing, and a grenade in flight and bursting. Each
/// picture is taken after the game clock is stopped at the moment that shows it.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WeaponArtTests(ITestOutputHelper output) : IDisposable
{
    private const int MaxFrames = 720;

    // Game time the calm before wave 1 may take at most: it passes off screen, between two pictures.
    private const int CalmFramesLimit = 60 * 60;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    private Weapon Weapon => Find<Weapon>();

    [Fact]
    public void Rifle_scope_machine_gun_and_grenade_show_in_the_match()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        GameSetup.Register(engine, GameContent.LoadEmbedded(), GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);

        // At rest once play has begun and the rifle has its damage.
        var idle = Capture("weapon-rifle.png", () => engine.Time.Time >= 2.3, null);

        // A shot from the hip: frozen on the frame after the round left, flash and kick showing.
        var shots = 0;
        var fire = Capture("weapon-rifle-fire.png", () => Weapon.Shots > shots, () =>
        {
            shots = Weapon.Shots;
            MenuManager._instance.OnFirePointerDown();
            MenuManager._instance.OnFirePointerUp();
        }, settleFrames: 1);

        // Through the scope at full zoom, on the nearest zombie: the calm before wave 1 passes
        // headless first, since how many window frames it would take depends on the machine's speed.
        engine.Time.TimeScale = 1f;
        for (var frame = 0; frame < CalmFramesLimit && !AnyZombieOut(); frame++)
        {
            engine.Frame(1f / 60f);
        }

        Assert.True(AnyZombieOut(), "no zombie came out after the calm");
        var scope = Capture("weapon-scope.png", () => Weapon.scopeOverlay.ActiveInHierarchy && engine.Time.Time > scopedAt + 0.5, null, whileWaiting: () =>
        {
            if (!AimAtNearestZombie())
            {
                return;
            }

            if (!Weapon.isScoped)
            {
                MenuManager._instance.OnScopeButton();
                scopedAt = engine.Time.Time;
            }
            else if (Weapon.scopeOverlay.ActiveInHierarchy)
            {
                Find<ScopeUI>().Angle = -45f;
            }
        });

        // The machine gun mid-burst, frozen on the frame after a round left.
        var burstStart = 0.0;
        var firing = false;
        var seen = 0;
        var machineGun = Capture("weapon-machinegun.png", () =>
        {
            var fired = firing && Weapon.Shots > seen;
            seen = Weapon.Shots;
            return fired && Weapon.Shots > shots + 4;
        }, () =>
        {
            MenuManager._instance.OnScopeButton();
            MenuManager._instance.OnUltimateButton();
            burstStart = engine.Time.Time;
        }, whileWaiting: () =>
        {
            if (!firing && engine.Time.Time > burstStart + 0.4)
            {
                firing = true;
                shots = Weapon.Shots;
                seen = shots;
                MenuManager._instance.OnFirePointerDown();
            }
        });

        // A grenade in flight, thrown a little above the gate, then its burst.
        FlashBang? grenade = null;
        var thrownAt = 0.0;
        var flight = Capture("weapon-grenade-flight.png", () => grenade is { } g && engine.Time.Time > thrownAt + 0.45, () =>
        {
            MenuManager._instance.OnFirePointerUp();
            Weapon.mainCamera.Transform.Rotation = EulerAngles.ToQuaternion(4f, -8f);
            Weapon.ThrowProjectile();
            thrownAt = engine.Time.Time;
            grenade = Find<FlashBang>();
        });
        var burst = Capture("weapon-grenade-burst.png", () => engine.Scenes.Current.Find("FlashbangBurst") is not null && engine.Time.Time > burstAt + 0.06, null, whileWaiting: () =>
        {
            if (burstAt < 0 && engine.Scenes.Current.Find("FlashbangBurst") is not null)
            {
                burstAt = engine.Time.Time;
            }
        });

        var veil = Find<ScreenFlash>().veil;
        output.WriteLine($"veil {veil.Color.A:F2} at the burst, {engine.Scenes.Current.Find("FlashbangBurst")!.Transform.Position}");
        output.WriteLine($"draw calls: rifle {idle.DrawCallsP50}, firing {fire.DrawCallsP50}, scope {scope.DrawCallsP50}, machine gun {machineGun.DrawCallsP50}, grenade {flight.DrawCallsP50}, burst {burst.DrawCallsP50}; frame ms p50 {idle.FrameMsP50:F1}");

        // The scope's mask darkens the corners; the lens lets the field through.
        var scoped = Picture.Load(Path.Combine(ShotFolder, "weapon-scope.png"));
        Assert.True(scoped.Brightness(scoped.Width / 8, scoped.Height / 2, 20) < 0.05f, "the scope's mask does not cover the side");
        Assert.True(scoped.Brightness(scoped.Width / 2 + 60, scoped.Height / 2 + 60, 20) > 0.15f, "the lens shows nothing");

        // The burst is white and bright, and its veil pales the whole view.
        var flash = Picture.Load(Path.Combine(ShotFolder, "weapon-grenade-burst.png"));
        Assert.True(flash.Share(0, flash.Height, c => c.X > 0.9f && c.Y > 0.9f && c.Z > 0.9f) > 0.003f, "the burst shows no white flash");
        Assert.True(veil.Color.A > 0.05f, "the burst lit no veil over the view");

        // A shot adds no more than its flash to the field's draws (its kick tips the view, which
        // may leave a few of the field's meshes out of it).
        Assert.True(fire.DrawCallsP50 - idle.DrawCallsP50 <= 2, $"a shot added {fire.DrawCallsP50 - idle.DrawCallsP50} draws");
    }

    private double scopedAt;
    private double burstAt = -1;

    public void Dispose()
    {
        engine.Time.TimeScale = 1f;
        GameSetup.Unload(engine);
    }

    /// <summary>
    /// Runs the window: <paramref name="start"/> once on the first frame, <paramref name="whileWaiting"/>
    /// every frame until <paramref name="ready"/> holds; then the clock stops after
    /// <paramref name="settleFrames"/> more frames and the last frame is saved.
    /// </summary>
    private WindowRunResult Capture(string name, Func<bool> ready, Action? start, Action? whileWaiting = null, int settleFrames = 0)
    {
        var shot = Path.Combine(ShotFolder, name);
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }

        engine.Time.TimeScale = 1f;
        var frozenAt = -1;
        var result = new WindowHost().Run(engine, new WindowOptions
        {
            MaxFrames = MaxFrames,
            ScreenshotPath = shot,
            Uncapped = true,
            OnFrame = frame =>
            {
                if (frame == 0)
                {
                    start?.Invoke();
                }

                if (frozenAt >= 0)
                {
                    if (frame == frozenAt + settleFrames)
                    {
                        engine.Time.TimeScale = 0f;
                    }

                    return;
                }

                whileWaiting?.Invoke();
                if (ready())
                {
                    frozenAt = frame;
                    if (settleFrames == 0)
                    {
                        engine.Time.TimeScale = 0f;
                    }
                }
            },
        });

        Assert.True(frozenAt >= 0, $"{name}: the moment to show never came in {MaxFrames} frames");
        output.WriteLine($"{name}: frozen at frame {frozenAt}, {result.DrawCallsP50} draw calls; {shot}");
        return result;
    }

    private bool AnyZombieOut() =>
        engine.Scenes.Current.Objects.Any(sceneObject => sceneObject.ActiveInHierarchy && sceneObject.GetComponent<Zombie>() is { onDead: false });

    private bool AimAtNearestZombie()
    {
        var camera = Weapon.mainCamera.Transform;
        Zombie? nearest = null;
        foreach (var sceneObject in engine.Scenes.Current.Objects)
        {
            if (sceneObject.ActiveInHierarchy && sceneObject.GetComponent<Zombie>() is { onDead: false } zombie
                && (nearest is null || Vector3.Distance(zombie.Transform.Position, camera.Position) < Vector3.Distance(nearest.Transform.Position, camera.Position)))
            {
                nearest = zombie;
            }
        }

        if (nearest is null)
        {
            return false;
        }

        camera.LookAt(nearest.headCollider.Transform.Position + new Vector3(0f, -0.3f, 0f));
        return true;
    }

    private T Find<T>() where T : class
    {
        foreach (var sceneObject in engine.Scenes.Current.Objects)
        {
            if (sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }
}
