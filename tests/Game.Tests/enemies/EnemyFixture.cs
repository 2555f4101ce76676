using System.Numerics;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Scenes;
using WaveEnemy = MintleSniper.Game.Waves.Enemies;

namespace MintleSniper.Game.Tests.Enemies;

/// <summary>
/// A started match with a camera where the player stands and waves that send nobody for a long
/// time, plus zombies built from the real template with a small animator controller of known clip
/// times instead of the model's.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    public const float AttackClip = 1f;
    public const float StunClip = 0.5f;
    public const float DeathClip = 1f;

    public static readonly Vector3 CameraPosition = MatchFixture.Embedded.Battlefield.View.Position;
    public static readonly Quaternion CameraRest = EulerAngles.ToQuaternion(MatchFixture.Embedded.Battlefield.View.Pitch, 0f);

    private static readonly AnimatorController Controller = TestController();

    public EnemyFixture(float frameTime = 1f / 60f)
    {
        Match = new MatchFixture(QuietContent, frameTime, scene =>
        {
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Transform.SetPositionAndRotation(CameraPosition, CameraRest);
            Camera = cameraObject.AddComponent<Camera>();
        });

        // Tuning in, the gate's full health taken and the match started.
        Match.LoadTuning();
    }

    /// <summary>The embedded content with waves whose first zombie comes only after an hour.</summary>
    public static GameContent QuietContent { get; } = MatchFixture.Embedded with
    {
        WaveSets = [Quiet(), Quiet()],
    };

    public MatchFixture Match { get; }

    public HeadlessHost Host => Match.Host;

    public Camera Camera { get; private set; } = null!;

    public Gate Gate => GameManager._instance.gate!;

    /// <summary>Names of the sounds played since the last <see cref="ClearSounds"/>, in order.</summary>
    public string[] Sounds => [.. Match.Services.Sound.Played.Select(static sound => sound.Name)];

    /// <summary>Blood bursts made by the zombies of this fixture.</summary>
    public int BloodBursts { get; private set; }

    public static ZombieValues Values(MutantType kind) => MatchFixture.Embedded.Enemies.For(kind);

    /// <summary>A zombie of a kind at a place, walking its lane's path from a waypoint on; its first frame has not run yet.</summary>
    public Zombie Spawn(MutantType kind, LaneType lane, Vector3 at, int fromWaypoint = 0)
    {
        var content = MatchFixture.Embedded;
        var blood = new Prefab("Blood", scene =>
        {
            BloodBursts++;
            return scene.CreateObject("Blood");
        });
        var template = new ZombieTemplate(Values(kind), content.Looks.Zombies.For(kind), Controller, blood, content.Enemies.healthBar, content.Enemies.floatingScore, content.Enemies.fallingSpeed);
        var prefab = EnemyTemplates.ZombiePrefab("Test " + kind, template, static (_, _) => { });
        var zombie = Match.Engine.Scenes.Current.Instantiate(prefab, at, Quaternion.Identity).GetComponent<Zombie>()!;
        zombie.pathPositionIndex = fromWaypoint;
        zombie.SetProperties((int)lane, 0f, 0f, 0f);
        return zombie;
    }

    /// <summary>A zombie of a kind far out on the field, after its first frame.</summary>
    public Zombie SpawnAway(MutantType kind)
    {
        var zombie = Spawn(kind, LaneType.Lane2, new Vector3(0f, 0f, 100f));
        Host.RunFrame();
        return zombie;
    }

    public void ClearSounds() => Match.Services.Sound.Clear();

    public void Dispose() => Match.Dispose();

    private static WaveDetails Quiet() => new([
        new Wave("Quiet", [
            new Lane("Lane1", [new WaveEnemy("Mutant", MutantType.Mutant, LaneType.Lane1, 10f, 2f, 3600f, 2f)]),
            new Lane("Lane2", []),
            new Lane("Lane3", []),
        ]),
    ]);

    private static AnimatorController TestController()
    {
        var controller = new AnimatorController("Test zombie");
        controller.AddState("Idle", 1f, loop: true);
        controller.AddState("Walk", 1f, loop: true);
        controller.AddState("Attack", AttackClip, loop: true).AddEvent(0.25f, "ApplyDamageToGate").AddEvent(0.75f, "ApplyDamageToGate");
        controller.AddState("Fall", 0.5f, loop: true);
        controller.AddState("Stun", StunClip, loop: false).AddEvent(1f, "ResumeNavMesh");
        controller.AddState("Dead", DeathClip, loop: false).AddEvent(1f, "PoolDestroy");
        controller.AddBool("Running");
        controller.AddBool("Falling");
        controller.AddBool("Attack");
        controller.AddTrigger("Dead");
        controller.AddTrigger("Stun");
        controller.AddAnyStateTransition("Dead").When("Dead");
        controller.AddAnyStateTransition("Stun").When("Stun");
        controller.AddTransition("Stun", "Idle").AfterExitTime(1f);
        controller.AddTransition("Idle", "Attack").When("Attack");
        controller.AddTransition("Walk", "Attack").When("Attack");
        controller.AddTransition("Attack", "Idle").When("Attack", false);
        return controller;
    }
}

