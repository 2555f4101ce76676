using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Randomness;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using InputState = MintleSniper.Platform.Input.InputState;

namespace MintleSniper.Game.Autoplay;

/// <summary>
/// A bot that plays the match through the player's own controls. Before every frame it looks at
/// the field (zombies, props, the camera and the HUD's buttons) and writes the input a player
/// would give: a left-button drag that brings the chosen aim point to the cross-hair, Space to
/// fire, the right button to scope, the wheel to zoom, G for a grenade and Q for the ultimate.
/// It never touches a zombie itself. Its hand is not perfect: the aim is off by a little, drawn
/// afresh for every shot, and a new target waits a reaction time; both come from its own seeded
/// randomness, so a seeded match plays the same every time.
/// </summary>
public sealed class AutoPlayer
{
    private const float ReferenceScreenHeight = 1080f;

    private readonly Engine engine;
    private readonly AutoplayTuning tuning;
    private readonly SkilledHand skilled;
    private readonly InputSystem input;
    private readonly FieldView view = new();
    private readonly PointerHand hand;
    private readonly GameRandom random;
    private readonly float grenadeMass;
    private readonly float stunRadius;
    private readonly float fuseSeconds;
    private readonly ZoomNotches zoom;

    private Scene? scene;
    private Weapon? weapon;
    private Vector3 gate;

    // Unscaled seconds played; the times below are on this clock.
    private float clock;
    private Task task;
    private Zombie? zombie;
    private ExplosiveProp? prop;
    private float holdUntil;
    private float taskSince;
    private float lastScopePress = float.NegativeInfinity;
    private float grenadeBlockedUntil;
    private Vector3 lastAimPoint;
    private bool hasLastAimPoint;

    // The hand's error for the coming shot, (right, up) in pixels of a 1080-pixel-high screen, and
    // when it may fire at a new target.
    private Vector2 aimError;
    private float fireAllowedAt;

    // Whether the target is near enough to shoot; one farther off is watched as it comes.
    private bool inRange;

    // Since when the cross-hair has rested on the aim point; NaN while it is off it.
    private float steadySince = float.NaN;

    // What the bot holds down; written every frame, since the host reads the real devices first.
    private bool fireDown;
    private bool scopeDown;
    private bool grenadeDown;
    private bool ultimateDown;

    // Whether the bot's input is in the state: out of play it lets go once and then leaves the
    // devices to the person watching, who may pause or click through the menus.
    private bool holding;

    private readonly ControlSettings controls;

    /// <param name="skill">0 plays like a new player with a mouse, 1 as well as the bot can; see <see cref="AutoplayTuning.AtSkill"/>.</param>
    public AutoPlayer(Engine engine, GameContent content, AutoplayTuning tuning, int seed, float skill = 1f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(tuning);
        this.engine = engine;
        this.tuning = tuning;
        skilled = tuning.AtSkill(skill);
        input = InputSystem.For(engine);
        hand = new PointerHand(tuning.gripBox);
        random = new GameRandom(seed);
        grenadeMass = content.WeaponRig.grenade.mass;
        stunRadius = content.WeaponRig.grenade.damageRange;
        fuseSeconds = content.WeaponRig.grenade.maxReactionTime;
        zoom = ZoomNotches.For(content.Weapon, content.Hud.zoomNotches);

        // The bot aims with the drag, as a finger does; for this run only, nothing stored changes.
        controls = ControlSettings.For(engine, content.Controls);
        controls.PlayByDrag(Key.Space);
    }

    private enum Task
    {
        None,
        Zombie,
        Prop,
        Grenade,
    }

