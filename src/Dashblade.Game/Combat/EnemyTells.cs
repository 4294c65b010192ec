using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Combat;

/// <summary>
/// The marks over an enemy's head. While it runs, a small mark of its kind (with the range
/// markers on): one pip for a thug (one strike), two for a brute (two strikes), a diamond for
/// a blinker (it jumps). While it is triggered, its danger: a brute that blocked shows a
/// shaking hexagon with an exclamation mark, a blinker that jumped shows chevrons bouncing
/// towards the fighter and a fading diamond where it stood; both with a ring that runs out
/// as its strike comes. Colours come from the player's palette; shapes and motion alone tell
/// every one of them apart.
/// </summary>
public sealed class EnemyTells : Component, IMeshDrawable
{
    /// <summary>Seconds a triggered enemy waits before it strikes (its delayed "Hit").</summary>
    public const float StrikeDelay = 0.5f;
    const float GhostLife = 0.45f;

    public Npc? npc;
    /// <summary>The head point the marks stand above.</summary>
    public Transform? head;
    public int order = 40;

    protected override bool ResetToNew()
    {
        npc = null;
        head = null;
        order = 40;
        return true;
    }

    float triggeredAt => npc!.triggeredAt;
    Vector2 jumpedFrom => npc!.blinkedFrom;

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && npc.IsAlive() && npc.state != Npc.States.Dead && (!npc.anim.IsAlive() || npc.anim.visible);

    /// <summary>How much of a triggered enemy's wait is left, 1 down to 0; 0 when it is not triggered.</summary>
    public float countdown => npc.IsAlive() && npc.state == Npc.States.Triggered
        ? Math.Clamp(1f - (Time.time - triggeredAt) / StrikeDelay, 0f, 1f) : 0f;

    Vector2 Top => (head != null && head.gameObject.IsAlive() ? head.position : npc!.transform.position + new Vector2(0, 1.55f)) + new Vector2(0, 0.42f);

    public void BuildMesh(MeshData into)
    {
        if (!npc.IsAlive()) return;
        var pal = TellPalette.current;
        if (npc.state == Npc.States.Triggered)
        {
            if (npc.isBrute) BruteDanger(into, Top, pal.brute);
            else if (npc.isBlinker) BlinkerDanger(into, Top, pal.blinker);
            return;
        }
        if (!SetupManager.isRangeMarkersOn) return;
        if (npc.isBrute) Pips(into, Top, 2, pal.brute);
        else if (npc.isBlinker) Diamond(into, Top, 0.16f, pal.blinker, 1f);
        else Pips(into, Top, 1, pal.thug);
    }

    static void Pips(MeshData m, Vector2 at, int count, Color c)
    {
        var edge = TellPalette.EdgeFor(c, 0.75f);
        for (var i = 0; i < count; i++)
        {
            var p = at + new Vector2((i - (count - 1) * 0.5f) * 0.3f, 0);
            Shapes.Circle(m, p, 0.13f, edge, 14);
            Shapes.Circle(m, p, 0.095f, c, 14);
        }
    }

    static void Diamond(MeshData m, Vector2 at, float r, Color c, float alpha)
    {
        Span<Vector2> d = [at + new Vector2(r, 0), at + new Vector2(0, r * 1.3f), at + new Vector2(-r, 0), at + new Vector2(0, -r * 1.3f)];
        Paint.Polyline(m, d, 0.1f, TellPalette.EdgeFor(c, 0.75f * alpha), closed: true);
        Paint.Polyline(m, d, 0.05f, c.WithAlpha(c.a * alpha), closed: true);
    }

    /// <summary>The ring of the wait left: an arc from the top, clockwise, that shortens to nothing.</summary>
    void Countdown(MeshData m, Vector2 at, float radius, Color c)
    {
        var left = countdown;
        if (left <= 0f) return;
        const int Steps = 28;
        var n = Math.Max(2, (int)MathF.Ceiling(Steps * left) + 1);
        Span<Vector2> arc = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = MathF.PI / 2 - MathF.Tau * left * i / (n - 1);
            arc[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        Paint.Polyline(m, arc, 0.12f, TellPalette.EdgeFor(c, 0.7f));
        Paint.Polyline(m, arc, 0.06f, c);
    }

    void BruteDanger(MeshData m, Vector2 top, Color c)
    {
        // A hard shake, and a pop as it appears.
        var since = Time.time - triggeredAt;
        var at = top + new Vector2(0.045f * MathF.Sin(since * 70f), 0.12f);
        var pop = 1f + 0.25f * Math.Clamp(1f - since / 0.12f, 0f, 1f);
        Span<Vector2> hex = stackalloc Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 6f + i * MathF.Tau / 6f);
            hex[i] = at + new Vector2(cos, sin) * 0.3f * pop;
        }
        var edge = TellPalette.EdgeFor(c, 0.8f);
        Paint.Polyline(m, hex, 0.15f, edge, closed: true);
        Paint.Polyline(m, hex, 0.08f, c, closed: true);
        // The exclamation mark.
        Shapes.Capsule(m, at + new Vector2(0, 0.02f) * pop, at + new Vector2(0, 0.15f) * pop, 0.06f, 0.06f, edge);
        Shapes.Capsule(m, at + new Vector2(0, 0.02f) * pop, at + new Vector2(0, 0.15f) * pop, 0.035f, 0.035f, c);
        Shapes.Circle(m, at + new Vector2(0, -0.11f) * pop, 0.06f, edge, 12);
        Shapes.Circle(m, at + new Vector2(0, -0.11f) * pop, 0.04f, c, 12);
        Countdown(m, at, 0.45f, c);
    }

    void BlinkerDanger(MeshData m, Vector2 top, Color c)
    {
        var since = Time.time - triggeredAt;
        var player = CharacterController.player;
        var fighterX = player.IsAlive() ? player.transform.position.X : 0f;
        var dir = fighterX >= npc!.transform.position.X ? 1f : -1f;
        // Two chevrons that bounce towards the fighter: the side the strike comes from.
        var at = top + new Vector2(dir * 0.1f * MathF.Abs(MathF.Sin(since * 14f)), 0.12f);
        var edge = TellPalette.EdgeFor(c, 0.8f);
        for (var i = 0; i < 2; i++)
        {
            var x = (i - 0.5f) * 0.22f * dir;
            Span<Vector2> v = [at + new Vector2(x - dir * 0.1f, 0.18f), at + new Vector2(x + dir * 0.1f, 0f), at + new Vector2(x - dir * 0.1f, -0.18f)];
            Paint.Polyline(m, v, 0.15f, edge);
            Paint.Polyline(m, v, 0.08f, c);
        }
        Countdown(m, at, 0.45f, c);
        // Where it stood before the jump.
        var ghost = 1f - since / GhostLife;
        if (ghost > 0f) Diamond(m, jumpedFrom + new Vector2(0, 1.0f), 0.3f + 0.25f * (1f - ghost), c, ghost);
    }
}
