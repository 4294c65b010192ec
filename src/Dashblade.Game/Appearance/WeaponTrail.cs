using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Appearance;

/// <summary>
/// A fading ribbon between the object's position and its tip child over the last fraction of
/// a second. Disabling it clears the ribbon.
/// </summary>
public sealed class WeaponTrail : Component, IMeshDrawable
{
    public Transform? tip;
    public Color color = new(1, 1, 1, 0.5f);
    /// <summary>Seconds of game time the ribbon lasts.</summary>
    public float lifetime = 0.1f;
    public int sortingOrder { get; set; }

    private const int CAPACITY = 32;
    private readonly Vector2[] bases = new Vector2[CAPACITY];
    private readonly Vector2[] tips = new Vector2[CAPACITY];
    private readonly float[] times = new float[CAPACITY];
    private int head, count;

    public bool visible => isActiveAndEnabled && count > 1;
    public int sampleCount => count;

    protected override void OnDisable() => count = 0;

    protected override void LateUpdate()
    {
        var t = Time.time;
        var tipPos = tip != null ? tip.position : transform.position;
        if (count > 0 && Vector2.DistanceSquared(bases[head], transform.position) < 1e-8f && Vector2.DistanceSquared(tips[head], tipPos) < 1e-8f)
        {
            times[head] = t;
        }
        else
        {
            head = (head + 1) % CAPACITY;
            bases[head] = transform.position;
            tips[head] = tipPos;
            times[head] = t;
            if (count < CAPACITY) count++;
        }
        while (count > 0 && t - times[(head - count + 1 + CAPACITY) % CAPACITY] > lifetime) count--;
    }

    public void BuildMesh(MeshData into)
    {
        if (count < 2) return;
        var now = Time.time;
        var prevBase = 0;
        for (var k = 0; k < count; k++)
        {
            var i = (head - k + CAPACITY) % CAPACITY;
            var age = Math.Clamp((now - times[i]) / lifetime, 0f, 1f);
            var c = color.WithAlpha(color.a * (1 - age));
            var b = into.AddVertex(bases[i], c.WithAlpha(0));
            into.AddVertex(tips[i], c);
            if (k > 0)
            {
                into.AddTriangle(prevBase, prevBase + 1, b + 1);
                into.AddTriangle(prevBase, b + 1, b);
            }
            prevBase = b;
        }
    }
}