    /// <summary>Writes this frame's input; call after the host has read the devices and before the engine's frame.</summary>
    public void PlayFrame(float deltaTime)
    {
        clock += deltaTime;
        var state = input.State;

        // A key or button tapped last frame is let go now, so every tap has its own release frame.
        var tapped = TappedKeys();
        if (!TryReadMatch(out var game, out var camera, out var rig, out var hud))
        {
            LetGo(state);
            return;
        }

        state.WheelDelta = 0f;
        var frameTime = deltaTime * engine.Time.TimeScale;
        view.Scan(scene!, gate, tuning);
        var machineGun = game.currentWeaponType == WeaponType.MachineGun;
        var limits = AimLimits.Of(rig);

        if (!machineGun && !tapped && Ready(hud.ultimateButton) && CrowdNearGate() >= tuning.ultimateCrowd)
        {
            ultimateDown = true;
        }

        ChooseTask(camera, rig, limits, hud, machineGun);
        if (!TryAimPoint(camera, rig, limits, machineGun, out var aimPoint, out var wanted, out var lockDegrees))
        {
            // Nothing to shoot: scope out and look down the field, where the next ones come from.
            Switch(Task.None);
            fireDown = false;
            Scope(hud, rig, wantScope: false, machineGun, tapped);
            Write(state, Steer(camera, rig, limits.Rest, frameTime));
            return;
        }

        var move = Steer(camera, rig, wanted, frameTime);
        var error = AimMath.AngleBetween(camera.Transform.Forward, task == Task.Grenade ? wanted : aimPoint - camera.Transform.Position);
        var onTarget = error <= lockDegrees;
        if (!onTarget)
        {
            steadySince = float.NaN;
        }
        else if (float.IsNaN(steadySince))
        {
            steadySince = clock;
        }

        var steady = onTarget && clock - steadySince >= tuning.steadySeconds;
        Trigger(hud, machineGun, onTarget, steady, tapped);
        var distance = Vector3.Distance(camera.Transform.Position, aimPoint);
        var wantScope = task != Task.Grenade && (distance > tuning.scopeInDistance || (hud.isScoped && distance > tuning.scopeOutDistance));
        Scope(hud, rig, wantScope, machineGun, tapped);
        Zoom(hud, camera, rig, aimPoint, state);
        Write(state, move);
    }

    private bool TappedKeys()
    {
        var any = scopeDown || grenadeDown || ultimateDown;
        scopeDown = false;
        grenadeDown = false;
        ultimateDown = false;
        return any;
    }

    private bool TryReadMatch(out GameManager game, out Camera camera, out Weapon rig, out MenuManager hud)
    {
        game = GameManager._instance;
        hud = MenuManager._instance;
        camera = null!;
        rig = null!;
        if (game is not { IsDestroyed: false } || game.Engine != engine || hud is not { IsDestroyed: false } || game.currentGameState != GameState.InGame)
        {
            return false;
        }

        var current = game.Scene;
        if (current != scene)
        {
            // A new match: its rig, its gate and a clean slate.
            scene = current;
            weapon = FindWeapon(current);
            gate = game.gate is { } fence ? fence.Transform.Position : Vector3.Zero;
            task = Task.None;
            zombie = null;
            prop = null;
            hasLastAimPoint = false;
        }

        if (weapon is not { IsDestroyed: false, mainCamera: { IsDestroyed: false } view } found)
        {
            return false;
        }

        camera = view;
        rig = found;
        return true;
    }

