using System.Globalization;
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Navigation;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Enemies;

/// <summary>
/// One zombie from its spawn to its removal: walks its lane's waypoints, attacks the gate when it
/// reaches it, takes hits and stuns, scores for the player on every hit with feedback and on its
/// death, and counts its kill when its death clip ends.
/// </summary>
public sealed class Zombie : Component, ITriggerListener
{
    private const float FeedbackDelay = 0.2f;
    private const float FeedbackSeconds = 0.1f;

    private const string Running = "Running";
    private const string Falling = "Falling";
    private const string Attack = "Attack";
    private const string Dead = "Dead";
    private const string Stun = "Stun";
    private const string IdleState = "Idle";

    /// <summary>Seconds between the lethal hit and the death sequence.</summary>
    public float maxReactionTime;

    /// <summary>Speed while crossing an off-mesh link (the drop from the ledge), whatever the kind.</summary>
    public float fallingSpeed;

    /// <summary>Remaining hit points; weapons only shoot a zombie whose hit points are above 0.</summary>
    public float hitPoint = 10f;

    /// <summary>Gate health removed per attack blow.</summary>
    public float damageAmount;

    public Animator animator = null!;

    /// <summary>Seconds since the lethal hit.</summary>
    public float reactionTime;

    /// <summary>Blood burst shown on hits and on death.</summary>
    public Prefab bloodSplat = null!;

    public Transform particleSpawnPoint = null!;

    public Transform scoreSpawnPoint = null!;

    /// <summary>The waypoints to walk; shared with the path data, never changed.</summary>
    public Vector3[] path = [];

    public int pathPositionIndex;

    public NavigationAgent navMeshAgent = null!;

    public RigidBody _rigidbody = null!;

    /// <summary>The zombie's own collider; its overlap with the gate's trigger starts the attack.</summary>
    public CapsuleCollider capsuleCollider = null!;

    /// <summary>Hit zone for body shots, on layer Body.</summary>
    public CapsuleCollider bodyCollider = null!;

    /// <summary>Hit zone for head shots, on layer Head.</summary>
    public SphereCollider headCollider = null!;

    public Vector3 destination;

    public float distance;

    /// <summary>A waypoint counts as reached when the zombie is nearer than this.</summary>
    public float range;

    /// <summary>A lethal hit has been taken; the death sequence is pending.</summary>
    public bool onDead;

    public bool canMove;

    public bool isRunning = true;

    public Gate gate = null!;

    public EnemyHealthBar? enemyHealthBar;

    public bool isFalling;

    /// <summary>Walking speed; the kind's speed from the first frame on.</summary>
    public float tempSpeed;

    public MutantType mutantType;

    public int headShotScore;

    public int bodyShotScore;

    public int barrelDamageScore;

    /// <summary>Text of the last scoring event, shown by the floating score.</summary>
    public string score = "";

    public bool headShot;

    public bool barrelDamage;

    /// <summary>The death sequence has run: the zombie's points are in and its death clip plays.</summary>
    public bool HasFallen { get; private set; }

    /// <summary>Its kill has been counted: at the end of its death clip, or when the match ended before that.</summary>
    public bool KillCounted { get; private set; }

    // Amounts of the hits whose feedback is still delayed. Every delay is the same, so the
    // feedbacks fire in the order of their hits and the oldest amount is always the next one.
    private readonly Queue<float> pendingFeedback = new();
    private Action applyPendingFeedback = null!;

    private string headShotText = "";
    private string barrelDamageText = "";
    private string bodyShotText = "";

    /// <summary>Starts walking path <paramref name="pathIndex"/>; the other values ride along unused, the kind's tuning decides.</summary>
    public void SetProperties(int pathIndex, float speed, float hp, float damage)
    {
        path = GameManager._instance.zombiePathList[pathIndex].wayPoints;

        // Still 0 here: the first frame sets the kind's speed.
        navMeshAgent.Speed = tempSpeed;
        SetDestination();
        animator.Play(IdleState);
        onDead = false;
        canMove = true;
    }

    public void SetDestination()
    {
        destination = path[pathPositionIndex];
        navMeshAgent.SetDestination(destination);
    }

