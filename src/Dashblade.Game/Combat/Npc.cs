using System.Numerics;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Combat;

/// <summary>
/// One enemy: runs in from its side, strikes the fighter when it gets close, dies from the
/// fighter's strike. A brute blocks the first strike, a blinker answers it by blinking behind
/// the fighter; both strike back half a second later unless struck again.
/// </summary>
public partial class Npc : Component
{
    public enum States { Idle = 0, Running = 1, Dead = 2, Hitting = 3, Triggered = 4 }

    public const float corpseDecay = 1.5f;
    public float decayTime;
    public float speed;
    public NpcManager manager = null!;
    public int side;
    public bool isBlinker, isBrute;
    public States state = States.Running;
    public SkeletonAnimation anim = null!;
    /// <summary>Draws the skeleton and takes its tint (<see cref="col"/>): the animation component itself.</summary>
    public SkeletonAnimation rend => anim;
    public AudioSource? audioSource;
    public bool marked;
    public GameObject? shadow, hip, hitEffect, head;
    public Color col = new(1, 1, 1, 1);

    /// <summary>The strike-range marker under the enemy; shown while its object is active.</summary>
    public GameObject? rangeMarker;
    /// <summary>The marker's colour: white once the fighter can reach the enemy, else by kind.</summary>
    public Color markerColor = new(1, 1, 1, 1);
    /// <summary>Blood colour of this enemy's death: red when realistic blood is on, else black.</summary>
    public bool bloodRed = true;
    /// <summary>Game time of the last block or blink, and where a blinker stood before it jumped (for the tells).</summary>
    public float triggeredAt = float.NegativeInfinity;
    public Vector2 blinkedFrom;

    const float Endless = 2147483648f;
    static readonly Color white = new(1, 1, 1, 1);
    static readonly Color blinkerTint = new(20f / 255f, 40f / 255f, 7f / 255f, 1);

    public static string GetRunAnimationName(bool isBlinker, bool isBrute) =>
        isBlinker ? "BlinkerRun" : isBrute ? "BruteRun" : "BlinkerRun";

    string RunAnimation => GetRunAnimationName(isBlinker, isBrute);

    static CharacterController? Player => CharacterController.player.IsAlive() ? CharacterController.player : null;

    public void Init(NpcManager manager, int side, float speed)
    {
        anim.state.ClearTracks();
        anim.state.SetAnimation(0, RunAnimation, false).trackEnd = Endless;
        anim.state.AddAnimation(0, RunAnimation, true, Rand.Range(0f, 0.5f));
        col = isBlinker ? blinkerTint : white;
        anim.color = col;
        anim.timeScale = MathF.Min(speed * 0.25f, 1);
        this.manager = manager;
        this.side = side;
        this.speed = speed;
        state = States.Running;
        anim.skeleton.scaleX = side == 1 ? -1 : 1;
    }

    // Enemies whose objects are gone, oldest first, for the next enemies built: nothing holds them any more.
    static readonly WorldLocal<Queue<Npc>> spentEnemies = new(static () => new Queue<Npc>());
    const int MaxSpentEnemies = 64;

    /// <summary>
    /// The oldest enemy whose destruction has run to its end, to be built again from its
    /// objects and components (<see cref="GameObject.Renew"/>, <see cref="GameObject.AddReused{T}"/>);
    /// null when there is none.
    /// </summary>
    public static Npc? TakeSpent()
    {
        var spent = spentEnemies.value;
        return spent.Count > 0 && spent.Peek().IsSpent() ? spent.Dequeue() : null;
    }

    protected override void OnDestroy()
    {
        // Whatever may still hold this enemy lets go of it: it can come back as a new one.
        manager?.Forget(this);
        CharacterController.player?.Forget(this);
        // The only reference out of the enemy's own objects: a spent enemy keeps no scene alive.
        manager = null!;
        var spent = spentEnemies.In(world);
        if (spent.Count < MaxSpentEnemies) spent.Enqueue(this);
    }

    protected override bool ResetToNew()
    {
        decayTime = 0;
        speed = 0;
        manager = null!;
        side = 0;
        isBlinker = isBrute = false;
        state = States.Running;
        anim = null!;
        audioSource = null;
        marked = false;
        shadow = hip = hitEffect = head = null;
        col = white;
        rangeMarker = null;
        markerColor = white;
        bloodRed = true;
        triggeredAt = float.NegativeInfinity;
        blinkedFrom = Vector2.Zero;
        marker = null;
        flash = null;
        shadowRenderer = null;
        return true;
    }

    protected override void Start()
    {
        if (!SetupManager.isRangeMarkersOn && rangeMarker.IsAlive()) rangeMarker.SetActive(false);
        bloodRed = SetupManager.isBloodRed;
        if (shadow.IsAlive()) shadow.transform.SetParent(null);
        anim.state.SetAnimation(0, RunAnimation, false);
        anim.state.AddAnimation(0, RunAnimation, true, Rand.Range(0f, 0.5f));
    }

