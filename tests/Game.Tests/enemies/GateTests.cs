/*
 * Covers how the gate takes blows: its health, the colour and effects of each damage stage, the
 * events and sounds, and the end of the match. Most tests first set the gate to round numbers
 * through Prepare, then call TakeDamage and read the gate, DataManager and the recorded sounds.
 * Gate and GameManager raise static events, so each test that listens removes its handler again in
 * a finally block; otherwise it would keep hearing later tests.
 */
using System.Globalization;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Tests.Enemies;

public sealed class GateTests
{
    /// <summary>
    /// A marker colour put on the health image beforehand; finding it afterwards shows that no
    /// stage has set a colour.
    /// </summary>
    private static readonly Color Untouched = new(0.1f, 0.2f, 0.3f);

    /// <summary>
    /// A colour of -1 means the image keeps its marker, and the effects are indices of active
    /// particles. With full health T = 100 the limits are 66.7 and 40: 80 gives colour 0 without
    /// effects, 60 gives colour 1 with effect 0, and 20 gives colour 2 with effects 1 and 2. Health
    /// exactly on a limit, or still full, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 20f, 0, new int[0])]
    [InlineData(100f, 80f, 20f, 1, new[] { 0 })]
    [InlineData(100f, 60f, 20f, -1, new int[0])] // 40: exactly T / 2.5
    [InlineData(100f, 40f, 20f, 2, new[] { 1, 2 })]
    [InlineData(90f, 90f, 30f, -1, new int[0])] // 60: exactly T / 1.5
    [InlineData(100f, 100f, 0f, -1, new int[0])] // still at full health
    [InlineData(100f, 70f, 4f, 1, new[] { 0 })] // 66 is just below T / 1.5
    public void BlowShowsTheStageOfTheNewHealth(float full, float health, float blow, int colour, int[] effects)
    {
        using var enemies = new EnemyFixture();
        var gate = Prepare(enemies, full, health);

        gate.TakeDamage(blow);

        Assert.Equal(colour < 0 ? Untouched : gate.gateHealthColor[colour], gate.healthImage.Color);
        Assert.Equal(effects, ActiveEffects(gate));
        Assert.Equal(health - blow, gate.MaxHealth);
    }

    [Fact]
    public void FiveBlowsOfTwentyRunThroughTheStagesAndEndTheMatch()
    {
        using var enemies = new EnemyFixture();
        var gate = Prepare(enemies, 100f, 100f);
        var colours = gate.gateHealthColor;
        var heard = new List<string>();
        void OnHealth(float amount, Color color) => heard.Add(string.Create(CultureInfo.InvariantCulture, $"health {amount:0.0} {Name(gate, color)}"));
        void OnState(GameState state) => heard.Add("state " + state);
        Gate.OnGateHealthChange += OnHealth;
        GameManager.OnGameStateChanged += OnState;
        try
        {
            for (var blow = 0; blow < 5; blow++)
            {
                gate.TakeDamage(20f);
            }
        }
        finally
        {
            Gate.OnGateHealthChange -= OnHealth;
            GameManager.OnGameStateChanged -= OnState;
        }

        // Each health event carries the colour from before its own blow's stage is applied. The
        // blow to 0.8 therefore still reports the marker, and 0.6 reports colour 0. At 0.4 the
        // health sits exactly on a limit and changes nothing, so 0.2 reports colour 1 again. The
        // state change comes after the last health event.
        Assert.Equal(
            ["health 0.8 untouched", "health 0.6 0", "health 0.4 1", "health 0.2 1", "health 0.0 2", "state GameOver"],
            heard);
        // Effects of earlier stages stay on: 0 starts with the second blow, 1 and 2 with the
        // fourth.
        Assert.Equal([0, 1, 2], ActiveEffects(gate));
        Assert.Equal(GameState.GameOver, GameManager._instance.currentGameState);
        Assert.False(gate.healthImage.SceneObject.ActiveSelf);
        Assert.False(gate.boxCollider.Enabled);
        Assert.Equal((0, 100), (DataManager.GateHPLeft, DataManager.GateDamaged));
        Assert.Equal(5, enemies.Sounds.Count(static s => s == "Door"));
        Assert.Equal("DoorBreak", enemies.Sounds[^1]);
        Assert.Equal(colours[2], gate.healthImage.Color);
    }