    public void TakeDamage(float amount, bool HeadShot, bool BarrelDamage)
    {
        headShot = HeadShot;
        barrelDamage = BarrelDamage;
        if (onDead)
        {
            return;
        }

        hitPoint -= HeadShot ? 2f * amount : amount;
        if (hitPoint <= 0f)
        {
            // No feedback now: the death sequence follows after the reaction time.
            onDead = true;
        }
        else if (enemyHealthBar is not null)
        {
            // The tween is only a timer: the feedback reads the flags as they stand when it ends.
            pendingFeedback.Enqueue(amount);
            Engine.Tweens.Scale(Transform, 1f, FeedbackSeconds).SetDelay(FeedbackDelay).OnComplete(applyPendingFeedback);
        }
    }

    public void TakeStun()
    {
        animator.SetTrigger(Stun);
        if (!navMeshAgent.IsStopped)
        {
            navMeshAgent.Stop();
        }
    }

    /// <summary>A blow of the attack clip.</summary>
    public void ApplyDamageToGate()
    {
        if (gate.MaxHealth > gate.MinHealth)
        {
            gate.TakeDamage(damageAmount, Transform.Position);
        }
        else
        {
            animator.SetBool(Attack, false);
        }
    }

    /// <summary>The end of the death clip: counts the kill and removes the zombie.</summary>
    public void PoolDestroy()
    {
        if (!KillCounted)
        {
            KillCounted = true;
            var wave = DataManager.CurrentWave;
            DataManager.Kills += 1;
            if (DataManager.CurrentWave != wave)
            {
                BestShot.For(Engine).WaveEndedBy(this);
            }
        }

        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }

    /// <summary>The match ended while the zombie was falling: its kill counts now, with the points it already gave.</summary>
    public void CountKillAtMatchEnd() => KillCounted = true;

    /// <summary>The end of the stun clip.</summary>
    public void ResumeNavMesh() => navMeshAgent.Resume();