    bool MarkerShown => rangeMarker.IsAlive() && rangeMarker.activeSelf;

    protected override void Update()
    {
        var pos = transform.position;
        if (shadow.IsAlive() && hip.IsAlive()) shadow.transform.position = new Vector2(hip.transform.position.X, pos.Y);
        var player = Player;
        if (MarkerShown && player != null && player.state == CharacterController.States.Dead) rangeMarker!.SetActive(false);

        switch (state)
        {
            case States.Dead:
                UpdateCorpse();
                if (!this.IsAlive()) return;
                break;
            case States.Running:
                UpdateMarker(player);
                if (player != null && player.NpcStopCheck())
                {
                    anim.freeze = true;
                }
                else
                {
                    transform.position = new Vector2(pos.X + speed * -side * Time.deltaTime, pos.Y);
                    anim.freeze = false;
                }
                break;
            default:
                anim.freeze = false;
                break;
        }

        TutorialClick(player);
    }

    /// <summary>How near the fighter (in world units, either side) a body counts as lying in its lane.</summary>
    public const float LaneHalfWidth = 0.7f;

    void UpdateCorpse()
    {
        anim.color = col;
        var dt = Time.deltaTime;
        // A body the fighter stands over begins its last fade at once: the fighter's lane stays readable.
        if (Time.time < decayTime && Player is { } fighter && MathF.Abs(fighter.transform.position.X - transform.position.X) < LaneHalfWidth)
            decayTime = Time.time;
        if (Time.time < decayTime)
        {
            var t = Math.Clamp(10 * dt, 0f, 1f);
            var bg = SetupManager.bgColor;
            col = new Color(col.r + (bg.r - col.r) * t, col.g + (bg.g - col.g) * t, col.b + (bg.b - col.b) * t, col.a + (bg.a - col.a) * t);
        }
        else
        {
            if (shadow.IsAlive()) Destroy(shadow);
            var t = Math.Clamp(dt, 0f, 1f);
            col = new Color(col.r, col.g, col.b, col.a + (-1 - col.a) * t);
            if (col.a <= 0) Reset();
        }
    }

