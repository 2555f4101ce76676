using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using WaveEnemy = MintleSniper.Game.Waves.Enemies;

namespace MintleSniper.Game.Tests.Combat.Weapons;

/// <summary>A match scene with its weapon rig and waves that send nobody for an hour, so only the test's zombies are out.</summary>
internal sealed class RigFixture : IDisposable
{
    public RigFixture(float frameTime = 1f / 60f) => Match = new MatchFixture(Quiet, frameTime);

    public static GameContent Quiet { get; } = MatchFixture.Embedded with { WaveSets = [QuietSet(), QuietSet()] };

    public static WeaponRigContent Values => MatchFixture.Embedded.WeaponRig;

    public static SniperWeapon Rifle => MatchFixture.Embedded.Weapon;

    public MatchFixture Match { get; }

    public HeadlessHost Host => Match.Host;

    public Engine Engine => Match.Engine;

    public Scene Scene => Engine.Scenes.Current;

    public Weapon Weapon => Find<Weapon>();

    public MainCameraSettings Trigger => Find<MainCameraSettings>();

    public ScopeUI Dial => Find<ScopeUI>();

    public Camera Camera => Weapon.mainCamera;

    public MenuManager Hud => MenuManager._instance;

    public Platform.Input.InputState Input => InputSystem.For(Engine).State;

    /// <summary>Names of the sounds played since the last <see cref="ClearSounds"/>, in order.</summary>
    public string[] Sounds => [.. Match.Services.Sound.Played.Select(static sound => sound.Name)];

    public int Played(string sound) => Sounds.Count(name => name == sound);

    public void ClearSounds() => Match.Services.Sound.Clear();

    /// <summary>Starts the match and waits until the weapon has taken its bullet damage.</summary>
    public void StartWithDamage()
    {
        Match.StartMatch();
        Host.RunSeconds(1.0);
    }

    /// <summary>Holds the left button and moves the pointer by <paramref name="perFrame"/> screen pixels (y down) every frame, then lets go.</summary>
    public void Drag(Vector2 perFrame, int frames)
    {
        var input = Input;
        input.PointerPosition = new Vector2(960f, 540f);
        input.SetButton(PointerButton.Left, true);
        Host.RunFrame();
        for (var i = 0; i < frames; i++)
        {
            input.PointerPosition += perFrame;
            Host.RunFrame();
        }

        input.SetButton(PointerButton.Left, false);
        Host.RunFrame();
    }

    /// <summary>Turns the camera to look at a point, as a finished aim would.</summary>
    public void LookAt(Vector3 point) => Camera.Transform.LookAt(point);

    /// <summary>A standing zombie of the scene's own template, after its first frame.</summary>
    public Zombie NewZombie(MutantType kind, Vector3 at)
    {
        var zombie = Scene.Instantiate(SpawnManager._instance.zombies[(int)kind], at, Quaternion.Identity).GetComponent<Zombie>()!;
        Host.RunFrame();
        return zombie;
    }

    public FlashBang NewGrenade(Vector3 at) =>
        PoolManager.Instantiate(Weapon.FlashbangPool, at, Quaternion.Identity)!.GetSceneObject().GetComponent<FlashBang>()!;

    public List<SceneObject> Named(string name) => [.. Scene.Objects.Where(sceneObject => sceneObject.Name == name)];

    public void Dispose() => Match.Dispose();

    private T Find<T>() where T : class
    {
        foreach (var sceneObject in Scene.Objects)
        {
            if (sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"the match scene has no {typeof(T).Name}");
    }

    private static WaveDetails QuietSet() => new([
        new Wave("Quiet", [
            new Lane("Lane1", [new WaveEnemy("Mutant", MutantType.Mutant, LaneType.Lane1, 10f, 2f, 3600f, 2f)]),
            new Lane("Lane2", []),
            new Lane("Lane3", []),
        ]),
    ]);
}
