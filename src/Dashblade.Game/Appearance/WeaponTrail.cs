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

    private const int Capacity = 32;
    private readonly Vector2[] bases = new Vector2[Capacity];
    private readonly Vector2[] tips = new Vector2[Capacity];
    private readonly float[] times = new float[Capacity];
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
            head = (head + 1) % Capacity;
            bases[head] = transform.position;
            tips[head] = tipPos;
            times[head] = t;
            if (count < Capacity) count++;
        }
        while (count > 0 && t - times[(head - count + 1 + Capacity) % Capacity] > lifetime) count--;
    }

    /// <summary>Curve points between two samples, so a fast swing reads as an arc, not as a fan of facets.</summary>
    public const int Subdivisions = 4;
    /// <summary>Width of the soft outer edge past the tip, as a fraction of the blade's length.</summary>
    public const float Feather = 0.12f;

    public void BuildMesh(MeshData into)
    {
        if (count < 2) return;
        var now = Time.time;
        var prev = -1;
        for (var k = 0; k < count - 1; k++)
        {
            // Samples from the newest (k = 0) to the oldest; a Catmull-Rom span from k to k + 1.
            int At(int n) => (head - Math.Clamp(n, 0, count - 1) + Capacity) % Capacity;
            int i0 = At(k - 1), i1 = At(k), i2 = At(k + 1), i3 = At(k + 2);
            var last = k == count - 2 ? Subdivisions : Subdivisions - 1;
            for (var step = 0; step <= last; step++)
            {
                var u = step / (float)Subdivisions;
                var b = CatmullRom(bases[i0], bases[i1], bases[i2], bases[i3], u);
                var t = CatmullRom(tips[i0], tips[i1], tips[i2], tips[i3], u);
                var time = times[i1] + (times[i2] - times[i1]) * u;
                var age = Math.Clamp((now - time) / lifetime, 0f, 1f);
                var c = color.WithAlpha(color.a * (1 - age));
                var v = into.AddVertex(b, c.WithAlpha(0));
                into.AddVertex(t, c);
                into.AddVertex(t + (t - b) * Feather, c.WithAlpha(0));
                if (prev >= 0)
                {
                    into.AddTriangle(prev, prev + 1, v + 1);
                    into.AddTriangle(prev, v + 1, v);
                    into.AddTriangle(prev + 1, prev + 2, v + 2);
                    into.AddTriangle(prev + 1, v + 2, v + 1);
                }
                prev = v;
            }
        }
    }

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