    void UpdateMarker(CharacterController? player)
    {
        if (!MarkerShown || marked || player is null) return;
        var front = manager.GetFrontNpc(-1) == this || manager.GetFrontNpc(1) == this;
        if (front && player.state == CharacterController.States.Idle &&
            player.baseRange + player.baseReach >= MathF.Abs(transform.position.X - player.transform.position.X))
        {
            marked = true;
            markerColor = white;
            if (manager.tutorialsOn && TutorialPromptsLeft)
            {
                Time.timeScale = 0;
                manager.tutorialPromptWaiting = true;
                ShowTap(side == 1);
            }
        }
        else if (markerColor == white)
        {
            markerColor = isBlinker ? new Color(0, 1, 0, 1) : isBrute ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1);
        }
    }

    public bool IsTriggered() => state == States.Triggered;
    public bool CanHit() => state == States.Running;

    public void TryHit()
    {
        if (state == States.Running) Hit();
    }

    /// <summary>The enemy strikes the fighter.</summary>
    public void Hit()
    {
        anim.timeScale = 1;
        var player = Player;
        if (state == States.Dead || player is null || player.state == CharacterController.States.Dead) return;
        var wasTriggered = state == States.Triggered;
        anim.state.ClearTracks();
        state = States.Hitting;
        if (isBlinker)
        {
            if (wasTriggered)
            {
                anim.state.SetAnimation(0, "BlinkHit", false).trackEnd = Endless;
                player.GotHit(-side, this);
                return;
            }
            anim.state.SetAnimation(0, "DaggerAttack0_1", false).trackEnd = Endless;
            if (RunModes.current.isOrdinary && SetupManager.tutorial3ReplayState != 2) SetupManager.tutorial3ReplayState = 1;
        }
        else if (isBrute)
        {
            anim.state.SetAnimation(0, "BruteHit", false).trackEnd = Endless;
            if (RunModes.current.isOrdinary && SetupManager.tutorial2ReplayState != 2) SetupManager.tutorial2ReplayState = 1;
        }
        else
        {
            var name = ComboManager.instance.IsAlive() ? ComboManager.instance.GetHitString("Fist") : "FistAttack0_0";
            anim.state.SetAnimation(0, name, false).trackEnd = Endless;
        }
        player.GotHit(side, this);
    }

    /// <summary>The fighter's strike lands.</summary>
    public void GotHit()
    {
        anim.timeScale = 1;
        CancelInvoke();
        var audio = AudioManager.instance;
        if (audio.IsAlive())
        {
            if (isBlinker) audio.PlayBlinkerScream(audioSource);
            else if (isBrute) audio.PlayBruteScream(audioSource);
            else audio.PlayThugScream(audioSource);
        }
        if (rangeMarker.IsAlive()) rangeMarker.SetActive(false);
        if ((!isBlinker && !isBrute) || state == States.Triggered) Die();
        else if (isBlinker) Blink();
        else Block();
        OnStruck();
    }

    void Blink()
    {
        var player = Player;
        if (manager.tutorialsOn && !SetupManager.tutorial3Played) Invoke(nameof(StopTime), 0.25f);
        Invoke(nameof(Hit), 0.5f);
        anim.state.SetAnimation(0, "Blink", false).trackEnd = Endless;
        var p = player != null ? player.transform.position : Vector2.Zero;
        blinkedFrom = transform.position;
        triggeredAt = Time.time;
        transform.position = new Vector2(p.X - side / 1.5f, p.Y);
        anim.skeleton.scaleX = side == -1 ? -1 : 1;
        state = States.Triggered;
        PlayBlinkParticles();
    }

    void Block()
    {
        if (manager.tutorialsOn && !SetupManager.tutorial2Played) Invoke(nameof(StopTime), 0.25f);
        Invoke(nameof(Hit), 0.5f);
        anim.state.ClearTracks();
        anim.state.SetAnimation(0, "BruteBlock", false).trackEnd = Endless;
        state = States.Triggered;
        triggeredAt = Time.time;
    }

    public void PlayGotHitAnimation()
    {
        anim.timeScale = 1;
        string? name = null;
        if (isBrute || isBlinker)
        {
            if (state == States.Triggered) name = isBrute ? "BruteGotHit" : GotHitName();
        }
        else name = GotHitName();
        if (name is null) return;
        anim.state.ClearTracks();
        anim.state.SetAnimation(1, name, false).trackEnd = Endless;
    }

    static string GotHitName() =>
        ComboManager.instance.IsAlive() ? ComboManager.instance.GetGotHitString(false, 0) : "GotHitSide1";

    public void Stop()
    {
        if (state == States.Dead) return;
        if (state == States.Triggered)
        {
            CancelInvoke(nameof(Hit));
            return;
        }
        state = States.Idle;
    }

    public void Continue()
    {
        if (state == States.Idle) state = States.Running;
    }

    int Soul => isBrute || isBlinker ? 2 : 1;

    /// <summary>The wave character of this enemy's kind.</summary>
    public char waveKind => isBrute ? '2' : isBlinker ? '3' : '1';

    float KillScore(int soul) =>
        manager.isSurvival ? ((manager.variety - 1) * 0.5f + 1) * soul + manager.masteryBonus : soul;

    public void Die()
    {
        SaveTutorialProgress();
        var soul = Soul;
        ObserverCenter.GetInstance().PostMessage("OnEnemyKilled", new EnemyKillInfo(KillScore(soul), soul) { kind = waveKind });
        PlayBlood();
        decayTime = Time.time + corpseDecay;
        state = States.Dead;
        manager.OnNpcDead(side, this);
        OnDeath(false);
    }

    public void LightningStruct(bool hatBlock)
    {
        anim.timeScale = 1;
        CancelInvoke();
        state = States.Dead;
        if (rangeMarker.IsAlive()) rangeMarker.SetActive(false);
        var soul = Soul;
        ObserverCenter.GetInstance().PostMessage("OnEnemyKilled", new EnemyKillInfo(KillScore(soul), soul) { kind = waveKind });
        anim.state.timeScale = Rand.Range(0.5f, 1f);
        anim.state.SetAnimation(0, "LightningStruct", false).trackEnd = Endless;
        decayTime = Time.time + corpseDecay;
        manager.OnNpcDead(side, this);
        OnDeath(true);
    }

    public void Reset()
    {
        if (shadow.IsAlive()) Destroy(shadow);
        Destroy(gameObject);
    }

    public void ProcHitEffect()
    {
        if (!hitEffect.IsAlive()) return;
        var h = head.IsAlive() ? head.transform.position : transform.position;
        hitEffect.transform.position = h + new Vector2(side * 0.5f, -0.5f);
        hitEffect.SetActive(false);
        hitEffect.SetActive(true);
    }

    // Looks: blood, blink particles, the hit flash and the death punch. Filled in by the look part.
    partial void PlayBlood();
    partial void PlayBlinkParticles();
    partial void OnStruck();
    partial void OnDeath(bool byLightning);
}

/// <summary>Payload of "OnEnemyKilled": the kill's score and souls before the run's multipliers.</summary>
public class EnemyKillInfo
{
    public float score;
    public int soul;
    /// <summary>The kind of the enemy killed, as its wave character: '1' thug, '2' brute, '3' blinker.</summary>
    public char kind = '1';

    public EnemyKillInfo(float score, int soul)
    {
        this.score = score;
        this.soul = soul;
    }
}
