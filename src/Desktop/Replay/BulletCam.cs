using System.Globalization;
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using Raylib_cs;
using Color = MintleSniper.Platform.Rendering.Color;
using Transform = MintleSniper.Platform.Scenes.Transform;

namespace MintleSniper.Desktop.Replay;

/// <summary>
/// The bullet cam: when the gate falls, the match's best shot plays from the bullet's point of view.
/// The camera leaves the rifle with the bullet, follows it in slow motion to the zombie as it stood
/// when struck, lingers by the head and comes back to the rifle. It runs on the window's own clock
/// and draws through a camera of its own, so the match's time and its camera never change for it;
/// while it shows, the game gets no input (any key or button skips it) and its canvases are not drawn.
/// </summary>
internal sealed class BulletCam : IHighlight
{
    private const float LeaveSeconds = 0.5f;
    private const float LingerSeconds = 1.1f;
    private const float ReturnSeconds = 0.6f;
    private const float MetresPerSecond = 25f;
    private const float ShortestFlight = 1.4f;
    private const float LongestFlight = 3.2f;
    private const float Behind = 0.45f;
    private const float Above = 0.07f;
    private const float Beside = 0.05f;

    private static readonly Color Brass = new(0.85f, 0.68f, 0.3f);
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly List<SceneObject> made = [];
    private MeshData? bulletMesh;
    private Camera? camera;
    private SceneObject? bullet;
    private ShotMoment? shot;
    private Vector3 startPosition;
    private Quaternion startRotation;
    private float startFieldOfView;
    private float flightSeconds;
    private float elapsed;
    private bool wasOver;
    private bool swallowing;
    private ILog? log;

    public bool IsShowing => shot is not null;

    public Camera? View => IsShowing ? camera : null;

    public void TakeInput(InputState devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        if (IsShowing && devices.AnyPressed())
        {
            log?.Log("bullet cam: skipped at a key");
            End();
            swallowing = true;
        }

        // The key that skipped stays the highlight's until it is let go, so it presses nothing behind it.
        swallowing = swallowing && (devices.FirstPressed() != InputBinding.None || AnyDown(devices));
        if (IsShowing || swallowing)
        {
            devices.ReleaseAll();
        }
    }

    public void AfterUpdate(Engine engine, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var over = GameManager._instance is { IsDestroyed: false, currentGameState: GameState.GameOver };
        if (over && !wasOver && !IsShowing && ControlSettings.Find(engine)?.BulletCam != false
            && BestShot.For(engine).Best is { } best && engine.MainCamera is { } main)
        {
            Begin(engine, best, main);
        }

        wasOver = over;
        if (shot is null || camera is null)
        {
            return;
        }

        elapsed += deltaTime;
        if (!Place(engine.MainCamera))
        {
            End();
        }
    }

    public void DrawOverlay(Fonts fonts, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (shot is null)
        {
            return;
        }

        var size = Math.Clamp(height / 22f, 18f, 40f);
        var what = shot.HeadShot ? "HEAD SHOT" : "WAVE-ENDING KILL";
        var title = string.Create(CultureInfo.InvariantCulture, $"BEST SHOT  \u2022  {what}  \u2022  {shot.Distance:0} m");
        const string Hint = "any key to skip";
        var spacing = fonts.Spacing(size);
        var titleSize = Raylib.MeasureTextEx(fonts.Font, title, size, spacing);
        var hintSize = Raylib.MeasureTextEx(fonts.Font, Hint, size * 0.6f, spacing);
        var bar = new Rectangle(0f, height - titleSize.Y - hintSize.Y - size * 1.2f, width, titleSize.Y + hintSize.Y + size * 1.2f);
        Raylib.DrawRectangleRec(bar, new Raylib_cs.Color(8, 10, 14, 170));
        Raylib.DrawTextEx(fonts.Font, title, new Vector2((width - titleSize.X) / 2f, bar.Y + size * 0.4f), size, spacing, new Raylib_cs.Color(255, 214, 90, 255));
        Raylib.DrawTextEx(fonts.Font, Hint, new Vector2((width - hintSize.X) / 2f, bar.Y + size * 0.5f + titleSize.Y), size * 0.6f, spacing, new Raylib_cs.Color(230, 236, 240, 220));
    }

    private static bool AnyDown(InputState devices)
    {
        foreach (var key in Keys)
        {
            if (devices.IsDown(key))
            {
                return true;
            }
        }

        return devices.IsDown(PointerButton.Left) || devices.IsDown(PointerButton.Right) || devices.IsDown(PointerButton.Middle);
    }