    // Every collider of the zombie may report the gate; setting the same flag again is harmless.
    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != (int)LayerID.Gate || !(gate.MaxHealth > gate.MinHealth))
        {
            return;
        }

        var toGate = gate.Transform.Position - Transform.Position;
        toGate.Y = 0f;
        if (toGate.LengthSquared() > 0f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toGate.X, toGate.Z));
        }

        animator.SetBool(Attack, true);
    }

    /// <summary>Leaving the gate's trigger changes nothing: a zombie that attacks goes on attacking.</summary>
    public void OnTriggerExit(Collider other)
    {
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>()!;
        navMeshAgent = GetComponent<NavigationAgent>()!;
        _rigidbody = GetComponent<RigidBody>()!;
        capsuleCollider = GetComponent<CapsuleCollider>()!;
        gate = GameManager._instance.gate!;
        applyPendingFeedback = ApplyPendingFeedback;

        // The points are template values, so their texts are made once per zombie, not per hit.
        headShotText = "HEAD SHOT +" + headShotScore.ToString(CultureInfo.InvariantCulture);
        barrelDamageText = "COMBO       +" + barrelDamageScore.ToString(CultureInfo.InvariantCulture);
        bodyShotText = "+" + bodyShotScore.ToString(CultureInfo.InvariantCulture);

        animator.SetEventHandler("ApplyDamageToGate", ApplyDamageToGate);
        animator.SetEventHandler("PoolDestroy", PoolDestroy);
        animator.SetEventHandler("ResumeNavMesh", ResumeNavMesh);
    }

    // Runs before the health bar's start (the bar's object is made after the zombie's), so the
    // bar takes a Tank's or Boss's maximum as its full health.
    protected override void Start()
    {
        switch (mutantType)
        {
            case MutantType.Boss:
                SetKind(DataManager.HPBoss, DataManager.BossSpeed, DataManager.BossDamage, barMaximum: true);
                break;
            case MutantType.Tank:
                SetKind(DataManager.HPTank, DataManager.TankSpeed, DataManager.TankDamage, barMaximum: true);
                break;
            case MutantType.Mutant:
                SetKind(DataManager.HPTrashMob, DataManager.TrashMobSpeed, DataManager.TrashMobDamage, barMaximum: false);
                break;
        }
    }

    protected override void Update()
    {
        if (onDead)
        {
            reactionTime += Engine.Time.DeltaTime;
        }

        if (onDead && reactionTime > maxReactionTime)
        {
            Die();
        }
        else if (canMove)
        {
            distance = Vector3.Distance(Transform.Position, destination);
            if (distance < range && pathPositionIndex < path.Length - 1)
            {
                pathPositionIndex++;
                SetDestination();
            }
        }

        isRunning = navMeshAgent.RemainingDistance > navMeshAgent.StoppingDistance;
        animator.SetBool(Running, isRunning);

        if (navMeshAgent.IsOnOffMeshLink)
        {
            isFalling = true;
            navMeshAgent.Speed = fallingSpeed;
        }
        else
        {
            isFalling = false;
            navMeshAgent.Speed = tempSpeed;
        }

        animator.SetBool(Falling, isFalling);
    }

    private void SetKind(float hp, float speed, float damage, bool barMaximum)
    {
        hitPoint = hp;
        tempSpeed = speed;
        damageAmount = damage;
        if (barMaximum && enemyHealthBar is not null)
        {
            enemyHealthBar.maxHealth = hp;
        }
    }

    private void ApplyPendingFeedback()
    {
        var amount = pendingFeedback.Dequeue();
        ApplyDamage(headShot ? 2f * amount : amount, headShot, barrelDamage);
    }

    private void ApplyDamage(float amount, bool headShot, bool barrelDamage)
    {
        SetScore(headShot, barrelDamage);
        ShowScore();
        enemyHealthBar!.TakeDamage(amount);
        Engine.Sound.Play("Impact");
        Scene.Instantiate(bloodSplat, particleSpawnPoint.Position, particleSpawnPoint.Rotation);
    }

    private void SetScore(bool headShot, bool barrelDamage)
    {
        if (headShot)
        {
            DataManager.Score += headShotScore;
            score = headShotText;
            DataManager.TotalPointsinHeadshot += headShotScore;
        }
        else if (barrelDamage)
        {
            DataManager.Score += barrelDamageScore;
            score = barrelDamageText;
            DataManager.TotalPointsinExplosion += barrelDamageScore;
            DataManager.Explosiveskillcount += 1;
        }
        else
        {
            DataManager.Score += bodyShotScore;
            score = bodyShotText;
            DataManager.TotalPointsinBodyshot += bodyShotScore;
        }
    }

    private void ShowScore()
    {
        var floating = (FloatingScore)PoolManager.Instantiate("FloatingScore", scoreSpawnPoint.Position, Quaternion.Identity)!;
        floating.SetScore(score);
    }

    private void Die()
    {
        SetScore(headShot, barrelDamage);
        ShowScore();

        // Lies flat: 90 degrees about x; y and z take the rotation quaternion's components as degrees.
        var rotation = Transform.Rotation;
        PoolManager.Instantiate("BloodStrain", Transform.Position, EulerAngles.ToQuaternion(90f, rotation.Y, rotation.Z));

        switch (mutantType)
        {
            case MutantType.Mutant:
                DataManager.TrashMobKilled += 1;
                break;
            case MutantType.Tank:
                DataManager.TankKilled += 1;
                break;
            case MutantType.Boss:
                DataManager.BossKilled += 1;
                break;
        }

        if (!gate.IsSniper)
        {
            DataManager.KillsByMachineGun += 1;
        }

        animator.SetBool(Attack, false);
        animator.SetTrigger(Dead);
        Engine.Sound.Play("Impact");
        Engine.Sound.Play("ZombieDeath");
        enemyHealthBar?.Hide();
        Scene.Instantiate(bloodSplat, particleSpawnPoint.Position, particleSpawnPoint.Rotation);

        onDead = false;
        HasFallen = true;
        navMeshAgent.Stop();
        _rigidbody.UseGravity = false;
        capsuleCollider.Enabled = false;
        headCollider.Enabled = false;
        bodyCollider.Enabled = false;
        canMove = false;
    }
}