    private static Weapon? FindWeapon(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<Weapon>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void ChooseTask(Camera camera, Weapon rig, AimLimits limits, MenuManager hud, bool machineGun)
    {
        var origin = camera.Transform.Position;

        // A shot just fired keeps its aim while the bullet leaves.
        if (clock < holdUntil && StillValid())
        {
            return;
        }

        if (BestProp(origin, limits) is { } blast)
        {
            if (task != Task.Prop || blast != prop)
            {
                Switch(Task.Prop);
                prop = blast;
                Acquire(camera);
            }

            return;
        }

        if (task == Task.Grenade && clock - taskSince < tuning.grenadeGiveUpSeconds && Ready(hud.projectileButton))
        {
            return;
        }

        if (task == Task.Grenade)
        {
            // Not thrown in time: the group moved or the arc is out of reach; look again later.
            grenadeBlockedUntil = clock + tuning.grenadeGiveUpSeconds;
        }

        if (clock >= grenadeBlockedUntil && Ready(hud.projectileButton) && TryFindGroup(rig, limits, out _, out _))
        {
            Switch(Task.Grenade);
            return;
        }

        var best = BestZombie(origin, limits, machineGun);
        if (best is null)
        {
            Switch(Task.None);
            return;
        }

        if (task == Task.Zombie && zombie is not null && best != zombie && IndexOf(zombie) is var current and >= 0)
        {
            // Keep the current target unless the new one is clearly more urgent, or in range while it is not.
            var seen = view.Zombies;
            var kept = seen[current];
            var closer = seen[IndexOf(best)].GateDistance <= tuning.engageDistance && kept.GateDistance > tuning.engageDistance;
            if (!closer && !(Threat(best) < kept.Threat * (1f - tuning.switchMargin)) && Reachable(kept, origin, limits, machineGun))
            {
                return;
            }
        }

        if (task != Task.Zombie || best != zombie)
        {
            Switch(Task.Zombie);
            zombie = best;
            Acquire(camera);
        }
    }

    private bool StillValid() => task switch
    {
        Task.Zombie => zombie is not null && IndexOf(zombie) >= 0,
        Task.Prop => prop is not null && IndexOf(prop) >= 0,
        _ => false,
    };

    private void Switch(Task next)
    {
        if (next != task)
        {
            taskSince = clock;
        }

        task = next;
        hasLastAimPoint = false;
    }

    // A new target: the hand's aim settles afresh, the eye takes a moment to react and the hand
    // as long as pointing at a part of that size that far away takes.
    private void Acquire(Camera camera)
    {
        hasLastAimPoint = false;
        NewAimError();
        fireAllowedAt = clock + random.Range(skilled.ReactionMin, skilled.ReactionMax) + MovementTime(camera);
    }

    private float MovementTime(Camera camera)
    {
        var origin = camera.Transform.Position;
        var (point, radius) = task switch
        {
            Task.Zombie when zombie is not null && IndexOf(zombie) is var index and >= 0 => (view.Zombies[index].Head, view.Zombies[index].HeadRadius),
            Task.Prop when prop is not null && IndexOf(prop) is var index and >= 0 => (view.Props[index].Centre, view.Props[index].Radius),
            _ => (origin + camera.Transform.Forward, 1f),
        };
        var width = 2f * AimMath.AngularRadius(radius, Vector3.Distance(origin, point));
        return skilled.MovementTime(AimMath.AngleBetween(camera.Transform.Forward, point - origin), width);
    }

    // Uniform over a disc of the spread's radius; a less practised hand adds its jitter, given in
    // degrees of the unzoomed view and so in pixels here.
    private void NewAimError()
    {
        var spread = tuning.aimSpread + skilled.JitterDegrees * ReferenceScreenHeight / Weapon.DefaultFieldOfView;
        var radius = spread * MathF.Sqrt(random.Value);
        var angle = random.Range(0f, 2f * MathF.PI);
        aimError = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    private float Threat(Zombie candidate)
    {
        var index = IndexOf(candidate);
        return index < 0 ? float.PositiveInfinity : view.Zombies[index].Threat;
    }

    private Zombie? BestZombie(Vector3 origin, AimLimits limits, bool machineGun)
    {
        Zombie? best = null;
        var bestThreat = float.PositiveInfinity;
        foreach (ref readonly var seen in view.Zombies)
        {
            if (seen.Threat < bestThreat && Reachable(seen, origin, limits, machineGun))
            {
                best = seen.Zombie;
                bestThreat = seen.Threat;
            }
        }

        return best;
    }

    private static bool Reachable(in SeenZombie seen, Vector3 origin, AimLimits limits, bool machineGun) =>
        (!machineGun && limits.Contains(seen.Head - origin)) || limits.Contains(seen.Chest - origin);

    // The prop with the most zombies inside its blast, if enough are there.
    private ExplosiveProp? BestProp(Vector3 origin, AimLimits limits)
    {
        ExplosiveProp? best = null;
        var most = tuning.barrelCrowd - 1;
        foreach (ref readonly var seen in view.Props)
        {
            var crowd = view.CountNear(seen.Centre, seen.BlastRadius * tuning.blastReach);
            if (crowd > most && limits.Contains(seen.Centre - origin))
            {
                best = seen.Prop;
                most = crowd;
            }
        }

        return best;
    }

    private int CrowdNearGate()
    {
        var count = 0;
        foreach (ref readonly var seen in view.Zombies)
        {
            if (seen.GateDistance <= tuning.ultimateGateDistance)
            {
                count++;
            }
        }

        return count;
    }

    // The weightiest group of zombies, none stunned, that one grenade would catch (a boss alone
    // may be worth it); and the view direction that throws it there.
    private bool TryFindGroup(Weapon rig, AimLimits limits, out Vector3 landing, out Vector3 direction)
    {
        landing = default;
        direction = default;
        var seen = view.Zombies;
        var reach = stunRadius * tuning.grenadeReach;
        var best = tuning.grenadeGroupSize - 0.001f;
        var found = false;
        for (var i = 0; i < seen.Length; i++)
        {
            var centre = seen[i];
            if (centre.Stunned || centre.GateDistance < tuning.grenadeMinGateDistance || centre.GateDistance > tuning.grenadeMaxGateDistance)
            {
                continue;
            }

            var feet = Vector3.Zero;
            var walk = Vector3.Zero;
            var count = 0;
            var weight = 0f;
            for (var j = 0; j < seen.Length; j++)
            {
                if (!seen[j].Stunned && FieldView.FlatDistanceSquared(seen[j].Feet, centre.Feet) <= reach * reach)
                {
                    feet += seen[j].Feet;
                    walk += seen[j].Velocity;
                    count++;
                    weight += seen[j].Weight;
                }
            }

            if (weight > best && TryThrowAt(rig, limits, feet / count, walk / count, out var point, out var throwDirection))
            {
                best = weight;
                landing = point;
                direction = throwDirection;
                found = true;
            }
        }

        return found;
    }

    // Where the group will be when the grenade goes off (it flies, then its fuse burns while it
    // rolls), and the view direction that sends it there.
    private bool TryThrowAt(Weapon rig, AimLimits limits, Vector3 group, Vector3 walk, out Vector3 landing, out Vector3 direction)
    {
        var from = rig.projectileSpawnPosition.Position;
        var speed = rig.projectileForce / grenadeMass;
        var gravity = -engine.Physics.Gravity.Y;
        var flight = 1f;
        landing = group;
        direction = default;

        // Twice: the flight time of the first answer sharpens where the group will be.
        for (var pass = 0; pass < 2; pass++)
        {
            landing = group + walk * (flight + fuseSeconds);
            if (!AimMath.TryRollingThrow(from, landing, speed, gravity, tuning.grenadeRollSeconds, limits.LowestElevation, limits.HighestElevation, out var elevation, out flight))
            {
                return false;
            }

            direction = AimMath.Direction(AimMath.Heading(landing - from), elevation);
        }

        return limits.Contains(direction);
    }

    private bool TryAimPoint(Camera camera, Weapon rig, AimLimits limits, bool machineGun, out Vector3 aimPoint, out Vector3 wanted, out float lockDegrees)
    {
        aimPoint = default;
        wanted = default;
        lockDegrees = 0f;
        var origin = camera.Transform.Position;
        switch (task)
        {
            case Task.Zombie when zombie is not null && IndexOf(zombie) is var index and >= 0:
            {
                var seen = view.Zombies[index];

                // The head for the rifle; the chest for the machine gun's spray, or when the head is out of reach.
                var head = !machineGun && limits.Contains(seen.Head - origin);
                aimPoint = head ? seen.Head : seen.Chest;
                var radius = head ? seen.HeadRadius : seen.ChestRadius;
                lockDegrees = (head ? tuning.headLock : tuning.bodyLock) * AimMath.AngularRadius(radius, Vector3.Distance(origin, aimPoint));
                inRange = seen.GateDistance <= tuning.engageDistance;
                break;
            }

            case Task.Prop when prop is not null && IndexOf(prop) is var index and >= 0:
            {
                var seen = view.Props[index];
                aimPoint = seen.Centre;
                lockDegrees = tuning.bodyLock * AimMath.AngularRadius(seen.Radius, Vector3.Distance(origin, aimPoint));
                inRange = true;
                break;
            }

            case Task.Grenade when TryFindGroup(rig, limits, out var landing, out var direction):
                aimPoint = landing;
                wanted = direction;
                lockDegrees = tuning.grenadeLock;
                hasLastAimPoint = false;
                return true;
            default:
                return false;
        }

        // Where the hand's error puts the aim, across the line of sight; the zoom makes it finer.
        var eye = camera.Transform;
        var degrees = aimError * (camera.FieldOfView / ReferenceScreenHeight);
        aimPoint += (eye.Right * degrees.X + eye.Up * degrees.Y) * (Vector3.Distance(origin, aimPoint) * (MathF.PI / 180f));

        // Led by one frame of the point's own movement, as the view turns during the coming frame.
        var lead = hasLastAimPoint ? aimPoint - lastAimPoint : Vector3.Zero;
        lastAimPoint = aimPoint;
        hasLastAimPoint = true;
        wanted = aimPoint + lead - origin;
        return true;
    }

    // The drag, in screen pixels (y down), that turns the view most of the way to the wanted
    // direction this frame, through the rig's own mapping of drag to turn.
    private Vector2 Steer(Camera camera, Weapon rig, Vector3 wanted, float frameTime)
    {
        var degreesPerPixel = frameTime * rig.AimDegreesPerPixelSecond;
        if (!(degreesPerPixel > 0f))
        {
            return Vector2.Zero;
        }

        var turn = AimMath.TurnTowards(camera.Transform.Forward, wanted) * tuning.aimGain;
        var most = skilled.TurnSpeed * frameTime;
        if (turn.Length() > most)
        {
            turn *= most / turn.Length();
        }

        return new Vector2(turn.X, -turn.Y) / degreesPerPixel;
    }

    private void Trigger(MenuManager hud, bool machineGun, bool onTarget, bool steady, bool tapped)
    {
        if (task == Task.Grenade)
        {
            fireDown = false;
            if (onTarget && !tapped && Ready(hud.projectileButton))
            {
                grenadeDown = true;
                holdUntil = clock + tuning.shotHoldSeconds;
                grenadeBlockedUntil = clock + tuning.grenadeGiveUpSeconds;
                Switch(Task.None);
            }

            return;
        }

        if (machineGun)
        {
            // The machine gun fires while held: hold it while the cross-hair is on the target.
            fireDown = onTarget && inRange && clock >= fireAllowedAt;
            return;
        }

        var ready = steady && inRange && clock >= fireAllowedAt;

        // A rifle press needs its own release frame, and the button must be out of its lock.
        if (fireDown)
        {
            fireDown = false;
        }
        else if (ready && FireReady(hud))
        {
            fireDown = true;
            holdUntil = clock + tuning.shotHoldSeconds;
            NewAimError();
            steadySince = float.NaN;
        }
    }

    // Far targets want the scope, near ones and grenade throws the wide view.
    private void Scope(MenuManager hud, Weapon rig, bool wantScope, bool machineGun, bool tapped)
    {
        if (machineGun || tapped || clock - lastScopePress < tuning.scopePressInterval || !Ready(hud.scopeButton))
        {
            return;
        }

        if (wantScope != hud.isScoped && rig.weaponType == WeaponType.Sniper)
        {
            scopeDown = true;
            lastScopePress = clock;
        }
    }

    private void Zoom(MenuManager hud, Camera camera, Weapon rig, Vector3 aimPoint, InputState state)
    {
        if (!hud.isScoped || rig.scopeOverlay is not { ActiveInHierarchy: true })
        {
            return;
        }

        var scope = rig.sniperWeapon;
        var distance = Vector3.Distance(camera.Transform.Position, aimPoint);
        var wanted = Math.Clamp(scope.MaxScopeRange * tuning.zoomDistance / MathF.Max(distance, 1f), scope.MinScopeRange, scope.MaxScopeRange);

        // A notch away from the player zooms in; the wanted zoom is taken to its nearest notch.
        var apart = MathF.Log(ZoomReadout.Magnification(wanted) / ZoomReadout.Magnification(camera.FieldOfView)) / zoom.LogStep;
        if (apart > 0.5f)
        {
            state.WheelDelta = 1f;
        }
        else if (apart < -0.5f)
        {
            state.WheelDelta = -1f;
        }
    }

    private void Write(InputState state, Vector2 move)
    {
        hand.Drag(state, input.UI, move);
        WriteKeys(state);
        holding = true;
    }

    private void LetGo(InputState state)
    {
        fireDown = false;
        task = Task.None;
        if (holding)
        {
            hand.Release(state);
            WriteKeys(state);
            holding = false;
        }
    }

    private void WriteKeys(InputState state)
    {
        state.Set(controls.Binding(PlayerAction.Fire), fireDown);
        state.Set(controls.Binding(PlayerAction.Grenade), grenadeDown);
        state.Set(controls.Binding(PlayerAction.Ultimate), ultimateDown);
        state.Set(controls.Binding(PlayerAction.Scope), scopeDown);
    }

    private int IndexOf(Zombie candidate)
    {
        var seen = view.Zombies;
        for (var i = 0; i < seen.Length; i++)
        {
            if (seen[i].Zombie == candidate)
            {
                return i;
            }
        }

        return -1;
    }

    private int IndexOf(ExplosiveProp candidate)
    {
        var seen = view.Props;
        for (var i = 0; i < seen.Length; i++)
        {
            if (seen[i].Prop == candidate)
            {
                return i;
            }
        }

        return -1;
    }

    // A HUD still being laid out may lack a button: then it cannot be pressed.
    private static bool Ready(Button? button) => button is { IsActiveAndEnabled: true, Interactable: true };

    // A locked fire button also stops catching pointer hits until its fill has run.
    private static bool FireReady(MenuManager hud) => Ready(hud.fireButton) && hud.fireButton.RaycastTarget;
}