    private void Begin(Engine engine, ShotMoment best, Camera main)
    {
        log = engine.Log;
        log.Log(string.Create(CultureInfo.InvariantCulture, $"bullet cam: the best shot, a {(best.HeadShot ? "head shot" : "wave-ending kill")} from {best.Distance:0} m"));
        shot = best;
        elapsed = 0f;
        flightSeconds = Math.Clamp(best.Distance / MetresPerSecond, ShortestFlight, LongestFlight);
        startPosition = main.Transform.Position;
        startRotation = main.Transform.Rotation;
        startFieldOfView = main.FieldOfView;

        // Everything here is drawn only: kept out of the match's scene, and no camera of the engine's.
        var persistent = engine.Scenes.Persistent;
        var holder = Make(persistent, "BulletCamCamera");
        holder.SetActive(false);
        camera = holder.AddComponent<Camera>();
        camera.IsMain = false;
        camera.NearClip = 0.05f;
        camera.FarClip = main.FarClip;
        foreach (var part in best.Parts)
        {
            var ghost = Make(persistent, "BulletCamGhost");
            ghost.Transform.SetPositionAndRotation(part.Position, part.Rotation);
            ghost.Transform.LocalScale = part.Scale;
            var renderer = ghost.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.Tint = part.Tint;
            renderer.Detail = part.Detail;
        }

        bullet = Make(persistent, "BulletCamBullet");
        bulletMesh ??= new MeshBuilder()
            // Larger than life, as the genre shows it: the camera rides half a metre behind.
            .AddCylinder(Vector3.Zero, 0.02f, 0.09f, 10, Brass)
            .AddCone(new Vector3(0f, 0.045f, 0f), 0.02f, 0.05f, 10, Brass)
            .Build("BulletCamBullet");
        bullet.AddComponent<MeshRenderer>().Mesh = bulletMesh;
        Place(main);
    }

    private SceneObject Make(Scene scene, string name)
    {
        var sceneObject = scene.CreateObject(name);
        made.Add(sceneObject);
        return sceneObject;
    }

    // Sets the camera and the bullet for the time elapsed; false once the highlight is over.
    private bool Place(Camera? main)
    {
        var moment = shot!;
        var view = camera!.Transform;
        var path = moment.To - moment.From;
        var direction = path.LengthSquared() > 1e-6f ? Vector3.Normalize(path) : Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction) + new Vector3(1e-4f, 0f, 0f));
        var chase = Chase(moment.From, direction, side);
        var t = elapsed;
        if (t < LeaveSeconds)
        {
            // Off the rifle: from the player's eye to behind the bullet.
            var k = Smooth(t / LeaveSeconds);
            Look(view, Vector3.Lerp(startPosition, chase, k), Quaternion.Slerp(startRotation, LookAlong(direction), k), Lerp(startFieldOfView, 50f, k));
            ShowBullet(moment.From, direction);
            return true;
        }

        t -= LeaveSeconds;
        if (t < flightSeconds)
        {
            // The bullet's flight, slowed to seconds: the camera rides just behind and beside it.
            var k = Smooth(t / flightSeconds);
            var at = Vector3.Lerp(moment.From, moment.To, k);
            ShowBullet(at, direction);
            Look(view, Chase(at, direction, side), LookAlong(direction), 50f);
            return true;
        }

        t -= flightSeconds;
        bullet!.SetActive(false);
        var linger = moment.To - direction * 1.6f + Vector3.UnitY * 0.25f + side * 0.5f;
        if (t < LingerSeconds)
        {
            // By the head: a slow turn round the impact.
            var angle = t / LingerSeconds * 0.6f;
            var around = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            var position = moment.To + Vector3.Transform(linger - moment.To, around);
            Look(view, position, LookAlong(moment.To - position), 45f);
            return true;
        }

        t -= LingerSeconds;
        if (t < ReturnSeconds && main is not null)
        {
            var k = Smooth(t / ReturnSeconds);
            var from = moment.To + Vector3.Transform(linger - moment.To, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
            Look(view, Vector3.Lerp(from, main.Transform.Position, k), Quaternion.Slerp(LookAlong(moment.To - from), main.Transform.Rotation, k), Lerp(45f, main.FieldOfView, k));
            return true;
        }

        return false;
    }

    private static Vector3 Chase(Vector3 bullet, Vector3 direction, Vector3 side) =>
        bullet - direction * Behind + Vector3.UnitY * Above + side * Beside;

    private void ShowBullet(Vector3 at, Vector3 direction)
    {
        bullet!.SetActive(true);
        // The bullet's mesh points up its y axis.
        bullet.Transform.SetPositionAndRotation(at, Rotation(Vector3.UnitY, direction));
    }

    private void Look(Transform view, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        view.SetPositionAndRotation(position, rotation);
        camera!.FieldOfView = fieldOfView;
    }

    private static Quaternion LookAlong(Vector3 direction) => EulerAngles.LookRotation(direction, Vector3.UnitY);

    private static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        return axis.LengthSquared() < 1e-8f
            ? (dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void End()
    {
        foreach (var sceneObject in made)
        {
            sceneObject.Destroy();
        }

        made.Clear();
        camera = null;
        bullet = null;
        shot = null;
    }
}