    [Fact]
    public void BlowsAfterGameOverDoNothing()
    {
        using var enemies = new EnemyFixture();
        var gate = Prepare(enemies, 100f, 100f);
        // Ending the match directly plays the break sound and leaves health at 100, so any later
        // change must come from the blow. The handler is added only afterwards for the same
        // reason.
        GameManager.GameOver();
        Assert.Equal(["DoorBreak"], enemies.Sounds);
        var raised = 0;
        void OnHealth(float amount, Color color) => raised++;
        Gate.OnGateHealthChange += OnHealth;
        try
        {
            gate.TakeDamage(20f);
        }
        finally
        {
            Gate.OnGateHealthChange -= OnHealth;
        }

        Assert.Equal(0, raised);
        Assert.Equal(["DoorBreak"], enemies.Sounds);
        Assert.False(Vibration.IsVibrating);
        Assert.Equal(100f, gate.MaxHealth);
        Assert.False(gate.boxCollider.Enabled);
    }

    [Fact]
    public void BlowTakesTheFullHealthsShareAndJoltsTheView()
    {
        using var enemies = new EnemyFixture();
        var gate = enemies.Gate;
        // Prepare is not used here, so the gate has the health from the tuning and the expected
        // values are worked out from it.
        var start = gate.MaxHealth;
        Assert.Equal(start, gate.totalHealth);

        gate.TakeDamage(start / 4f);

        Assert.Equal(0.75f, gate.healthRange);
        // Health left is cut to a whole number first and the damage is the rest, so the two add up
        // to the full value. A start of 150 would give 112 left and 38 damaged, not 37.
        Assert.Equal(((int)(start * 0.75f), (int)start - (int)(start * 0.75f)), (DataManager.GateHPLeft, DataManager.GateDamaged));
        Assert.True(Vibration.IsVibrating);
        enemies.Host.RunSeconds(1.0);

        // The damage image and the cracks have reached the damage, and the jolt has settled where it began.
        Assert.Equal(0.25f, gate.healthImage.Transform.LocalScale.X, 5);
        Assert.All(gate.cracks, crack => Assert.Equal(0.25f, crack.Color.A, 5));
        Assert.False(Vibration.IsVibrating);
        Assert.Equal(EnemyFixture.CameraPosition, enemies.Camera.Transform.Position);
    }

    [Fact]
    public void TellsZombiesWhileTheMachineGunRuns()
    {
        using var enemies = new EnemyFixture();
        Assert.True(enemies.Gate.IsSniper);

        GameManager._instance.ChangeWeaponType(WeaponType.MachineGun);
        Assert.False(enemies.Gate.IsSniper);

        // The value 7 comes while the machine gun is active and must not switch the flag back; the
        // sniper does that in the next step.
        GameManager._instance.ChangeWeaponType((WeaponType)7);
        Assert.False(enemies.Gate.IsSniper);

        GameManager._instance.ChangeWeaponType(WeaponType.Sniper);
        Assert.True(enemies.Gate.IsSniper);
    }

    /// <summary>
    /// totalHealth is the full value that the stages are measured against, while maxHealth holds
    /// the current health and falls with each blow. Sounds are cleared last, so a test hears only
    /// what it causes itself.
    /// </summary>
    private static Gate Prepare(EnemyFixture enemies, float full, float health)
    {
        var gate = enemies.Gate;
        gate.totalHealth = full;
        gate.maxHealth = health;
        gate.minHealth = 0f;
        gate.healthImage.Color = Untouched;
        enemies.ClearSounds();
        return gate;
    }

    /// <summary>
    /// Indices come out in ascending order, so expected arrays must be sorted too.
    /// </summary>
    private static int[] ActiveEffects(Gate gate) =>
        [.. Enumerable.Range(0, gate.destructionParticles.Length).Where(i => gate.destructionParticles[i].ActiveSelf)];

    /// <summary>
    /// The marker is tested first; a colour that is neither the marker nor in the gate's list shows
    /// up as -1.
    /// </summary>
    private static string Name(Gate gate, Color color) =>
        color == Untouched ? "untouched" : Array.IndexOf(gate.gateHealthColor, color).ToString(CultureInfo.InvariantCulture);
}
