/*
 * Runs the fighter as a small state machine driven by a queue of taps. OnInputReceived filters
 * taps into moveQueue; in Idle, Update takes one and hands it to Run, which settles the outcome
 * before any movement by filling targetNpc, willHit, runTarget and runDistance. Update then moves
 * the fighter until runTarget is passed and calls Hit or Miss. Enemies come in through GotHit,
 * which ends in a block or in Die. ChangeState does the entry work of each state and refuses to
 * leave Dead, so state changes should go through it.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Combat;

/// <summary>
/// The player's fighter: takes sides from taps, dashes toward the front enemy of that side
/// and strikes it or misses, recovers after a miss, is struck by enemies that reach it.
/// </summary>
public partial class CharacterController : Component
{
    /// <summary>
    /// Idle takes the next queued tap, Running moves towards runTarget, Recovering waits for
    /// recoverTime, and Dead is final because ChangeState returns early from it.
    /// </summary>
    public enum States { Idle = 0, Recovering = 1, Dead = 2, Running = 3 }

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public CharacterController? player;
        public bool debugKeys;
        public bool missingLogged;
        public Action<int, bool>? dashEnded;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static CharacterController? player { get => worldState.value.player; set => worldState.value.player = value; }
    /// <summary>Developer keys: A queues a left dash, D (on release) a right one, bypassing every check.</summary>
    public static bool debugKeys { get => worldState.value.debugKeys; set => worldState.value.debugKeys = value; }
    static bool missingLogged { get => worldState.value.missingLogged; set => worldState.value.missingLogged = value; }
    /// <summary>Raised when a dash ends: its side, and whether it struck (false for a miss or a tap an enemy punished).</summary>
    public static event Action<int, bool>? dashEnded
    {
        add => worldState.value.dashEnded += value;
        remove => worldState.value.dashEnded -= value;
    }

    public SkeletonAnimation anim = null!;
    /// <summary>Shakes the camera by preset index.</summary>
    public Action<int>? cameraShaker;
    public Dresser? dresser;
    public GameObject? head, shadow, hip;
    /// <summary>
    /// Not the same as having a hat equipped: Start sets it regardless. While it is false, GotHit
    /// skips the block chance and the end of a block leaves the hat hidden.
    /// </summary>
    public bool hatOn;
    public GameObject? lightningEffect, blockEffect, slowTimeEffect;
    public Npc? blockedNpc;
    /// <summary>
    /// CooldownTimer reads 0 here as "time is not slowed" and otherwise measures the slowed time
    /// already passed from it.
    /// </summary>
    public float slowTimeProccedTime;
    public bool blockState;
    public GameObject? cameraTarget;
    public bool timeSlowed;
    /// <summary>
    /// An enemy nearer than this along x may try its strike; at exactly this distance it may not
    /// yet.
    /// </summary>
    public float npcRange = 0.6f;
    public States state = States.Idle;
    public float baseRange;
    public float baseRecovery;
    public float baseReach;
    public float lightningCooldown;
    public float slowTimeCooldown;
    /// <summary>
    /// The Time.time at which the cooldown has run out, not a duration: with a cooldown of 70 and
    /// 35 seconds to go, the gauge stands at 0.5.
    /// </summary>
    public float lightningProcTime;
    public float slowTimeProcTime;
    public float hatBlockChance;
    /// <summary>
    /// 1 is right, -1 is left. It is used as a factor in positions and in the arrival test, so no
    /// other value works.
    /// </summary>
    public int side = 1;
    public Npc? targetNpc;
    public readonly Queue<int> moveQueue = new();
    /// <summary>
    /// Seconds a dash takes whatever its length, so a longer dash is a faster one.
    /// </summary>
    public const float moveTime = 0.05f;
    public bool willHit;
    public float runTarget;
    /// <summary>
    /// Signed: negative for a dash to the left.
    /// </summary>
    public float runDistance;
    public float recoverTime;

    /// <summary>
    /// 2 to the power of 31, a track end that playback will not reach.
    /// </summary>
    const float Endless = 2147483648f;

    protected override void Awake() => player = this;

    /// <summary>
    /// Null when there is no profile data, when the category does not exist, or when the equipped
    /// id is not among the items; callers fall back to defaults.
    /// </summary>
    static SetupManager.Item? Equipped(int category)
    {
        var data = SetupManager.data;
        if (data is null || data.itemCategories.Count <= category) return null;
        return SetupManager.items.TryGetValue(data.itemCategories[category].equippedItemId, out var item) ? item : null;
    }

    public static SetupManager.Item? weapon => Equipped(0);
    public static SetupManager.Item? hat => Equipped(1);

    /// <summary>A stat of the equipped weapon; 0 (with one log line) when no weapon is equipped.</summary>
    public static int WeaponStat(int statId) => Stat(weapon, statId, "weapon");

    /// <summary>
    /// One flag serves weapon and hat alike, so once a missing item has been logged, later ones
    /// count as 0 silently. A stat beyond the end of the item's list also counts as 0.
    /// </summary>
    static int Stat(SetupManager.Item? item, int statId, string what)
    {
        if (item is null)
        {
            if (!missingLogged)
            {
                missingLogged = true;
                Log.Error($"No equipped {what} in the profile; its stats count as 0");
            }
            return 0;
        }
        return item.baseStats is { } b && statId < b.Count ? item.GetStat(statId) : 0;
    }


    protected override void Start()
    {
        anim.state.Start += OnAnimationStart;
        anim.state.Event += HandleEvent;
        // Detached so that it does not inherit the fighter's movement; LateUpdate places it under
        // the hip at the fighter's own height.
        if (shadow.IsAlive()) shadow.transform.SetParent(null);
        Time.timeScale = 1;
        hatOn = true;
        ObserverCenter.GetInstance().AddObserver("OnInput", nameof(OnInputReceived), gameObject);

        var w = weapon;
        baseReach = w?.reach ?? 0.5f;
        // A stat of 10 gives a range of 2, 30 gives 3, and no weapon (0) gives 1.5.
        baseRange = (Stat(w, 0, "weapon") - 10) / 20f + 2;
        hatBlockChance = Stat(hat, 0, "hat");
        // Here a higher stat means a shorter wait: 10 gives 0.7 seconds, 20 gives 0.2, and no hat
        // (0) gives 1.2.
        baseRecovery = (Stat(hat, 1, "hat") - 10) / -20f + 0.7f;
        // Each point takes 1.5 seconds off 100, so a stat of 20 gives 70. Both effects start the
        // run with their full cooldown ahead of them.
        lightningCooldown = Stat(w, 2, "weapon") * -1.5f + 100;
        slowTimeCooldown = Stat(w, 3, "weapon") * -1.5f + 100;
        slowTimeProcTime = Time.time + slowTimeCooldown;
        lightningProcTime = Time.time + lightningCooldown;

        anim.state.ClearTracks();
        // The Start handler is already attached at this point, so this first idle gets the long
        // track end too.
        anim.state.SetAnimation(0, IdleString(), true);
    }

    protected override void OnDestroy()
    {
        if (anim.IsAlive())
        {
            anim.state.Start -= OnAnimationStart;
            anim.state.Event -= HandleEvent;
        }
        DropEffectsOnLeave();
        // Another fighter may have registered itself since, and its entry must stay.
        if (player == this) player = null;
    }

    void OnAnimationStart(TrackEntry entry)
    {
        var current = anim.state.GetCurrent(0);
        if (current != null) current.trackEnd = Endless;
    }

    static ComboManager? Combo => ComboManager.instance.IsAlive() ? ComboManager.instance : null;
    static string IdleString() => Combo?.GetIdleString() ?? "FistIdle0";
    static NpcManager? Npcs => NpcManager.instance.IsAlive() ? NpcManager.instance : null;
    /// <summary>
    /// Turns an enemy whose object is already destroyed into a plain null, so callers need one null
    /// check only.
    /// </summary>
    static Npc? Front(int s)
    {
        var n = Npcs?.GetFrontNpc(s);
        return n.IsAlive() ? n : null;
    }

    public void OnInputReceived(int inputSide)
    {
        var npcs = Npcs;
        if (npcs != null && npcs.tutorialsOn &&
            (!SetupManager.tutorial1Played || !SetupManager.tutorial2Played || !SetupManager.tutorial3Played)) return;
        if (state == States.Dead) return;
        // A tap posted in the frame that switched the taps off (an effect began, the menu
        // opened) is spent: it must not end the effect before its animation has played.
        if (InputManager.instance.IsAlive() && !InputManager.instance.gameObject.activeSelf) return;
        // Comes before the state check, so a tap reaches the effects even while the fighter
        // recovers; a true result uses the tap up.
        if (CheckProcs()) return;
        // Taps made during a dash are kept and run once the fighter is idle again; taps made while
        // recovering are dropped.
        if (state != States.Idle && state != States.Running) return;
        // The first accepted tap ends a block: what the block hid is shown again, the enemies go
        // on, and the same tap still counts as a dash.
        if (blockState)
        {
            blockState = false;
            if (hatOn) dresser?.SetHatVisible(true);
            dresser?.SetWeaponVisible(true);
            npcs?.ContinueAllNpcs();
        }
        moveQueue.Enqueue(inputSide);
    }

    protected override void Update()
    {
        if (cameraTarget.IsAlive())
        {
            // Eases the offset set by ChangeState back to zero, about a thirtieth of the rest per
            // frame at 60 frames a second. The clamp keeps a very long frame from overshooting.
            var t = Math.Clamp(2 * Time.deltaTime, 0f, 1f);
            var lp = cameraTarget.transform.localPosition;
            cameraTarget.transform.localPosition = lp + (Vector2.Zero - lp) * t;
        }

        switch (state)
        {
            case States.Running:
                {
                    // A dash that will miss can be struck on its way, one that will hit cannot.
                    // The strike may change the state, and then the rest of the dash must not run.
                    if (!willHit) GettingHitCheck();
                    if (state != States.Running) break;
                    var x = transform.position.X;
                    // Covers runDistance in moveTime: a dash of 2.5 at 60 frames a second moves
                    // about 0.83 per frame and arrives in about three.
                    var newX = x + runDistance * Time.deltaTime / moveTime;
                    // The factor side makes one test serve both directions: going left to -2.5, a
                    // newX of -2.6 gives -0.1 * -1 = 0.1, so it has arrived. The overshoot is then
                    // cut back to runTarget. Hit and Miss run before SetX, so what they call still
                    // sees the fighter at the previous frame's position.
                    if ((newX - runTarget) * side >= 0)
                    {
                        if (willHit) Hit(); else Miss();
                        newX = runTarget;
                    }
                    SetX(newX);
                    break;
                }
            case States.Recovering:
                if (Time.time > recoverTime) ChangeState(States.Idle);
                GettingHitCheck();
                break;
            case States.Idle:
                // Starts one dash per frame at most, and the frame that starts it skips the enemy
                // check.
                if (moveQueue.Count > 0) Run(moveQueue.Dequeue());
                else GettingHitCheck();
                break;
        }

        if (debugKeys)
        {
            if (Input.GetKeyDown(Key.A)) moveQueue.Enqueue(-1);
            if (Input.GetKeyUp(Key.D)) moveQueue.Enqueue(1);
        }
    }

    // After every move of the frame (a dash moves the fighter in Update), so the shadow and
    // its ring never trail a frame behind.
    protected override void LateUpdate()
    {
        if (shadow.IsAlive() && hip.IsAlive()) shadow.transform.position = new Vector2(hip.transform.position.X, transform.position.Y);
    }

    void SetX(float x) => transform.position = new Vector2(x, transform.position.Y);

    void Mirror() => anim.skeleton.scaleX = side == -1 ? -1 : 1;

    /// <summary>
    /// Decides the dash by what stands on both sides. Triggered enemies come first: a thug or brute
    /// must be answered by tapping towards it, a blinker by tapping away from it, and the wrong
    /// side is punished without a dash. Otherwise distance to the front enemy decides.
    /// </summary>
    public void Run(int runSide)
    {
        AudioManager.instance?.PlaySwing();
        if (runSide != side)
        {
            side = runSide;
            Mirror();
        }
        var x = transform.position.X;
        targetNpc = Front(side);
        var back = Front(-side);

        if (targetNpc != null && targetNpc.isBlinker && targetNpc.state == Npc.States.Triggered)
        {
            Punished(targetNpc);
        }
        else if (back != null && back.state == Npc.States.Triggered && !back.isBlinker)
        {
            targetNpc = back;
            Punished(back);
        }
        else
        {
            // Tapping away from a triggered blinker strikes it, although the fighter hops the
            // other way.
            if (back != null && back.isBlinker && back.state == Npc.States.Triggered) targetNpc = back;
            // A correctly answered triggered enemy is hit at any distance, with a hop of just 0.1.
            if (targetNpc != null && targetNpc.state == Npc.States.Triggered)
            {
                runTarget = x + side * 0.1f;
                runDistance = runTarget - x;
                willHit = true;
                ChangeState(States.Running);
                return;
            }
            if (targetNpc != null)
            {
                var d = MathF.Abs(targetNpc.transform.position.X - x);
                // With range 2 and reach 0.5, an enemy 3 away is missed after a full dash of 2,
                // while one 2.2 away is hit by a dash of 1.7 that stops a reach short of it. A
                // marked enemy is hit from any distance.
                if (d > baseRange + baseReach && !targetNpc.marked)
                {
                    runTarget = x + baseRange * side;
                    willHit = false;
                }
                else
                {
                    willHit = true;
                    // For an enemy already within reach, the stopping point would lie behind the
                    // fighter, so it steps 0.1 forward instead.
                    runTarget = d < baseReach ? x + side * 0.1f : targetNpc.transform.position.X - baseReach * side;
                }
            }
            else
            {
                runTarget = x + baseRange * side;
                willHit = false;
            }
            runDistance = runTarget - x;
            // willHit and targetNpc must be set by now, since entering Running reads them to time
            // the enemy's reaction.
            ChangeState(States.Running);
        }
        if (willHit && targetNpc.IsAlive()) targetNpc.Stop();
    }

    /// <summary>
    /// Recovery is entered before the enemy strikes, so if the strike kills, Dead is the last state
    /// set.
    /// </summary>
    void Punished(Npc npc)
    {
        worldState.value.dashEnded?.Invoke(side, false);
        ChangeState(States.Recovering);
        npc.Hit();
    }

    /// <summary>
    /// Lets one enemy try per call, the right side first: with one at 0.5 on the right and one at
    /// 0.3 on the left, the right one tries.
    /// </summary>
    void GettingHitCheck()
    {
        var x = transform.position.X;
        var r = Front(1);
        var l = Front(-1);
        if (r != null && r.transform.position.X - x < npcRange) r.TryHit();
        else if (l != null && x - l.transform.position.X < npcRange) l.TryHit();
    }

    /// <summary>
    /// Listeners of dashEnded are told before the enemy is struck and while the state is still
    /// Running. The enemy may have gone during the dash, hence the check.
    /// </summary>
    void Hit()
    {
        AudioManager.instance?.playHitSound();
        worldState.value.dashEnded?.Invoke(side, true);
        if (targetNpc.IsAlive()) targetNpc.GotHit();
        ChangeState(States.Idle);
    }

    void Miss()
    {
        cameraShaker?.Invoke(1);
        worldState.value.dashEnded?.Invoke(side, false);
        ChangeState(States.Recovering);
    }

    public void ChangeState(States newState)
    {
        // Stands before the Dead check, so even a refused change puts the animation back to normal
        // speed. The 1.2 of a dash therefore lasts until the next change of state.
        anim.state.timeScale = 1;
        if (state == States.Dead) return;
        switch (newState)
        {
            case States.Running:
                // Delayed to fall within the 0.05 seconds of the dash, so the enemy's reaction
                // begins shortly before the fighter arrives.
                if (willHit && targetNpc.IsAlive()) targetNpc.Invoke(nameof(Npc.PlayGotHitAnimation), 0.03f);
                anim.state.timeScale = 1.2f;
                anim.state.ClearTracks();
                // GetHitString moves the combo on to its next strike and GetMovementType below
                // reads that strike, so their order matters.
                anim.state.SetAnimation(0, Combo?.GetHitString(null) ?? "FistAttack0_0", false);
                anim.state.AddAnimation(0, IdleString(), true, 0.8f);
                if (cameraTarget.IsAlive())
                {
                    var type = Combo?.GetMovementType() ?? 0;
                    // A side strike pushes the camera target 1 or 2 units towards the dash, the
                    // others one unit up or down; Update eases it back.
                    cameraTarget.transform.localPosition = type switch
                    {
                        0 => new Vector2((Rand.Range(-1, 1) + 2) * side, 0),
                        1 => new Vector2(0, 1),
                        _ => new Vector2(0, -1),
                    };
                }
                OnDash();
                break;
            case States.Dead:
                moveQueue.Clear();
                break;
            case States.Recovering:
                recoverTime = Time.time + baseRecovery;
                // Taps queued during a failed dash are lost, so the fighter does not dash again by
                // itself after recovering.
                moveQueue.Clear();
                break;
        }
        state = newState;
    }

    /// <summary>An enemy strikes the fighter.</summary>
    public void GotHit(int hitSide, Npc? npc)
    {
        if (state == States.Dead) return;
        side = hitSide;
        Mirror();
        // Picks the reaction in GetGotHitString: a blinker's strike gives a "Down" one, a brute's
        // a "Side" one, and 0 leaves it to the current combo strike.
        var kind = npc is null ? 0 : npc.isBlinker ? 1 : npc.isBrute ? 2 : 0;
        if (hatOn)
        {
            var a = Rand.Range(0, 100);
            if (a <= hatBlockChance)
            {
                anim.state.SetAnimation(0, Combo?.GetGotHitString(true, kind) ?? "GotHitSide1", false);
                ProcBlock(npc);
                dresser?.SetHatVisible(false);
                dresser?.SetWeaponVisible(false);
                return;
            }
        }
        anim.state.timeScale = 1;
        // End only what began: a death without slowed time plays no stinger, fades nothing, restarts no cooldown.
        if (timeSlowed) EndSlowTime();
        Time.timeScale = 1;
        anim.state.SetAnimation(0, Combo?.GetGotHitString(true, kind) ?? "GotHitSide1", false);
        cameraShaker?.Invoke(0);
        // Set before Die, because Die posts the death message and its observers may ask who
        // struck.
        killedBy = npc is null ? null : (npc.waveKind, hitSide);
        killer = npc;
        Die();
    }

    /// <summary>The kind ('1' thug, '2' brute, '3' blinker) and side of the enemy whose strike ended the run.</summary>
    public (char kind, int side)? killedBy { get; private set; }
    /// <summary>The enemy whose strike ended the run.</summary>
    public Npc? killer { get; private set; }

    /// <summary>Lets go of an enemy whose object is gone.</summary>
    public void Forget(Npc npc)
    {
        // killedBy is left as it is, so the killer's kind and side remain known after its object
        // is gone.
        if (blockedNpc == npc) blockedNpc = null;
        if (targetNpc == npc) targetNpc = null;
        if (killer == npc) killer = null;
    }

    public void Die()
    {
        if (state == States.Dead) return;
        Time.timeScale = 1;
        AudioManager.instance?.playGotHitSound();
        Invoke(nameof(DropItems), 0.1f);
        // Posted before the state turns Dead, so an observer called at once still reads the
        // previous state.
        ObserverCenter.GetInstance().PostMessage("OnPlayerKilled", boxedZero);
        ChangeState(States.Dead);
    }

    /// <summary>
    /// Boxed once, so that posting the message does not allocate a new object.
    /// </summary>
    static readonly object boxedZero = 0;

    public void DropItems()
    {
        dresser?.SetHatVisible(false);
        dresser?.SetWeaponVisible(false);
    }

    /// <summary>
    /// True during a dash that will hit and after death; a dash that will miss leaves it false.
    /// </summary>
    public bool NpcStopCheck() => (state == States.Running && willHit) || state == States.Dead;

    // Looks of a dash (dust, weapon trail); filled in by the look part.
    partial void OnDash();
}
